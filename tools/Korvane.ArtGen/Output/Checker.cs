using System.Text.Json;
using System.Text.RegularExpressions;

namespace Korvane.ArtGen.Output;

/// <summary>
/// Reads the generated content back as the game will and reports every broken promise: sheet
/// sizes, rectangles outside their sheet, animations naming missing frames, badly formed names,
/// WAV files that are not 16-bit mono 44100 Hz, silent, or that peak above -3 dBFS.
/// </summary>
public static partial class Checker
{
    private const int MaxSheet = 2048;
    private static readonly float MaxPeak = MathF.Pow(10, -3f / 20);

    [GeneratedRegex("^[a-z0-9]+(\\.[a-z0-9]+)*$")]
    private static partial Regex NamePattern();

    public static List<string> Run(string contentDir)
    {
        var problems = new List<string>();
        CheckSprites(Path.Combine(contentDir, "sprites"), problems);
        CheckSounds(Path.Combine(contentDir, "sounds"), problems);
        return problems;
    }

    private static void CheckSprites(string dir, List<string> problems)
    {
        var manifest = Path.Combine(dir, "sprites.json");
        if (!File.Exists(manifest))
        {
            problems.Add("missing " + manifest);
            return;
        }

        using var doc = JsonDocument.Parse(File.ReadAllText(manifest));
        var root = doc.RootElement;
        if (!root.TryGetProperty("pixelsPerUnit", out var ppu) || ppu.GetInt32() <= 0)
        {
            problems.Add("sprites.json: pixelsPerUnit missing");
        }

        var sizes = new Dictionary<string, (int W, int H)>();
        var names = new HashSet<string>();
        var readme = File.Exists(Path.Combine(dir, "README.md")) ? File.ReadAllText(Path.Combine(dir, "README.md")) : "";
        foreach (var s in root.GetProperty("sprites").EnumerateObject())
        {
            names.Add(s.Name);
            if (!NamePattern().IsMatch(s.Name))
            {
                problems.Add($"sprite name {s.Name} is not lower-case with dots");
            }

            var file = s.Value.GetProperty("file").GetString()!;
            if (!sizes.TryGetValue(file, out var size))
            {
                var path = Path.Combine(dir, file);
                if (!File.Exists(path))
                {
                    problems.Add($"{s.Name}: sheet {file} missing");
                    continue;
                }

                var img = Preview.Load(path);
                size = (img.Width, img.Height);
                sizes[file] = size;
                if (img.Width > MaxSheet || img.Height > MaxSheet)
                {
                    problems.Add($"{file} is {img.Width}x{img.Height}, above {MaxSheet}");
                }
            }

            var x = s.Value.GetProperty("x").GetInt32();
            var y = s.Value.GetProperty("y").GetInt32();
            var w = s.Value.GetProperty("w").GetInt32();
            var h = s.Value.GetProperty("h").GetInt32();
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > size.W || y + h > size.H)
            {
                problems.Add($"{s.Name}: rectangle {x},{y} {w}x{h} outside {file} ({size.W}x{size.H})");
            }

            var pivot = s.Value.GetProperty("pivot");
            if (pivot.GetArrayLength() != 2)
            {
                problems.Add($"{s.Name}: pivot needs two numbers");
            }

            if (!readme.Contains(s.Name, StringComparison.Ordinal) && !readme.Contains(Stem(s.Name), StringComparison.Ordinal))
            {
                problems.Add($"{s.Name} is not listed in sprites/README.md");
            }
        }

        foreach (var a in root.GetProperty("animations").EnumerateObject())
        {
            if (!NamePattern().IsMatch(a.Name))
            {
                problems.Add($"animation name {a.Name} is not lower-case with dots");
            }

            if (a.Value.GetProperty("fps").GetDouble() <= 0)
            {
                problems.Add($"animation {a.Name}: fps must be positive");
            }

            foreach (var f in a.Value.GetProperty("frames").EnumerateArray())
            {
                if (!names.Contains(f.GetString()!))
                {
                    problems.Add($"animation {a.Name} names missing sprite {f.GetString()}");
                }
            }
        }
    }

    /// <summary>A frame "fx.dust.3" is listed through its animation "fx.dust".</summary>
    private static string Stem(string name)
    {
        var i = name.LastIndexOf('.');
        return i > 0 && int.TryParse(name[(i + 1)..], out _) ? "`" + name[..i] + "`" : name;
    }

    private static void CheckSounds(string dir, List<string> problems)
    {
        var readme = File.Exists(Path.Combine(dir, "README.md")) ? File.ReadAllText(Path.Combine(dir, "README.md")) : "";
        var files = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.wav") : [];
        if (files.Length == 0)
        {
            problems.Add("no sounds in " + dir);
        }

        foreach (var path in files)
        {
            var name = Path.GetFileNameWithoutExtension(path);
            if (!NamePattern().IsMatch(name))
            {
                problems.Add($"sound name {name} is not lower-case with dots");
            }

            if (!readme.Contains($"`{name}`", StringComparison.Ordinal))
            {
                problems.Add($"{name} is not listed in sounds/README.md");
            }

            var b = File.ReadAllBytes(path);
            if (b.Length < 44 || b[0] != 'R' || b[8] != 'W' || BitConverter.ToInt16(b, 20) != 1)
            {
                problems.Add($"{name}: not a PCM WAV");
                continue;
            }

            var channels = BitConverter.ToInt16(b, 22);
            var rate = BitConverter.ToInt32(b, 24);
            var bits = BitConverter.ToInt16(b, 34);
            if (channels != 1 || rate != 44100 || bits != 16)
            {
                problems.Add($"{name}: {channels} channels, {rate} Hz, {bits} bit; want mono 44100 Hz 16 bit");
            }

            var dataLen = BitConverter.ToInt32(b, 40);
            if (dataLen != b.Length - 44)
            {
                problems.Add($"{name}: data chunk length {dataLen} does not match the file");
            }

            var peak = 0;
            for (var i = 44; i + 1 < b.Length; i += 2)
            {
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(b, i)));
            }

            if (peak == 0)
            {
                problems.Add($"{name}: silent");
            }
            else if (peak / 32768f > MaxPeak)
            {
                problems.Add($"{name}: peak {20 * MathF.Log10(peak / 32768f):0.0} dBFS is above -3 dBFS");
            }
        }
    }
}
