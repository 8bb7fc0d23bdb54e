using System.Numerics;
using System.Runtime.CompilerServices;

namespace Korvane.Engine.Assets;

/// <summary>
/// Sprites, animations, sounds and fonts by name, read from a content folder: the sprite manifest
/// (<see cref="SpriteManifestPath"/>), every WAV under <see cref="SoundsFolder"/> (named by file name
/// without ".wav") and every TrueType font under <see cref="FontsFolder"/>.
/// </summary>
/// <remarks>
/// <para>Lookups never throw: a missing name logs one warning (through the current context's log) and
/// returns a stand-in, a magenta placeholder sprite of one world unit or a silent sound, so a typo shows
/// on screen instead of crashing a match. A manifest that cannot be read logs an error naming the file
/// and leaves the catalogue without sprites.</para>
/// <para>A catalogue is immutable after loading except for <see cref="Add(Sprite)"/> and friends, and may
/// be shared by several contexts (clients in one process). Each context reads its catalogue through
/// <see cref="For"/>; unless one was given with <see cref="Use"/>, that is the process-wide
/// <see cref="Default"/>, loaded once from the content folder found next to the program.</para>
/// </remarks>
public sealed class AssetCatalog
{
    /// <summary>The sprite manifest, relative to the content folder.</summary>
    public const string SpriteManifestPath = "sprites/sprites.json";

    /// <summary>The sound folder, relative to the content folder.</summary>
    public const string SoundsFolder = "sounds";

    /// <summary>The animator controller folder, relative to the content folder.</summary>
    public const string AnimatorsFolder = "animators";

    /// <summary>The font folder, relative to the content folder.</summary>
    public const string FontsFolder = "fonts";

    private static readonly ConditionalWeakTable<EngineContext, AssetCatalog> PerContext = new();
    private static readonly Lock DefaultGate = new();
    private static AssetCatalog? defaultCatalog;

    private readonly Dictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAnimation> animations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> spritePlaceholders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SpriteAnimation> animationPlaceholders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> soundPlaceholders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Presentation.AnimatorController> controllers = new(StringComparer.Ordinal);
    private readonly List<string> fonts = new();
    private readonly Lock gate = new();

