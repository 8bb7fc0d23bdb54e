namespace Korvane.Engine.Assets;

/// <summary>
/// A named sound. Its samples are read from the file the first time <see cref="Data"/> is asked for, so
/// listing every sound costs nothing; a file that cannot be read logs one warning and plays as silence.
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SoundClipJsonConverter))]
public sealed class SoundClip
{
    private readonly object gate = new();
    private readonly Func<PcmData>? load;
    private PcmData? data;

    /// <summary>A clip whose samples come from <paramref name="filePath"/> (read on first use).</summary>
    public SoundClip(string name, string filePath)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(filePath);
        Name = name;
        FilePath = filePath;
        load = () => Wav.ReadFile(filePath);
    }

    /// <summary>A clip with samples already in memory (synthesised or test sounds).</summary>
    public SoundClip(string name, PcmData pcm)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        data = pcm ?? throw new ArgumentNullException(nameof(pcm));
    }

    /// <summary>The catalogue name, e.g. "shot.pistol".</summary>
    public string Name { get; }

    /// <summary>The WAV file, or null for an in-memory clip.</summary>
    public string? FilePath { get; }

    /// <summary>True for the stand-in of a sound that was not found (it plays nothing).</summary>
    public bool IsPlaceholder { get; private init; }

    /// <summary>True once the samples are in memory.</summary>
    public bool IsLoaded => data is not null;

    /// <summary>
    /// The samples, read on first use. A file that cannot be read yields <see cref="PcmData.Silent"/> and
    /// one warning through the current context's log.
    /// </summary>
    public PcmData Data
    {
        get
        {
            if (data is not null)
            {
                return data;
            }

            lock (gate)
            {
                if (data is null)
                {
                    try
                    {
                        data = load!();
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException or WavFormatException)
                    {
                        EngineContext.Current?.Logger.Warning($"sound '{Name}' cannot be played: {e.Message}");
                        data = PcmData.Silent;
                    }
                }

                return data;
            }
        }
    }

    /// <summary>Length in seconds (reads the samples).</summary>
    public double Length => Data.Duration;

    /// <summary>The silent stand-in for a missing sound.</summary>
    internal static SoundClip Placeholder(string name) => new(name, PcmData.Silent) { IsPlaceholder = true };

    /// <inheritdoc />
    public override string ToString() => FilePath is null ? Name : $"{Name} ({Path.GetFileName(FilePath)})";
}
