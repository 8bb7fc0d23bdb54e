namespace Korvane.Engine.Presentation;

/// <summary>
/// Master volume and a level per <see cref="AudioCategory"/>, each 0..1, kept in the settings store
/// under "audio.master", "audio.sfx", "audio.ui" and "audio.music".
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Settings key of the master volume.</summary>
    public const string MasterKey = "audio.master";

    private readonly float[] levels = [1f, 1f, 1f];
    private float master = 1f;
    private bool muted;

    /// <summary>Raised after any level changes (looping sounds follow it).</summary>
    public event Action? Changed;

    /// <summary>Overall volume 0..1.</summary>
    public float MasterVolume
    {
        get => master;
        set => Set(ref master, value);
    }

    /// <summary>Silences everything without losing the levels.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            if (muted != value)
            {
                muted = value;
                Changed?.Invoke();
            }
        }
    }

    /// <summary>Settings key of a category's level: "audio.sfx", "audio.ui", "audio.music".</summary>
    public static string KeyOf(AudioCategory category) => "audio." + category.ToString().ToLowerInvariant();

    /// <summary>The level of <paramref name="category"/>, 0..1.</summary>
    public float GetLevel(AudioCategory category) => levels[Index(category)];

    /// <summary>Sets the level of <paramref name="category"/> (clamped to 0..1).</summary>
    public void SetLevel(AudioCategory category, float level) => Set(ref levels[Index(category)], level);

    /// <summary>What a sound of <paramref name="category"/> is multiplied by: level × master, 0 when muted.</summary>
    public float Gain(AudioCategory category) => muted ? 0f : levels[Index(category)] * master;

    /// <summary>Reads the levels from <paramref name="settings"/> (missing keys leave a level at 1).</summary>
    public void LoadFrom(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        master = Clamp(settings.GetFloat(MasterKey, 1f));
        foreach (var category in Enum.GetValues<AudioCategory>())
        {
            levels[Index(category)] = Clamp(settings.GetFloat(KeyOf(category), 1f));
        }

        Changed?.Invoke();
    }

    /// <summary>Writes the levels into <paramref name="settings"/> (the store decides when to save its file).</summary>
    public void SaveTo(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.SetFloat(MasterKey, master);
        foreach (var category in Enum.GetValues<AudioCategory>())
        {
            settings.SetFloat(KeyOf(category), levels[Index(category)]);
        }
    }

    private static int Index(AudioCategory category) => (uint)category < 3 ? (int)category : 0;

    private static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    private void Set(ref float field, float value)
    {
        value = Clamp(value);
        if (field != value)
        {
            field = value;
            Changed?.Invoke();
        }
    }
}