    /// <summary>An empty catalogue (every lookup yields a stand-in); fill it with <see cref="Add(Sprite)"/>.</summary>
    public AssetCatalog(float pixelsPerUnit = 64f)
    {
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The content folder this catalogue was read from, or null for one built in code.</summary>
    public string? ContentRoot { get; private set; }

    /// <summary>Default pixels per world unit of the content.</summary>
    public float PixelsPerUnit { get; private set; }

    /// <summary>Names of every sprite.</summary>
    public IReadOnlyCollection<string> SpriteNames => sprites.Keys;

    /// <summary>Names of every animation.</summary>
    public IReadOnlyCollection<string> AnimationNames => animations.Keys;

    /// <summary>Names of every sound.</summary>
    public IReadOnlyCollection<string> SoundNames => sounds.Keys;

    /// <summary>Full paths of the TrueType fonts, sorted by file name.</summary>
    public IReadOnlyList<string> FontFiles => fonts;

    /// <summary>
    /// The catalogue of the content folder found next to the program (see <see cref="Assets.ContentRoot"/>),
    /// loaded on first use and shared by every context that was not given one of its own. Without a
    /// content folder it is empty (and says so once in the log).
    /// </summary>
    public static AssetCatalog Default
    {
        get
        {
            // Read on every sprite and sound lookup: only the first use takes the lock.
            if (Volatile.Read(ref defaultCatalog) is { } loaded)
            {
                return loaded;
            }

            return EnsureDefault(EngineContext.Current?.Logger);
        }
    }

    /// <summary>
    /// <see cref="Default"/>, loaded now if it is not yet, with what is wrong in the content written to
    /// <paramref name="log"/> (a host may load it on another thread before any context is current).
    /// </summary>
    public static AssetCatalog EnsureDefault(EngineLogger? log)
    {
        lock (DefaultGate)
        {
            if (defaultCatalog is null)
            {
                Volatile.Write(ref defaultCatalog, LoadDefault(log));
            }

            return defaultCatalog!;
        }
    }

    /// <summary>The catalogue of the current context.</summary>
    public static AssetCatalog Current => For(EngineContext.RequireCurrent());

    /// <summary>The catalogue of <paramref name="context"/>.</summary>
    public static AssetCatalog For(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return PerContext.TryGetValue(context, out var catalog) ? catalog : Default;
    }

    /// <summary>Gives <paramref name="context"/> its own catalogue (tests, or a host with an explicit content folder).</summary>
    public static void Use(EngineContext context, AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(catalog);
        PerContext.AddOrUpdate(context, catalog);
    }

    /// <summary>Loads the content folder found next to the program; empty with a warning when there is none.</summary>
    public static AssetCatalog LoadDefault(EngineLogger? log = null)
    {
        var root = Assets.ContentRoot.Find();
        if (root is null)
        {
            log?.Warning($"no content folder found next to {AppContext.BaseDirectory} or above it; sprites and sounds are placeholders");
            return new AssetCatalog();
        }

        return Load(root, log);
    }

    /// <summary>
    /// Loads the catalogue of <paramref name="contentRoot"/>. Problems (an unreadable manifest, a bad entry)
    /// are logged to <paramref name="log"/> and the rest loads; it never throws for bad content.
    /// </summary>
    public static AssetCatalog Load(string contentRoot, EngineLogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        var catalog = new AssetCatalog { ContentRoot = Path.GetFullPath(contentRoot) };
        catalog.LoadSprites(Path.Combine(catalog.ContentRoot, SpriteManifestPath), log);
        catalog.LoadSounds(Path.Combine(catalog.ContentRoot, SoundsFolder));
        var fontDir = Path.Combine(catalog.ContentRoot, FontsFolder);
        if (Directory.Exists(fontDir))
        {
            catalog.fonts.AddRange(Directory.GetFiles(fontDir, "*.ttf").Order(StringComparer.Ordinal));
        }

        return catalog;
    }

    /// <summary>The sprite named <paramref name="name"/>, or a placeholder (with one warning) when there is none.</summary>
    public Sprite GetSprite(string name)
    {
        if (name is not null && sprites.TryGetValue(name, out var sprite))
        {
            return sprite;
        }

        return SpritePlaceholder(name ?? string.Empty, warn: true);
    }

    /// <summary>Looks up a sprite without a warning.</summary>
    public bool TryGetSprite(string name, out Sprite sprite) => sprites.TryGetValue(name, out sprite!);

    /// <summary>True when the catalogue has a sprite named <paramref name="name"/>.</summary>
    public bool HasSprite(string name) => sprites.ContainsKey(name);

    /// <summary>The animation named <paramref name="name"/>, or a one-frame placeholder (with one warning).</summary>
    public SpriteAnimation GetAnimation(string name)
    {
        if (name is not null && animations.TryGetValue(name, out var animation))
        {
            return animation;
        }

        name ??= string.Empty;
        lock (gate)
        {
            if (!animationPlaceholders.TryGetValue(name, out var stand))
            {
                EngineContext.Current?.Logger.Warning($"animation '{name}' is not in the catalogue; a placeholder frame stands in");
                stand = new SpriteAnimation(name, [SpritePlaceholder(name, warn: false)], 1f, loop: true);
                animationPlaceholders[name] = stand;
            }

            return stand;
        }
    }

    /// <summary>Looks up an animation without a warning.</summary>
    public bool TryGetAnimation(string name, out SpriteAnimation animation) => animations.TryGetValue(name, out animation!);

    /// <summary>The sound named <paramref name="name"/>, or a silent clip (with one warning) when there is none.</summary>
    public SoundClip GetSound(string name)
    {
        if (name is not null && sounds.TryGetValue(name, out var clip))
        {
            return clip;
        }

        name ??= string.Empty;
        lock (gate)
        {
            if (!soundPlaceholders.TryGetValue(name, out var stand))
            {
                EngineContext.Current?.Logger.Warning($"sound '{name}' is not in the catalogue; it plays as silence");
                stand = SoundClip.Placeholder(name);
                soundPlaceholders[name] = stand;
            }

            return stand;
        }
    }

    /// <summary>Looks up a sound without a warning.</summary>
    public bool TryGetSound(string name, out SoundClip clip) => sounds.TryGetValue(name, out clip!);

    /// <summary>
    /// The animator controller <paramref name="name"/>: one added with <see cref="Add(string, Presentation.AnimatorController)"/>,
    /// or read once from content/animators/<paramref name="name"/>.json. A missing or broken file logs one
    /// warning and gives an empty controller (the animator then plays nothing).
    /// </summary>
    public Presentation.AnimatorController GetAnimatorController(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (gate)
        {
            if (controllers.TryGetValue(name, out var known))
            {
                return known;
            }
        }

        Presentation.AnimatorController controller;
        string? path = ContentRoot is null ? null : Path.Combine(ContentRoot, AnimatorsFolder, name + ".json");
        try
        {
            controller = path is not null && File.Exists(path)
                ? Presentation.AnimatorController.FromJson(File.ReadAllText(path), this, path)
                : throw new AssetFormatException($"animator controller '{name}' is not in the catalogue" + (path is null ? string.Empty : $" ({path} not found)"));
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            EngineContext.Current?.Logger.Warning(e.Message + "; it plays nothing");
            controller = new Presentation.AnimatorController(name);
        }

        lock (gate)
        {
            controllers[name] = controller;
        }

        return controller;
    }

    /// <summary>Adds or replaces an animator controller under <paramref name="name"/>.</summary>
    public void Add(string name, Presentation.AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(controller);
        lock (gate)
        {
            controllers[name] = controller;
        }
    }

    /// <summary>Adds or replaces a sprite (content generated in code, tests).</summary>
    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        sprites[sprite.Name] = sprite;
    }

