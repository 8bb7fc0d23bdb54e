using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>One sprite as it was drawn: enough to draw it again the same way.</summary>
public readonly record struct DrawnSprite(
    Sprite Sprite, Vector2 Position, float Rotation, Vector2 Scale, bool FlipX, bool FlipY,
    SpriteDrawMode DrawMode, Vector2 Size, Color Color, int SortingLayer, int SortingOrder);

/// <summary>Where one participant's character stood in a recorded frame.</summary>
public readonly record struct DrawnCharacter(int PlayerId, Vector2 Position, bool Dead);

/// <summary>
/// One recorded frame: the time (local frame time), the characters and every sprite of characters and
/// flying objects. Once the buffer drops a frame, its arrays may be handed to a newer frame: a frame is
/// read while the buffer holds it.
/// </summary>
public sealed record DrawnFrame(double Time, DrawnCharacter[] Characters, DrawnSprite[] Sprites);

/// <summary>
/// The last few seconds of what this client drew of the fight: every character's and every projectile's
/// and grenade's sprites, sampled <see cref="SamplesPerSecond"/> times a second into a ring of frames
/// <see cref="Seconds"/> long. It holds what the player saw (the remote characters as interpolated here),
/// which is what a look back at a death should show.
/// </summary>
public sealed class KillCamBuffer
{
    /// <summary>Seconds kept.</summary>
    public const double Seconds = 5;

    /// <summary>Frames kept per second.</summary>
    public const int SamplesPerSecond = 30;

    // Arrays of dropped frames kept for reuse, by length; a few of each length are plenty.
    private const int ArraysKeptPerLength = 4;

    private readonly DrawnFrame?[] ring = new DrawnFrame?[(int)(Seconds * SamplesPerSecond) + 1];
    private readonly Dictionary<int, Stack<DrawnCharacter[]>> characterArrays = new();
    private readonly Dictionary<int, Stack<DrawnSprite[]>> spriteArrays = new();
    private int next;
    private int count;

    /// <summary>Frames held.</summary>
    public int Count => count;

    /// <summary>Time of the newest frame, or NaN when empty.</summary>
    public double NewestTime => count == 0 ? double.NaN : ring[(next - 1 + ring.Length) % ring.Length]!.Time;

    /// <summary>Time of the oldest frame, or NaN when empty.</summary>
    public double OldestTime => count == 0 ? double.NaN : ring[(next - count + ring.Length) % ring.Length]!.Time;

    /// <summary>Whether a frame at <paramref name="time"/> is due (a sample period since the newest).</summary>
    public bool Due(double time) => count == 0 || time - NewestTime >= (1.0 / SamplesPerSecond) - 1e-6;

    /// <summary>Keeps <paramref name="frame"/>, dropping the oldest when the ring is full.</summary>
    public void Add(DrawnFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (ring[next] is { } dropped && count == ring.Length)
        {
            // The oldest frame's arrays are given to frames recorded later: in a steady match the same
            // numbers of characters and sprites come back again and again.
            Return(dropped.Characters, characterArrays);
            Return(dropped.Sprites, spriteArrays);
        }

        ring[next] = frame;
        next = (next + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);
    }

    /// <summary>The frames from <paramref name="from"/> to <paramref name="to"/>, oldest first.</summary>
    public List<DrawnFrame> Between(double from, double to)
    {
        var list = new List<DrawnFrame>();
        for (int i = 0; i < count; i++)
        {
            var f = ring[(next - count + i + ring.Length) % ring.Length]!;
            if (f.Time >= from && f.Time <= to)
            {
                list.Add(f);
            }
        }

        return list;
    }

    /// <summary>
    /// An array of <paramref name="length"/> characters for a new frame: one a dropped frame held, when
    /// there is one of that length (its old contents are to be overwritten), else a new one.
    /// </summary>
    public DrawnCharacter[] RentCharacters(int length) => Rent(length, characterArrays);

    /// <summary>An array of <paramref name="length"/> sprites for a new frame (see <see cref="RentCharacters"/>).</summary>
    public DrawnSprite[] RentSprites(int length) => Rent(length, spriteArrays);

    private static T[] Rent<T>(int length, Dictionary<int, Stack<T[]>> free) =>
        length == 0 ? [] : free.TryGetValue(length, out var stack) && stack.TryPop(out var array) ? array : new T[length];

