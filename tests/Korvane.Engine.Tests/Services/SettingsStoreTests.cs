/*
 * Runs SettingsStore against real files in a temporary directory. Most tests write through one
 * store, or plant a file by hand, and then open a second store on the same directory, so what they
 * check has passed through the disk and not just through memory. Log lines gather in a capturing
 * sink, which lets a test demand silence or exactly one warning. xUnit builds a new instance of
 * the class for each test case, so directory and sink are not shared between cases, and Dispose
 * removes the directory afterwards.
 */
namespace Korvane.Engine.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("korvane-settings-");
    private readonly CapturingLogSink sink = new();

    /// <summary>
    /// Each read builds a new logger over the same sink, so the entries of several stores opened in
    /// one test end up in one list.
    /// </summary>
    private EngineLogger Logger => new(sink);

    public void Dispose() => dir.Delete(true);

    [Fact]
    public void Values_survive_a_round_trip_through_the_file()
    {
        var store = SettingsStore.InDirectory(dir.FullName, Logger);
        store.SetString("name", "Ada \"the\" Bold ✓");
        store.SetInt("kills", -42);
        store.SetFloat("volume", 0.35f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        // A second store has no memory of the first, so these values can come only from the file.
        // AutoSave was left alone, which means the setters and DeleteKey wrote by themselves.
        var again = SettingsStore.InDirectory(dir.FullName, Logger);
        Assert.Equal("Ada \"the\" Bold ✓", again.GetString("name"));
        Assert.Equal(-42, again.GetInt("kills"));
        Assert.Equal(0.35f, again.GetFloat("volume"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal("fallback", again.GetString("missing", "fallback"));
        Assert.Equal(7, again.GetInt("name", 7)); // not a number: the default
        // A number can be read as text, while text that is no number falls back to the default, as
        // the line before shows.
        Assert.Equal("-42", again.GetString("kills"));
        Assert.Empty(Directory.GetFiles(dir.FullName, "*.tmp"));
        Assert.Empty(sink.Entries);
    }

    [Fact]
    public void Without_auto_save_nothing_is_written_until_Save()
    {
        var store = SettingsStore.InDirectory(dir.FullName, Logger);
        store.AutoSave = false;
        store.SetString("name", "Bob");
        Assert.False(File.Exists(store.FilePath));
        store.Save();
        Assert.Equal("Bob", SettingsStore.InDirectory(dir.FullName, Logger).GetString("name"));
    }

    /// <summary>
    /// The contents fail in different ways: broken syntax, valid JSON whose root is an array, and
    /// an object whose one value is itself an object. None leaves a usable entry.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"name\": { \"nested\": true } }")]
    public void An_unreadable_file_is_logged_once_set_aside_and_the_store_starts_empty(string content)
    {
        string path = Path.Combine(dir.FullName, SettingsStore.FileName);
        File.WriteAllText(path, content);

        var store = SettingsStore.InDirectory(dir.FullName, Logger);

        Assert.False(store.HasKey("name"));
        var line = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(path, line.Message);
        Assert.Equal(content, File.ReadAllText(path + ".bad"));

        // The set-aside file must not block later saves: a new value is written under the normal
        // name and read back.
        store.SetString("name", "Cy");
        Assert.Equal("Cy", SettingsStore.InDirectory(dir.FullName, Logger).GetString("name"));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file content and the keys that must
    /// survive. In "cut short" the text ends inside the name "audio.sf", so the two complete pairs
    /// before it are kept. In "wrong kinds" an array, an object and a null are dropped, and the
    /// string "name" stays.
    /// </summary>
    public static TheoryData<string, string, string[]> DamagedFiles => new()
    {
        { "cut short", "{\n  \"audio.music\": \"0.4\",\n  \"name\": \"Ann\",\n  \"audio.sf", ["audio.music", "name"] },
        { "wrong kinds", "{ \"audio.sfx\": [1, 2], \"bindings\": { \"Jump\": 3 }, \"name\": \"Ann\", \"lookAhead\": null }", ["name"] },
        { "not JSON after a while", "{ \"name\": \"Ann\", \"audio.master\": 0.8, ]]] garbage", ["audio.master", "name"] },
        { "no name left", "{ \"audio.sfx\": 0.2, \"na", ["audio.sfx"] },
        { "absurdly large", "{ \"name\": \"Ann\", \"padding\": \"" + new string('x', SettingsStore.MaxFileBytes * 4) + "\" }", ["name"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_what_can_be_read_says_so_once_and_is_sound_on_the_next_start(string what, string content, string[] kept)
    {
        string path = Path.Combine(dir.FullName, SettingsStore.FileName);
        File.WriteAllText(path, content);

        var store = SettingsStore.InDirectory(dir.FullName, Logger);

        foreach (var key in kept)
        {
            Assert.True(store.HasKey(key), $"{what}: {key} was lost");
        }

        if (kept.Contains("name"))
        {
            Assert.Equal("Ann", store.GetString("name"));
        }

        Assert.Equal(kept.Length, kept.Count(store.HasKey));
        var line = Assert.Single(sink.Entries);
        Assert.Equal(LogLevel.Warning, line.Level);
        // The "absurdly large" row pads the file to more than four times MaxFileBytes, so a
        // warning that quoted the content would break this bound.
        Assert.True(line.Message.Length < 1000, $"{what}: a log line of {line.Message.Length} characters");
        Assert.Equal(content, File.ReadAllText(path + ".bad"));

        // What was kept is on disk already, without another change; the next start is quiet.
        var quiet = new CapturingLogSink();
        // The separate sink keeps the first start's warning out of the check that the second start
        // logs nothing.
        var again = SettingsStore.InDirectory(dir.FullName, new EngineLogger(quiet));
        Assert.Equal(kept.Order(StringComparer.Ordinal), kept.Where(again.HasKey).Order(StringComparer.Ordinal));
        Assert.Empty(quiet.Entries);
    }

    [Fact]
    public void A_save_leaves_no_temporary_file_and_counts_its_changes()
    {
        var store = SettingsStore.InDirectory(dir.FullName, Logger);
        int before = store.Version;
        store.SetString("name", "Ann");
        store.SetString("name", "Ann"); // unchanged: not a change
        store.SetFloat("audio.sfx", 0.5f);

        // Three calls make two changes: the first "Ann" and the volume count, the repeated "Ann"
        // does not.
        Assert.Equal(before + 2, store.Version);
        Assert.Equal(["settings.json"], Directory.GetFiles(dir.FullName).Select(Path.GetFileName));
    }

    [Fact]
    public void The_user_folder_follows_XDG_on_Linux()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // The variable belongs to the whole process, so the old value, possibly null, is put back
        // in the finally block even when an assertion fails.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/tmp/xdg-test");
            Assert.Equal("/tmp/xdg-test/korvane", SettingsStore.UserDirectory());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "korvane"), SettingsStore.UserDirectory());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