    /// <summary>Adds or replaces an animation.</summary>
    public void Add(SpriteAnimation animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        animations[animation.Name] = animation;
        AnimationsVersion++;
    }

    /// <summary>Changes whenever an animation is added or replaced, so a name looked up before can be kept until then.</summary>
    public int AnimationsVersion { get; private set; }

    /// <summary>Adds or replaces a sound.</summary>
    public void Add(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        sounds[clip.Name] = clip;
    }

    private Sprite SpritePlaceholder(string name, bool warn)
    {
        lock (gate)
        {
            if (!spritePlaceholders.TryGetValue(name, out var stand))
            {
                if (warn)
                {
                    EngineContext.Current?.Logger.Warning($"sprite '{name}' is not in the catalogue; a placeholder stands in");
                }

                int size = (int)PixelsPerUnit;
                stand = new Sprite(name, null, new PixelRect(0, 0, size, size), new Vector2(0.5f, 0.5f), PixelsPerUnit);
                spritePlaceholders[name] = stand;
            }

            return stand;
        }
    }

    private void LoadSprites(string manifest, EngineLogger? log)
    {
        if (!File.Exists(manifest))
        {
            log?.Warning($"{manifest}: sprite manifest not found; sprites are placeholders");
            return;
        }

        SpriteManifest.Result result;
        try
        {
            result = SpriteManifest.Parse(File.ReadAllText(manifest), manifest, n => SpritePlaceholder(n, warn: false));
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            log?.Error(e is AssetFormatException ? e.Message : $"{manifest}: cannot be read: {e.Message}");
            return;
        }

        PixelsPerUnit = result.PixelsPerUnit;
        string sheetFolder = Path.GetDirectoryName(manifest)!;
        foreach (var (name, sprite) in result.Sprites)
        {
            sprite.SheetPath = Path.Combine(sheetFolder, sprite.SheetFile!);
            sprites[name] = sprite;
        }

        foreach (var (name, animation) in result.Animations)
        {
            animations[name] = animation;
        }

        foreach (var problem in result.Problems)
        {
            log?.Warning(problem);
        }
    }

    private void LoadSounds(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(folder, "*.wav"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            sounds[name] = new SoundClip(name, file);
        }
    }
}