    private static void Return<T>(T[] array, Dictionary<int, Stack<T[]>> free)
    {
        if (array.Length == 0)
        {
            return;
        }

        if (!free.TryGetValue(array.Length, out var stack))
        {
            free[array.Length] = stack = new Stack<T[]>();
        }

        if (stack.Count < ArraysKeptPerLength)
        {
            stack.Push(array);
        }
    }

    /// <summary>Forgets everything.</summary>
    public void Clear()
    {
        Array.Clear(ring);
        next = 0;
        count = 0;
    }
}

/// <summary>
/// After the local character is killed by somebody else, and while it waits to respawn, shows the last
/// seconds before the death again from the killer's side: the camera follows the killer as it was drawn,
/// the live characters and projectiles are hidden and copies of the recorded sprites stand in their place.
/// Any key, mouse button, pad button or touch skips it; the respawn ends it in any case.
/// </summary>
public sealed class KillCam : Behaviour
{
    /// <summary>Seconds before the death that are shown again.</summary>
    public const double ReplaySeconds = 3.5;

    /// <summary>Seconds after the death before the look back starts (the death itself is seen live).</summary>
    public const double StartDelay = 0.75;

    /// <summary>Seconds the last recorded frame stays after the look back reached the death.</summary>
    public const double HoldAtEnd = 0.5;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>The banner shown while it plays ("Kill cam", the killer's name, how to skip).</summary>
    public UIElement? Banner;

    /// <summary>The banner's line naming the killer.</summary>
    public Label? KillerText;

    /// <summary>Hidden while it plays: the floating bars follow the live characters.</summary>
    public UIElement? FloatingBars;

    // Every key and every single pad button, looked at each frame for a skip: made once.
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly GamepadButtons[] AllPadButtons = [.. ControlBindings.Flags((GamepadButtons)~0)];

    private readonly List<SpriteRenderer> scratch = new();
    private readonly List<SpriteRenderer> renderers = new();
    private readonly List<DrawnCharacter> capturedCharacters = new();
    private readonly List<DrawnSprite> capturedSprites = new();
    private readonly List<Projectile> projectiles = new();
    private readonly List<GrenadeController> grenades = new();
    private readonly List<SpriteRenderer> hidden = new();
    private readonly List<SpriteRenderer> puppets = new();
    private List<DrawnFrame> frames = new();
    private bool wasDead;
    private double deathTime;
    private double shownFrom;
    private bool touchedLastFrame;

    /// <summary>What was drawn in the last seconds.</summary>
    public KillCamBuffer Buffer { get; } = new();

    /// <summary>The look back is on screen.</summary>
    public bool Playing { get; private set; }

    /// <summary>A look back waits for <see cref="StartDelay"/> after a death.</summary>
    public bool Pending { get; private set; }

    /// <summary>The participant number of the killer followed (−1 when none).</summary>
    public int KillerId { get; private set; } = -1;

    /// <summary>The recorded frame on screen, or null.</summary>
    public DrawnFrame? Shown { get; private set; }

    /// <summary>The kill-cam of the current client's match, or null.</summary>
    public static KillCam? Instance => EngineContext.Current?.Services.Get<KillCam>();

    private double Now => Time.ElapsedTime;

    /// <inheritdoc />
    protected override void Awake() => EngineContext.RequireCurrent().Services.Set(this);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        Stop();
        var services = EngineContext.Current?.Services;
        if (services?.Get<KillCam>() == this)
        {
            services.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Exists(GameManager))
        {
            return;
        }

        var g = GameManager!;
        bool dead = g.Dead && !g.IsGameOver;
        if (dead && !wasDead)
        {
            OnLocalDeath(g);
        }

        wasDead = dead;
        bool touching = Input.TouchCount > 0;
        bool touchBegan = touching && !touchedLastFrame;
        touchedLastFrame = touching;

        // Looking at every key costs: only while something could be skipped.
        bool anyInput = (Pending || Playing) && AnyInputWentDown(touchBegan);
        if (!dead)
        {
            // Respawned (or the match is over): whatever was on ends here.
            Pending = false;
            Stop();
            return;
        }

        if (Pending && anyInput)
        {
            Pending = false;
        }
        else if (Pending && Now - deathTime >= StartDelay)
        {
            Pending = false;
            Begin();
        }
        else if (Playing && anyInput)
        {
            Stop();
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Playing)
        {
            Show(Now);
            return;
        }

        // Nothing is kept while the player looks back, so the look back does not record itself; a
        // spectator (live or in a replay) has no character of its own to lose, so it keeps nothing; nor
        // does a client that nobody watches (with no frames, no look back ever starts there).
        if (Exists(GameManager) && Buffer.Due(Now) && NetworkService.Current is not { IsSpectator: true } && !EngineContext.RequireCurrent().Headless)
        {
            Buffer.Add(Capture(GameManager, Now));
        }
    }

