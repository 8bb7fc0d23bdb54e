using System.Globalization;
using System.Text.Json;

namespace Korvane.Engine;

/// <summary>
/// The persistent per-device settings: string, whole and real values by key, kept as one JSON object in
/// <c>settings.json</c> of the user's configuration folder (or a given folder).
/// </summary>
/// <remarks>
/// Values are stored as text in the invariant culture, so a value written with <see cref="SetInt"/> reads
/// back with <see cref="GetString"/> too. Saving writes a temporary file beside the real one and renames it
/// over, so a crash never leaves half a file. A file that cannot be read or parsed is reported with one
/// log line, moved aside as <c>settings.json.bad</c>, and the store starts empty: the game goes on.
/// With <see cref="AutoSave"/> (the default for stores on disk) every change is saved at once.
/// </remarks>
public sealed class SettingsStore
{
    /// <summary>File name of the store inside its folder.</summary>
    public const string FileName = "settings.json";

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
            File.WriteAllText(temp, JsonSerializer.Serialize(sorted, SettingsJson.Options));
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

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                    _ => throw new JsonException($"the value of \"{property.Name}\" is not a string or number"),
                };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            values.Clear();
            logger.Warning($"settings file {path} is unreadable ({e.Message}); starting with empty settings.");
            try
            {
                File.Move(path, path + ".bad", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                // The next save replaces the file anyway.
            }
        }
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
