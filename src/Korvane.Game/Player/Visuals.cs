using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Player;

/// <summary>
/// The one place where gameplay objects say what they look like: a sprite or an animation by name,
/// drawn by the client's renderer. Names are those of content/sprites/sprites.json.
/// </summary>
public static class Visuals
{
    /// <summary>
    /// Gives <paramref name="go"/> a picture: a sprite, or an animation played from its start when enabled
    /// (its frame count, rate and looping taken from the sprite catalogue).
    /// </summary>
    public static SpriteLook Sprite(GameObject go, string spriteOrAnimation, int sortingOrder = 0, bool animated = false)
    {
        var look = go.GetComponent<SpriteLook>() ?? go.AddComponent<SpriteLook>();
        look.Sprite = spriteOrAnimation;
        look.Animated = animated;
        look.SortingOrder = sortingOrder;
        if (animated && AssetCatalog.Current.TryGetAnimation(spriteOrAnimation, out var animation))
        {
            look.Frames = animation.Frames.Count;
            look.Fps = animation.FramesPerSecond;
            look.Loop = animation.Loop;
        }

        return look;
    }

    /// <summary>Draws a character body: whatever <paramref name="animator"/> shows now.</summary>
    public static SpriteLook Animated(GameObject go, BodyAnimator animator, int sortingOrder = 0)
    {
        var look = Sprite(go, animator.Look.Idle, sortingOrder, animated: true);
        look.Body = animator;
        return look;
    }
}

/// <summary>
/// What an object looks like: a sprite, or an animation with its frame clock, or a character body's
/// current animation and frame. After every frame it puts <see cref="CurrentSprite"/> into the
/// <see cref="SpriteRenderer"/> of its object (added when missing), which the host draws.
/// </summary>
public sealed class SpriteLook : Behaviour
{
    /// <summary>Sprite name, or animation name when <see cref="Animated"/>.</summary>
    public string Sprite = "";

    /// <summary>Play <see cref="Sprite"/> as an animation (frames named "name.0", "name.1" ...).</summary>
    public bool Animated;

    /// <summary>Frames per second of a plain animation.</summary>
    public float Fps = 18f;

    /// <summary>Frames of a plain animation.</summary>
    public int Frames = 6;

    /// <summary>Loop a plain animation instead of holding its last frame.</summary>
    public bool Loop;

    /// <summary>A plain animation that does not loop starts on its last frame (a pad at rest).</summary>
    public bool StartFinished;

    /// <summary>Draw order: higher in front.</summary>
    public int SortingOrder;

    /// <summary>The body whose animation this draws, if it is a character body.</summary>
    public BodyAnimator? Body;

    private float clock;
    private string shown = "";
    private SpriteRenderer? spriteRenderer;

    // The last frame looked up, so a look that shows the same frame again costs no lookup (and no string).
    private string? lastAnimation;
    private int lastFrame;
    private AssetCatalog? lastCatalog;
    private int lastCatalogVersion;
    private string lastFrameName = "";

    /// <summary>The renderer this look drives.</summary>
    public SpriteRenderer Renderer => spriteRenderer ??= GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();

    /// <summary>Name of the sprite to draw now.</summary>
    public string CurrentSprite
    {
        get
        {
            if (Body is not null)
            {
                return CachedFrameOf(Body.CurrentAnimation, Body.CurrentFrame);
            }

            if (!Animated)
            {
                return Sprite;
            }

            int frame = (int)(clock * Fps);
            frame = Loop ? frame % Math.Max(1, Frames) : Math.Min(frame, Frames - 1);
            return CachedFrameOf(Sprite, frame);
        }
    }

    /// <summary>
    /// The sprite of frame <paramref name="frame"/> of <paramref name="animation"/>: the catalogue's frame
    /// list when it has the animation (an animation may end on another sprite), else "name.frame".
    /// </summary>
    private static string FrameOf(AssetCatalog catalog, string animation, int frame)
    {
        if (catalog.TryGetAnimation(animation, out var clip) && clip.Frames.Count > 0)
        {
            return clip.Frames[Math.Clamp(frame, 0, clip.Frames.Count - 1)].Name;
        }

        return animation + "." + frame.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private string CachedFrameOf(string animation, int frame)
    {
        var catalog = AssetCatalog.Current;
        if (frame != lastFrame || !ReferenceEquals(animation, lastAnimation) || !ReferenceEquals(catalog, lastCatalog) || catalog.AnimationsVersion != lastCatalogVersion)
        {
            lastFrameName = FrameOf(catalog, animation, frame);
            lastAnimation = animation;
            lastFrame = frame;
            lastCatalog = catalog;
            lastCatalogVersion = catalog.AnimationsVersion;
        }

        return lastFrameName;
    }

    /// <summary>Starts a plain animation again from its first frame.</summary>
    public void Restart() => clock = 0;

    /// <summary>Shows the last frame of a plain animation that does not loop, as if it had played.</summary>
    public void Finish() => clock = Frames / Math.Max(1f, Fps);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (StartFinished)
        {
            Finish();
        }
        else
        {
            clock = 0;
        }
    }

    /// <inheritdoc />
    protected override void Update() => clock += Time.DeltaTime;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var renderer = Renderer;
        renderer.SortingOrder = SortingOrder;
        string name = CurrentSprite;
        if (name != shown)
        {
            shown = name;
            renderer.Sprite = AssetCatalog.Current.GetSprite(name);
        }
    }
}
