using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// The persistent per-device settings: string, whole and real values by key, kept as one JSON object in
/// <c>settings.json</c> of the user's configuration folder (or a given folder).
/// </summary>
/// <remarks>
/// Values are stored as text in the invariant culture, so a value written with <see cref="SetInt"/> reads
/// back with <see cref="GetString"/> too. Saving writes a temporary file beside the real one, flushes it to
/// the disk and renames it over, so neither a crash nor a power cut leaves half a file.
/// <para>A file that is damaged (cut short, not JSON, values of the wrong kind, or larger than
/// <see cref="MaxFileBytes"/>, of which only the start is read) keeps every value that can still be read
/// (the player's name above all); the rest start from their defaults. One log line says what was lost,
/// the damaged file is kept as <c>settings.json.bad</c>, and what was saved is written back at once, so
/// the next start finds a sound file. With <see cref="AutoSave"/> (the default for stores on disk) every
/// change is saved at once.</para>
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>File name of the store inside its folder.</summary>
    public const string FileName = "settings.json";

    /// <summary>
    /// Most bytes of the file that are read. The settings of a player fit in a few kilobytes; anything
    /// beyond this is not settings, and reading it whole could take the memory and time of the start.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024;

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly EngineLogger logger;
    private bool dirty;

    private SettingsStore(string? directory, EngineLogger logger)
    {
        Directory = directory;
        this.logger = logger;
        AutoSave = directory is not null;
        if (directory is not null)
        {
            Load();
        }
    }

    /// <summary>The folder of the store; null for a store that lives in memory only.</summary>
    public string? Directory { get; }

    /// <summary>The full path of the file, or null in memory.</summary>
    public string? FilePath => Directory is null ? null : Path.Combine(Directory, FileName);

    /// <summary>Save after every change.</summary>
    public bool AutoSave { get; set; }

    /// <summary>Goes up with every change, so a reader can tell cheaply whether to read its values again.</summary>
    public int Version { get; private set; }

    /// <summary>The store of the current context.</summary>
    public static SettingsStore Current => EngineContext.RequireCurrent().Settings;

    /// <summary>A store in <paramref name="directory"/> (created on the first save).</summary>
    public static SettingsStore InDirectory(string directory, EngineLogger logger)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        return new SettingsStore(directory, logger);
    }

    /// <summary>A store that is never written to disk (tests, headless bots).</summary>
    public static SettingsStore InMemory(EngineLogger logger) => new(null, logger);

    /// <summary>
    /// The store in the user's configuration folder: %APPDATA%\<paramref name="appName"/> on Windows,
    /// ~/Library/Application Support/<paramref name="appName"/> on macOS, otherwise
    /// $XDG_CONFIG_HOME/<paramref name="appName"/> or ~/.config/<paramref name="appName"/>.
    /// </summary>
    public static SettingsStore ForUser(EngineLogger logger, string appName = "korvane") =>
        new(UserDirectory(appName), logger);

    /// <summary>The user's configuration folder for <paramref name="appName"/> (see <see cref="ForUser"/>).</summary>
    public static string UserDirectory(string appName = "korvane")
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), appName);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", appName);
        }

        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".config");
        return Path.Combine(root, appName);
    }

    /// <summary>The string under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>.</summary>
    public void SetString(string key, string value) => Put(key, value ?? string.Empty);

    /// <summary>The whole number under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a whole number.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : defaultValue;

    /// <summary>Stores a whole number.</summary>
    public void SetInt(string key, int value) => Put(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The real number under <paramref name="key"/>, or <paramref name="defaultValue"/> when absent or not a number.</summary>
    public float GetFloat(string key, float defaultValue = 0) =>
        values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    /// <summary>Stores a real number.</summary>
    public void SetFloat(string key, float value) => Put(key, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>True when a value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Removes the value under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            Changed();
        }
    }

    /// <summary>Removes every value.</summary>
    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            Changed();
        }
    }

    /// <summary>Writes the store to disk atomically if it changed; failures are logged, not thrown.</summary>
    public void Save()
    {
        if (Directory is null || !dirty)
        {
            return;
        }

        string path = FilePath!;
        string temp = path + ".tmp";
        try
        {
            System.IO.Directory.CreateDirectory(Directory);
            var sorted = new SortedDictionary<string, string>(values, StringComparer.Ordinal);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(JsonSerializer.SerializeToUtf8Bytes(sorted, SettingsJson.Options));

                // On the disk before the rename: otherwise a power cut can leave the new name on an empty file.
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"<color=red>settings could not be saved to {path}: {e.Message}</color>");
            TryDelete(temp);
        }
    }

    private void Put(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old == value)
        {
            return;
        }

        values[key] = value;
        Changed();
    }

    private void Changed()
    {
        dirty = true;
        Version++;
        if (AutoSave)
        {
            Save();
        }
    }

    private void Load()
    {
        string path = FilePath!;
        if (!File.Exists(path))
        {
            return;
        }

        var problems = new List<string>();
        byte[] bytes;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = file.Length;
            bytes = new byte[(int)Math.Min(length, MaxFileBytes)];
            file.ReadExactly(bytes);
            if (length > MaxFileBytes)
            {
                problems.Add($"{length} bytes, of which only the first {MaxFileBytes} were read");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Warning($"settings file {path} could not be read ({e.Message}); starting with the default settings.");
            return;
        }

        Salvage(bytes, isWhole: problems.Count == 0, problems);
        if (problems.Count == 0)
        {
            return;
        }

        string kept = values.Count == 0 ? "nothing could be kept" : "kept " + string.Join(", ", values.Keys.Order(StringComparer.Ordinal));
        logger.Warning($"settings file {path} is damaged ({string.Join("; ", problems)}); {kept}; the rest starts from the defaults, the file is kept as {FileName}.bad.");
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            // The save below replaces the file anyway.
        }

        // What could be read is written back now: the next start must not depend on another change.
        dirty = true;
        Save();
    }

    /// <summary>
    /// Reads the key–value pairs of a JSON object one by one, keeping each that is a string, number or
    /// truth value, until the text ends or stops being JSON.
    /// </summary>
    private void Salvage(byte[] bytes, bool isWhole, List<string> problems)
    {
        var reader = new Utf8JsonReader(bytes, isFinalBlock: isWhole, new JsonReaderState(new JsonReaderOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        }));
        try
        {
            if (!reader.Read())
            {
                problems.Add("it is empty");
                return;
            }

            if (reader.TokenType != JsonTokenType.StartObject)
            {
                problems.Add("it does not hold a JSON object");
                return;
            }

            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    return;
                }

                string key = reader.GetString()!;
                if (!reader.Read())
                {
                    break;
                }

                switch (reader.TokenType)
                {
                    case JsonTokenType.String:
                        values[key] = reader.GetString()!;
                        break;
                    case JsonTokenType.Number or JsonTokenType.True or JsonTokenType.False:
                        values[key] = Encoding.UTF8.GetString(reader.ValueSpan);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        problems.Add($"\"{Printable(key)}\" is not a string or number");
                        if (!reader.TrySkip())
                        {
                            return;
                        }

                        break;
                    default:
                        problems.Add($"\"{Printable(key)}\" is not a string or number");
                        break;
                }
            }

            problems.Add(isWhole ? "it ends in the middle" : "it was cut at the limit");
        }
        catch (JsonException e)
        {
            problems.Add($"not JSON from line {e.LineNumber + 1}: {e.Message.Split('.')[0]}");
        }
        catch (InvalidOperationException e)
        {
            problems.Add("not JSON: " + e.Message);
        }
    }

    // A key from a damaged file goes into the log: no control characters, no novel.
    private static string Printable(string key)
    {
        var clean = new StringBuilder();
        foreach (char c in key.Length > 40 ? key[..40] + "…" : key)
        {
            clean.Append(char.IsControl(c) ? '?' : c);
        }

        return clean.ToString();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the next save overwrites it.
        }
    }
}