    /// <summary>The frame of what is drawn now: the characters of the match, its projectiles and its grenades.</summary>
    public DrawnFrame Capture(GameManager g, double time)
    {
        ArgumentNullException.ThrowIfNull(g);
        var characters = capturedCharacters;
        var sprites = capturedSprites;
        characters.Clear();
        sprites.Clear();
        foreach (var pc in g.Roster.PlayerControllers)
        {
            if (!pc || !pc.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (pc.PlayerInstance is { } who)
            {
                characters.Add(new DrawnCharacter(who.PlayerId, pc.Transform.DrawnPosition, pc.IsDead));
            }

            AddSprites(pc.GameObject, sprites);
        }

        var scene = EngineContext.RequireCurrent().SceneManager.ActiveScene;
        scene.FindObjectsOfType(projectiles);
        foreach (var p in projectiles)
        {
            AddSprites(p.GameObject, sprites);
        }

        scene.FindObjectsOfType(grenades);
        foreach (var grenade in grenades)
        {
            AddSprites(grenade.GameObject, sprites);
        }

        projectiles.Clear();
        grenades.Clear();
        var characterArray = Buffer.RentCharacters(characters.Count);
        characters.CopyTo(characterArray);
        var spriteArray = Buffer.RentSprites(sprites.Count);
        sprites.CopyTo(spriteArray);
        characters.Clear();
        sprites.Clear();
        return new DrawnFrame(time, characterArray, spriteArray);
    }

    private void OnLocalDeath(GameManager g)
    {
        Stop();
        var mine = Exists(g.OurPlayer) ? g.OurPlayer.GetComponent<PlayerController>() : null;
        var killer = mine?.LastDamageDealer;
        Pending = killer is not null && !killer.IsMine && mine?.PlayerInstance is { } me && killer.PlayerId != me.PlayerId;
        KillerId = Pending && killer is not null ? killer.PlayerId : -1;
        deathTime = Now;
        if (Pending && killer is not null && Exists(KillerText))
        {
            KillerText.Text = "Killed by " + RichText.Escape(killer.PlayerName);
        }
    }

    private void Begin()
    {
        frames = Buffer.Between(deathTime - ReplaySeconds, deathTime);
        if (frames.Count == 0 || !frames.Any(f => f.Characters.Any(c => c.PlayerId == KillerId)))
        {
            return;
        }

        Playing = true;
        shownFrom = Now;
        SetShown(Banner, true);
        SetShown(FloatingBars, false);
        Show(Now);
    }

    /// <summary>Ends the look back: the live world is drawn again and the camera is the match's.</summary>
    public void Stop()
    {
        Playing = false;
        Shown = null;
        foreach (var r in hidden)
        {
            if (r && !r.IsDestroyed)
            {
                r.Visible = true;
            }
        }

        hidden.Clear();
        foreach (var p in puppets)
        {
            if (p)
            {
                p.GameObject.SetActive(false);
            }
        }

        SetShown(Banner, false);
        SetShown(FloatingBars, true);
        if (CameraController.Instance is { } cam)
        {
            cam.Focus = null;
        }
    }

    private void Show(double now)
    {
        double elapsed = now - shownFrom;
        double start = frames[0].Time;
        if (start + elapsed > frames[^1].Time + HoldAtEnd)
        {
            Stop();
            return;
        }

        // The newest frame not after the moment shown.
        var frame = frames[0];
        foreach (var f in frames)
        {
            if (f.Time - start > elapsed)
            {
                break;
            }

            frame = f;
        }

        Shown = frame;
        HideLive();
        for (int i = 0; i < frame.Sprites.Length; i++)
        {
            var s = frame.Sprites[i];
            var r = Puppet(i);
            r.Sprite = s.Sprite;
            r.FlipX = s.FlipX;
            r.FlipY = s.FlipY;
            r.DrawMode = s.DrawMode;
            r.Size = s.Size;
            r.Color = s.Color;
            r.SortingLayer = s.SortingLayer;
            r.SortingOrder = s.SortingOrder;
            r.Transform.Position = s.Position;
            r.Transform.LocalRotation = s.Rotation;
            r.Transform.LocalScale = s.Scale;
            r.GameObject.SetActive(true);
        }

        for (int i = frame.Sprites.Length; i < puppets.Count; i++)
        {
            puppets[i].GameObject.SetActive(false);
        }

        foreach (var c in frame.Characters)
        {
            if (c.PlayerId == KillerId && CameraController.Instance is { } cam)
            {
                cam.Focus = c.Position;
            }
        }
    }

    private void HideLive()
    {
        if (!Exists(GameManager))
        {
            return;
        }

        // Characters and shots of the live match go on meanwhile: they are hidden, not stopped (new ones too).
        var scene = EngineContext.RequireCurrent().SceneManager.ActiveScene;
        foreach (var pc in GameManager.Roster.PlayerControllers)
        {
            if (pc)
            {
                HideSprites(pc.GameObject);
            }
        }

        scene.FindObjectsOfType(projectiles);
        foreach (var p in projectiles)
        {
            HideSprites(p.GameObject);
        }

        scene.FindObjectsOfType(grenades);
        foreach (var grenade in grenades)
        {
            HideSprites(grenade.GameObject);
        }

        projectiles.Clear();
        grenades.Clear();
    }

    private void HideSprites(GameObject owner)
    {
        owner.GetComponentsInChildren(scratch);
        foreach (var r in scratch)
        {
            if (r.Visible && !puppets.Contains(r))
            {
                r.Visible = false;
                hidden.Add(r);
            }
        }

        scratch.Clear();
    }

    private SpriteRenderer Puppet(int index)
    {
        while (puppets.Count <= index)
        {
            var go = new GameObject("KillCamSprite");
            go.Transform.SetParent(Transform, worldPositionStays: false);
            puppets.Add(go.AddComponent<SpriteRenderer>());
        }

        return puppets[index];
    }

    private void AddSprites(GameObject go, List<DrawnSprite> into)
    {
        go.GetComponentsInChildren(renderers);
        foreach (var r in renderers)
        {
            if (!r.Visible || !r.IsActiveAndEnabled || r.Sprite is not { } sprite)
            {
                continue;
            }

            var t = r.Transform;
            into.Add(new DrawnSprite(sprite, t.DrawnPosition, t.Rotation, t.LossyScale, r.FlipX, r.FlipY, r.DrawMode, r.Size, r.Color, r.SortingLayer, r.SortingOrder));
        }
    }

    private static bool AnyInputWentDown(bool touchBegan)
    {
        if (touchBegan)
        {
            return true;
        }

        for (int m = 0; m < 3; m++)
        {
            if (Input.GetMouseButtonDown(m))
            {
                return true;
            }
        }

        foreach (var key in AllKeys)
        {
            if (key != Key.None && Input.GetKeyDown(key))
            {
                return true;
            }
        }

        foreach (var b in AllPadButtons)
        {
            if (Input.GetGamepadButtonDown(b))
            {
                return true;
            }
        }

        return false;
    }

    private static void SetShown(UIElement? e, bool shown)
    {
        if (Exists(e) && e.GameObject.ActiveSelf != shown)
        {
            e.GameObject.SetActive(shown);
        }
    }

    /// <summary>Adds the kill-cam and its banner to the HUD of <paramref name="hud"/>.</summary>
    public static KillCam Build(UIManager hud, UIElement canvas)
    {
        ArgumentNullException.ThrowIfNull(hud);
        var go = new GameObject("KillCam");
        var cam = go.AddComponent<KillCam>();
        cam.GameManager = hud.GameManager;
        cam.FloatingBars = hud.FloatingUIPanel;
        var banner = HudStyle.Panel(canvas, "KillCam", new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(520, 96), accent: true);
        var title = HudStyle.Label(banner, "Title", "KILL CAM", 30, bold: true);
        title.Color = HudStyle.Accent;
        title.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -8), new Vector2(500, 36));
        var who = HudStyle.Label(banner, "Killer", "", 24, bold: true);
        who.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(500, 30));
        var hint = HudStyle.Label(banner, "Hint", "Press any key to skip", 16);
        hint.Color = HudStyle.TextDim;
        hint.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(500, 20));
        banner.GameObject.SetActive(false);
        cam.Banner = banner;
        cam.KillerText = who;
        return cam;
    }
}
