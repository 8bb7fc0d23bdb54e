/*
 * Validates a folder of generated sprites and sounds from the files on disk and collects what it
 * finds as lines of text, so that one run can show many problems together. Run hands a single list
 * to the sprite checks and then to the sound checks, which append to it; an empty list means
 * nothing was reported. The sprite pass walks the manifest for names, rectangles and README
 * entries, then studies the pixels for seams and painted borders, and last resolves animation
 * frames against the names gathered at the start. Sheets are decoded through Preview.Load.
 */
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
    /// <summary>
    /// Converts -3 dBFS to a linear share of full scale, about 0.708, so a 16-bit sample may reach
    /// a magnitude of 23197 before CheckSounds complains.
    /// </summary>
    private static readonly float MaxPeak = MathF.Pow(10, -3f / 20);

    /// <summary>
    /// Dots may only separate non-empty parts: "fx.dust.3" passes, while "Fx.dust", "fx..dust" and
    /// "fx_dust" fail.
    /// </summary>
    [GeneratedRegex("^[a-z0-9]+(\\.[a-z0-9]+)*$")]
    private static partial Regex NamePattern();

    public static List<string> Run(string contentDir)
    {
        var problems = new List<string>();
        CheckSprites(Path.Combine(contentDir, "sprites"), problems);
        CheckSounds(Path.Combine(contentDir, "sounds"), problems);
        return problems;
    }

    /// <summary>
    /// A missing manifest ends the sprite checks with one line, and Run still goes on to the
    /// sounds. Fields read with GetProperty must exist, since it throws when they don't; only
    /// pixelsPerUnit is allowed to be absent and reported.
    /// </summary>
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
        var rects = new Dictionary<string, List<(string Name, int X, int Y, int W, int H)>>();
        var names = new HashSet<string>();
        var readme = File.Exists(Path.Combine(dir, "README.md")) ? File.ReadAllText(Path.Combine(dir, "README.md")) : "";
        foreach (var s in root.GetProperty("sprites").EnumerateObject())
        {
            // Registered before any check can skip the sprite, so an animation using it isn't also
            // blamed for naming a missing frame.
            names.Add(s.Name);
            if (!NamePattern().IsMatch(s.Name))
            {
                problems.Add($"sprite name {s.Name} is not lower-case with dots");
            }

            var file = s.Value.GetProperty("file").GetString()!;
            // Each sheet is decoded and measured once, on the first sprite that uses it, which
            // also keeps the size complaint to one line per sheet. A missing sheet is not
            // remembered, so each sprite on it gets its own line.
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
            // The right and bottom ends are exclusive: on a sheet 256 wide, x 200 with w 56 ends
            // at 256 and fits, while w 57 does not.
            if (x < 0 || y < 0 || w <= 0 || h <= 0 || x + w > size.W || y + h > size.H)
            {
                problems.Add($"{s.Name}: rectangle {x},{y} {w}x{h} outside {file} ({size.W}x{size.H})");
            }

            if (!rects.TryGetValue(file, out var onSheet))
            {
                onSheet = [];
                rects[file] = onSheet;
            }

            // Comparing only with the sprites already placed on this sheet reports each
            // overlapping pair once, under the later name.
            foreach (var o in onSheet)
            {
                // Strict comparisons let neighbours touch: with one sprite at x 0, w 32 and the
                // next at x 32, the test 32 < 32 fails and there is no overlap.
                if (x < o.X + o.W && o.X < x + w && y < o.Y + o.H && o.Y < y + h)
                {
                    problems.Add($"{s.Name} overlaps {o.Name} on {file}");
                }
            }

            onSheet.Add((s.Name, x, y, w, h));
            var pivot = s.Value.GetProperty("pivot");
            if (pivot.GetArrayLength() != 2)
            {
                problems.Add($"{s.Name}: pivot needs two numbers");
            }

            // Either the full name or the form returned by Stem is enough, so numbered frames need
            // no README entry of their own.
            if (!readme.Contains(s.Name, StringComparison.Ordinal) && !readme.Contains(Stem(s.Name), StringComparison.Ordinal))
            {
                problems.Add($"{s.Name} is not listed in sprites/README.md");
            }
        }

        CheckSeams(dir, root, problems);
        CheckEdges(dir, root, problems);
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

            // Needs the complete name set, so it has to come after the sprite loop; a frame may
            // refer to a sprite anywhere in the manifest.
            foreach (var f in a.Value.GetProperty("frames").EnumerateArray())
            {
                if (!names.Contains(f.GetString()!))
                {
                    problems.Add($"animation {a.Name} names missing sprite {f.GetString()}");
                }
            }
        }
    }

    /// <summary>
    /// Pieces meant to repeat must match across the edge where they meet themselves: the jump from
    /// the last column to the first may be no larger than the roughest step inside the picture.
    /// </summary>
    private static void CheckSeams(string dir, JsonElement root, List<string> problems)
    {
        var cache = new Dictionary<string, Drawing.Image>();
        foreach (var s in root.GetProperty("sprites").EnumerateObject())
        {
            var n = s.Name;
            // The name decides which way a piece repeats. ".fill" and ".wall" are tested in both
            // directions, "bg.", ".top", ".plat" and ".bottom" only across.
            var horizontal = n.StartsWith("bg.", StringComparison.Ordinal) || n.EndsWith(".top", StringComparison.Ordinal) || n.EndsWith(".fill", StringComparison.Ordinal)
                || n.EndsWith(".plat", StringComparison.Ordinal) || n.EndsWith(".wall", StringComparison.Ordinal) || n.EndsWith(".bottom", StringComparison.Ordinal);
            // The && terms bind tighter than ||, so the exclusions apply to ".left" alone:
            // "tile.x.left" must repeat downwards, but "tile.x.top.left" and "tile.x.plat.left"
            // are end pieces and get skipped.
            var vertical = n.EndsWith(".fill", StringComparison.Ordinal) || n.EndsWith(".wall", StringComparison.Ordinal) || n.EndsWith(".left", StringComparison.Ordinal) && n.StartsWith("tile.", StringComparison.Ordinal) && !n.Contains(".top.", StringComparison.Ordinal) && !n.Contains(".bottom.", StringComparison.Ordinal) && !n.Contains(".plat", StringComparison.Ordinal);
            if (!horizontal && !vertical)
            {
                continue;
            }

            var file = s.Value.GetProperty("file").GetString()!;
            if (!cache.TryGetValue(file, out var sheet))
            {
                sheet = Preview.Load(Path.Combine(dir, file));
                cache[file] = sheet;
            }

            int x0 = s.Value.GetProperty("x").GetInt32(), y0 = s.Value.GetProperty("y").GetInt32();
            int w = s.Value.GetProperty("w").GetInt32(), h = s.Value.GetProperty("h").GetInt32();
            // Colours are weighted by alpha before comparing, so two fully transparent pixels
            // count as equal whatever colour they hold. The alpha difference is added separately:
            // opaque pure red against transparent gives 1 + 1 = 2.
            float Diff(int ax, int ay, int bx, int by)
            {
                var a = sheet.Get(x0 + ax, y0 + ay);
                var b = sheet.Get(x0 + bx, y0 + by);
                return MathF.Abs(a.R * a.A - b.R * b.A) + MathF.Abs(a.G * a.A - b.G * b.A) + MathF.Abs(a.B * a.A - b.B * b.A) + MathF.Abs(a.A - b.A);
            }

            if (horizontal)
            {
                // Sums the difference over a whole column pair: worst is the largest step between
                // neighbouring columns, seam the step from the last column back to the first. A
                // picture one pixel wide gives 0 for both and passes.
                float seam = 0, worst = 0;
                for (var x = 0; x + 1 < w; x++)
                {
                    float step = 0;
                    for (var y = 0; y < h; y++)
                    {
                        step += Diff(x, y, x + 1, y);
                    }

                    worst = MathF.Max(worst, step);
                }

                for (var y = 0; y < h; y++)
                {
                    seam += Diff(w - 1, y, 0, y);
                }

                // The 5 percent allows for ruggedness in the picture, and the fixed 0.5 keeps a
                // flat one, whose worst is 0, from failing on rounding. With a worst of 10 the
                // limit is 11.
                if (seam > worst * 1.05f + 0.5f)
                {
                    problems.Add($"{n}: visible seam where it repeats horizontally ({seam:0.0} against {worst:0.0} inside)");
                }
            }

            if (vertical)
            {
                // The same measure turned by 90 degrees: whole rows are compared, and the seam
                // runs from the bottom row back to the top.
                float seam = 0, worst = 0;
                for (var y = 0; y + 1 < h; y++)
                {
                    float step = 0;
                    for (var x = 0; x < w; x++)
                    {
                        step += Diff(x, y, x, y + 1);
                    }

                    worst = MathF.Max(worst, step);
                }

                for (var x = 0; x < w; x++)
                {
                    seam += Diff(x, h - 1, x, 0);
                }

                if (seam > worst * 1.05f + 0.5f)
                {
                    problems.Add($"{n}: visible seam where it repeats vertically ({seam:0.0} against {worst:0.0} inside)");
                }
            }
        }
    }

    /// <summary>
    /// A free-standing sprite (anything but tiles, backgrounds and stretchable interface pieces)
    /// must fade out before its border; paint on the border means a shape was cut off.
    /// </summary>
    private static void CheckEdges(string dir, JsonElement root, List<string> problems)
    {
        // Matched as prefixes, so "ui.panel" also exempts longer names that begin with it. A new
        // kind of sprite that is meant to reach its border has to be added here.
        string[] fillsItsRect = ["tile.", "bg.", "ui.panel", "ui.button", "ui.bar.", "ui.vignette"];
        var cache = new Dictionary<string, Drawing.Image>();
        foreach (var s in root.GetProperty("sprites").EnumerateObject())
        {
            if (fillsItsRect.Any(p => s.Name.StartsWith(p, StringComparison.Ordinal)))
            {
                continue;
            }

            var file = s.Value.GetProperty("file").GetString()!;
            if (!cache.TryGetValue(file, out var sheet))
            {
                sheet = Preview.Load(Path.Combine(dir, file));
                cache[file] = sheet;
            }

            int x0 = s.Value.GetProperty("x").GetInt32(), y0 = s.Value.GetProperty("y").GetInt32();
            int w = s.Value.GetProperty("w").GetInt32(), h = s.Value.GetProperty("h").GetInt32();
            var touched = 0;
            for (var x = 0; x < w; x++)
            {
                // Alpha up to 0.3 is tolerated, which leaves room for soft glows and smoothed
                // outlines that reach the border faintly.
                touched += sheet.Get(x0 + x, y0).A > 0.3f ? 1 : 0;
                touched += sheet.Get(x0 + x, y0 + h - 1).A > 0.3f ? 1 : 0;
            }

            // Starts at 1 and stops before h - 1 because the corners were counted with the top and
            // bottom rows. A fully painted 4x3 sprite gives 8 + 2 = 10.
            for (var y = 1; y < h - 1; y++)
            {
                touched += sheet.Get(x0, y0 + y).A > 0.3f ? 1 : 0;
                touched += sheet.Get(x0 + w - 1, y0 + y).A > 0.3f ? 1 : 0;
            }

            if (touched > 0)
            {
                problems.Add($"{s.Name}: {touched} border pixels painted; part of it is cut off");
            }
        }
    }

    /// <summary>A frame "fx.dust.3" is listed through its animation "fx.dust".</summary>
    private static string Stem(string name)
    {
        var i = name.LastIndexOf('.');
        // Only a whole number after the last dot is cut off. The added backticks make the search
        // look for the exact quoted entry, so `fx.dust.big` does not stand in for `fx.dust`. Other
        // names come back unchanged.
        return i > 0 && int.TryParse(name[(i + 1)..], out _) ? "`" + name[..i] + "`" : name;
    }

    private static void CheckSounds(string dir, List<string> problems)
    {
        var readme = File.Exists(Path.Combine(dir, "README.md")) ? File.ReadAllText(Path.Combine(dir, "README.md")) : "";
        // A folder that doesn't exist is treated like one without WAV files, and both give the
        // same single problem. Subfolders are not searched.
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

            // The backticks keep a short name from being found inside a longer one, such as "jump"
            // within `jump.big`.
            if (!readme.Contains($"`{name}`", StringComparison.Ordinal))
            {
                problems.Add($"{name} is not listed in sounds/README.md");
            }

            var b = File.ReadAllBytes(path);
            // The length test comes first so that the reads after it stay inside the array. Format
            // tag 1 at offset 20 means PCM; if any part fails, the offsets used below can't be
            // relied on and the file is skipped.
            if (b.Length < 44 || b[0] != 'R' || b[8] != 'W' || BitConverter.ToInt16(b, 20) != 1)
            {
                problems.Add($"{name}: not a PCM WAV");
                continue;
            }

            var channels = BitConverter.ToInt16(b, 22);
            var rate = BitConverter.ToInt32(b, 24);
            var bits = BitConverter.ToInt16(b, 34);
            // A wrong format is reported without leaving the loop, so the length and peak checks
            // still run.
            if (channels != 1 || rate != 44100 || bits != 16)
            {
                problems.Add($"{name}: {channels} channels, {rate} Hz, {bits} bit; want mono 44100 Hz 16 bit");
            }

            var dataLen = BitConverter.ToInt32(b, 40);
            // Demands the plain layout, a 44-byte header and then samples to the end of the file,
            // so extra chunks are reported too. One second of mono 16-bit sound is 88200 bytes of
            // data in a file of 88244.
            if (dataLen != b.Length - 44)
            {
                problems.Add($"{name}: data chunk length {dataLen} does not match the file");
            }

            var peak = 0;
            for (var i = 44; i + 1 < b.Length; i += 2)
            {
                // The cast to int matters: Math.Abs on a short of -32768 throws, whereas the int
                // gives 32768, exactly full scale.
                peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(b, i)));
            }

            // A file with a header and no samples also lands here, because peak keeps its starting
            // value.
            if (peak == 0)
            {
                problems.Add($"{name}: silent");
            }
            else if (peak / 32768f > MaxPeak)
            {
                // Turns the ratio back into decibels for the reader: a peak of 26000 is 0.793 of
                // full scale and prints as -2.0.
                problems.Add($"{name}: peak {20 * MathF.Log10(peak / 32768f):0.0} dBFS is above -3 dBFS");
            }
        }
    }
}
