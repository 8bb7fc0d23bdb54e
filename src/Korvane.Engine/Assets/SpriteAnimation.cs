namespace Korvane.Engine.Assets;

/// <summary>A named frame sequence of the catalogue: sprites shown one after the other at a fixed rate.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(SpriteAnimationJsonConverter))]
public sealed class SpriteAnimation
{
    /// <summary>Creates an animation.</summary>
    /// <param name="name">Catalogue name, e.g. "char.rookie.run".</param>
    /// <param name="frames">The frames in order (at least one).</param>
    /// <param name="framesPerSecond">Playback rate; must be positive.</param>
    /// <param name="loop">Whether playback wraps around to the first frame.</param>
    public SpriteAnimation(string name, IReadOnlyList<Sprite> frames, float framesPerSecond, bool loop)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException("An animation needs at least one frame.", nameof(frames));
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(framesPerSecond);
        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
        Loop = loop;
    }

    /// <summary>The catalogue name.</summary>
    public string Name { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; }

    /// <summary>Whether playback wraps around.</summary>
    public bool Loop { get; }

    /// <summary>Length of one pass in seconds.</summary>
    public float Length => Frames.Count / FramesPerSecond;
}
