using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Menu;

namespace Korvane.Player;

/// <summary>
/// The match camera rig: follows the local character with a look-ahead towards its aim, zooms out with
/// its speed and its weapon's sight range, shakes on demand and never shows anything outside the active
/// map's bounds. The camera itself is a child object, so a shake moves the child while following moves
/// this rig.
/// </summary>
public sealed class CameraController : Behaviour, IFollowCamera
{
    /// <summary>Share of the weapon's sight range added to the zoom goal.</summary>
    public const float SightRangeZoomShare = 0.4f;

    /// <summary>How fast a shaking camera closes on its goal, per unit of shake strength and second.</summary>
    public const float ShakeRate = 40f;

    /// <summary>
    /// Share of the view's half-width and half-height that the look-ahead may put between the followed
    /// character and the middle of the view: a long-sighted weapon in a narrow window still leaves the
    /// character well inside it, clear of the HUD along the edges.
    /// </summary>
    public const float SafeArea = 0.55f;

    /// <summary>The box kept clear of the HUD's controls around the followed character: its width and height from its feet, world units (a little more than the body).</summary>
    public static readonly Vector2 CharacterBox = new(0.8f, 1.5f);

    /// <summary>Settings key of the look-ahead strength (0 … 1 of the full look-ahead).</summary>
    public const string LookAheadKey = "camera.lookAhead";

    /// <summary>How much of the look-ahead is used, 0 (none) … 1 (the weapon's sight range); a player setting.</summary>
    public float LookAheadStrength = 1f;

    /// <summary>Horizontal follow rate, per second.</summary>
    public float XFollowSpeed = 7;

    /// <summary>Vertical follow rate, per second.</summary>
    public float YFollowSpeed = 7;

    /// <summary>Added to the follow point, world units.</summary>
    public Vector2 FollowOffset = new(0, 0.75f);

    /// <summary>Half-height of the view while following a character, world units.</summary>
    public float NormalZoom = 6.5f;

    /// <summary>Half-height with nobody to follow and before the countdown, world units.</summary>
    public float NoPlayerZoom = 9f;

    /// <summary>Extra half-height per unit of the character's speed (world units per unit/s).</summary>
    public float ZoomChangeFactor = 0.08f;

    /// <summary>Zoom rate, per second.</summary>
    public float ZoomSpeed = 2f;

    /// <summary>How fast a shake runs out (duration units per second).</summary>
    public float ShakeDamping = 1;

    /// <summary>The camera (child object).</summary>
    public Camera2D? TheCamera;

    /// <summary>The character followed.</summary>
    public PlayerController? Target;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>Depth of the rig; the world is flat, so this stays 0 and is kept for the shape of the rig.</summary>
    public float ZPos;

    /// <summary>A point followed instead of the target (the kill-cam's killer as it was drawn); null for none.</summary>
    public Vector2? Focus;

    /// <summary>Follow position being approached.</summary>
    public Vector2 CurPos;

    /// <summary>Visible world width.</summary>
    public float CamWidth;

    /// <summary>Visible world height.</summary>
    public float CamHeight;

    /// <summary>Target position seen last.</summary>
    public Vector2 LastPlayerPos;

    /// <summary>Target aim point seen last.</summary>
    public Vector2 LastMousePos;

    /// <summary>Where the target's aim was measured from, seen last (its weapon holder).</summary>
    public Vector2 LastAimOrigin;

    /// <summary>Rest local position of the camera child.</summary>
    public Vector2 InitCamPos;

    /// <summary>Current shake strength.</summary>
    public float ShakeAmount;

    /// <summary>Remaining shake time.</summary>
    public float CurShakeDur;

    private int settingsVersion = -1;

    /// <summary>Raised after the rig has moved each frame (the background follows it).</summary>
    public readonly CallbackList Moved = new();

    /// <summary>The camera rig of the current client's match, or null.</summary>
    public static CameraController? Instance => EngineContext.Current?.Services.Get<CameraController>();

    /// <inheritdoc />
    protected override void Awake()
    {
        var services = EngineContext.RequireCurrent().Services;
        services.Set(this);
        services.Set<IFollowCamera>(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services is null)
        {
            return;
        }

        if (services.Get<CameraController>() == this)
        {
            services.Remove(this);
        }

        if (services.Get<IFollowCamera>() == this)
        {
            services.Remove<IFollowCamera>(this);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Exists(TheCamera))
        {
            InitCamPos = TheCamera.Transform.LocalPosition;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        ZPos = 0;
        CurPos = Transform.Position;
        ReadSettings();
    }

    // The player's look-ahead strength, read again whenever the settings change (the settings screen
    // can be opened in the match).
    private void ReadSettings()
    {
        var store = EngineContext.Current?.Settings;
        if (store is null || store.Version == settingsVersion)
        {
            return;
        }

        settingsVersion = store.Version;
        if (store.HasKey(LookAheadKey))
        {
            LookAheadStrength = GameSettings.LookAhead(EngineContext.RequireCurrent());
        }
    }

    /// <inheritdoc />
    public void SetTarget(PlayerController player) => Target = player;

    /// <inheritdoc />
    public Vector2 ScreenToWorld(Vector2 screenPoint) =>
        Exists(TheCamera) ? TheCamera.ScreenToWorld(screenPoint) : screenPoint;

    /// <summary>Shakes the camera with strength <paramref name="amount"/> for <paramref name="duration"/>.</summary>
    public void DoShake(float amount, float duration)
    {
        ShakeAmount = amount;
        CurShakeDur = duration;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        ReadSettings();
        if (Target is not null)
        {
            if (!Target || Target.IsDead)
            {
                Target = null;
                return;
            }

            LastPlayerPos = Target.Transform.DrawnPosition;
            LastMousePos = ToVector2(Target.MousePos);
            LastAimOrigin = AimOrigin(Target);
        }

        bool started = Exists(GameManager) && GameManager.GameStarted;
        bool countdown = Exists(GameManager) && GameManager.StartingCountdownStarted;
        var weapon = HudWeapon.Of(Target);
        Vector2 p = Target is not null ? Target.Transform.DrawnPosition : LastPlayerPos;
        Vector2 a = Target is not null ? (started ? ToVector2(Target.MousePos) : Target.Transform.DrawnPosition) : LastMousePos;
        if (Focus is { } focus)
        {
            p = a = focus;
        }

        float dt = Time.DeltaTime;
        var cam = Exists(TheCamera) ? TheCamera : null;
        if (cam is not null)
        {
            CamHeight = 2 * cam.OrthographicSize;
            CamWidth = CamHeight * cam.Aspect;

            float zoom = NoPlayerZoom;
            if (Focus is not null)
            {
                zoom = NormalZoom;
            }
            else if (Target is not null)
            {
                zoom = NormalZoom;
                if (started)
                {
                    float speed = Exists(Target.MovementController) ? Target.MovementController.Velocity.Length() : 0;
                    zoom += (ZoomChangeFactor * speed) + (SightRangeZoomShare * (weapon?.SightRange ?? 0));
                }
            }

            if (!countdown)
            {
                zoom = NoPlayerZoom;
            }

            cam.OrthographicSize = Lerp(cam.OrthographicSize, zoom, Math.Clamp(dt * ZoomSpeed, 0, 1));

            if (CurShakeDur > 0)
            {
                CurShakeDur -= dt * ShakeDamping;
                var goal = InitCamPos + (InsideUnitCircle() * ShakeAmount);
                cam.Transform.LocalPosition = Vector2.Lerp(cam.Transform.LocalPosition, goal, Math.Clamp(dt * ShakeAmount * ShakeRate, 0, 1));
            }
            else
            {
                cam.Transform.LocalPosition = InitCamPos;
            }
        }

        if (countdown)
        {
            float look = (Target is not null && weapon is not null ? weapon.SightRange : 1) * Math.Clamp(LookAheadStrength, 0, 1);

            // The aim point is taken from the weapon's height, not the feet: measured from the feet, an
            // aim resting level (a touch stick let go) would read as straight up.
            var origin = Focus is not null ? p : Target is not null ? (started ? LastAimOrigin : p) : LastAimOrigin;
            var toAim = a - origin;
            var dir = toAim.LengthSquared() > 1e-8f ? Vector2.Normalize(toAim) : Vector2.Zero;
            look = Math.Min(look, SafeLookClear(dir));
            var f = p + (dir * look) + FollowOffset;
            CurPos = new Vector2(
                Lerp(CurPos.X, f.X, Math.Clamp(dt * XFollowSpeed, 0, 1)),
                Lerp(CurPos.Y, f.Y, Math.Clamp(dt * YFollowSpeed, 0, 1)));
            Transform.Position = CurPos;
        }

        ClampToBounds();
        KeepTargetClear(p);
        Moved.Raise();
    }

    /// <summary>
    /// Where the view is kept from showing only the map (a map lower than a portrait view sits in its
    /// middle, its floor low on the screen), the followed character can still end up under the touch
    /// buttons: then the view moves, up or down, until it is clear of them, showing past the map's edge.
    /// </summary>
    private void KeepTargetClear(Vector2 feet)
    {
        if (Target is null || Focus is not null || CamWidth <= 0 || CamHeight <= 0
            || EngineContext.Current?.Services.Get<HudKeepOut>() is not { Places.Count: > 0 } keepOut)
        {
            return;
        }

        var centre = Transform.Position + InitCamPos;
        var rel = feet - centre;
        float shift = 0f;
        foreach (var (min, max) in keepOut.Places)
        {
            var lo = new Vector2((min.X * CamWidth) - (CharacterBox.X / 2), (min.Y * CamHeight) - CharacterBox.Y);
            var hi = new Vector2((max.X * CamWidth) + (CharacterBox.X / 2), max.Y * CamHeight);
            var at = rel + new Vector2(0, shift);
            if (at.X <= lo.X || at.X >= hi.X || at.Y <= lo.Y || at.Y >= hi.Y)
            {
                continue;
            }

            // A place in the lower half pushes the character up the screen (the view down), one in the upper half down.
            shift += (min.Y + max.Y) / 2 < 0 ? hi.Y - at.Y + 0.05f : lo.Y - at.Y - 0.05f;
        }

        if (shift != 0f)
        {
            Transform.Position -= new Vector2(0, shift);
        }
    }

    /// <summary>
    /// The longest look-ahead along <paramref name="dir"/> that keeps the followed character within
    /// <see cref="SafeArea"/> of the view's half-extents, whatever the window's shape.
    /// </summary>
    public float SafeLook(Vector2 dir)
    {
        if (CamWidth <= 0 || CamHeight <= 0)
        {
            return float.MaxValue;
        }

        // The character sits at −(dir × look + followOffset) from the middle of the view.
        float limit = float.MaxValue;
        limit = Math.Min(limit, Reach(dir.X, FollowOffset.X, SafeArea * CamWidth / 2));
        limit = Math.Min(limit, Reach(dir.Y, FollowOffset.Y, SafeArea * CamHeight / 2));
        return Math.Max(0, limit);
    }

    /// <summary>
    /// The longest look-ahead along <paramref name="dir"/> within the safe area that also keeps the
    /// followed character's box out of every place of <see cref="HudKeepOut"/> (touch buttons and sticks).
    /// </summary>
    public float SafeLookClear(Vector2 dir)
    {
        float limit = SafeLook(dir);
        if (CamWidth <= 0 || CamHeight <= 0 || EngineContext.Current?.Services.Get<HudKeepOut>() is not { Places.Count: > 0 } keepOut)
        {
            return limit;
        }

        // The feet sit at c0 + u × look from the middle of the view; the box they must not enter is the
        // place grown by the character's box (half its width each side, its height below).
        var c0 = -FollowOffset;
        var u = -dir;
        foreach (var (min, max) in keepOut.Places)
        {
            var lo = new Vector2((min.X * CamWidth) - (CharacterBox.X / 2), (min.Y * CamHeight) - CharacterBox.Y);
            var hi = new Vector2((max.X * CamWidth) + (CharacterBox.X / 2), max.Y * CamHeight);
            if (Entry(c0, u, lo, hi) is { } enter)
            {
                limit = Math.Min(limit, Math.Max(0f, enter - 0.05f));
            }
        }

        return limit;
    }

    /// <summary>
    /// Where the followed character may be drawn, in view fractions (−0.5 … 0.5 across and up from the
    /// middle): its box at rest and at the longest look-ahead the camera allows in each of
    /// <paramref name="directions"/> directions.
    /// </summary>
    public List<(Vector2 Min, Vector2 Max)> CharacterPlaces(int directions = 48)
    {
        var places = new List<(Vector2 Min, Vector2 Max)>();
        if (CamWidth <= 0 || CamHeight <= 0)
        {
            return places;
        }

        void Add(Vector2 feet) => places.Add((
            new Vector2((feet.X - (CharacterBox.X / 2)) / CamWidth, feet.Y / CamHeight),
            new Vector2((feet.X + (CharacterBox.X / 2)) / CamWidth, (feet.Y + CharacterBox.Y) / CamHeight)));
        Add(-FollowOffset);
        for (int i = 0; i < directions; i++)
        {
            float angle = i * 2 * MathF.PI / directions;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            Add(-(FollowOffset + (dir * SafeLookClear(dir))));
        }

        return places;
    }

    /// <summary>
    /// The places of <see cref="CharacterPlaces"/> in window pixels for the layout check, named, while a
    /// match is being played with a character to follow (none at the rankings or under the match's menu).
    /// </summary>
    public static List<(string Name, Korvane.Engine.UI.ScreenRect Rect)> CharacterPlacesOnScreen(EngineContext context, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(context);
        var result = new List<(string, Korvane.Engine.UI.ScreenRect)>();
        foreach (var camera in context.SceneManager.ActiveScene.FindObjectsOfType<CameraController>())
        {
            if (!camera.IsActiveAndEnabled || camera.Target is null || camera.CamWidth <= 0 || camera.GameManager is not { IsGameOver: false } || context.Services.Get<UIManager>() is { IsMenuShown: true })
            {
                continue;
            }

            // Where the character is drawn now (the map's bounds can hold the view back), and where the look-ahead may put it.
            var places = camera.CharacterPlaces();
            var centre = camera.Transform.Position + camera.InitCamPos;
            var feet = camera.Target.Transform.DrawnPosition - centre;
            places.Add((
                new Vector2((feet.X - (CharacterBox.X / 2)) / camera.CamWidth, feet.Y / camera.CamHeight),
                new Vector2((feet.X + (CharacterBox.X / 2)) / camera.CamWidth, (feet.Y + CharacterBox.Y) / camera.CamHeight)));
            foreach (var (min, max) in places)
            {
                result.Add(("the own character's place", new Korvane.Engine.UI.ScreenRect(
                    (min.X + 0.5f) * screen.X, (0.5f - max.Y) * screen.Y, (max.X - min.X) * screen.X, (max.Y - min.Y) * screen.Y)));
            }
        }

        return result;
    }

    // The first look (≥ 0) at which c0 + u × look is inside the box lo..hi, or null.
    private static float? Entry(Vector2 c0, Vector2 u, Vector2 lo, Vector2 hi)
    {
        float enter = 0f, leave = float.MaxValue;
        for (int axis = 0; axis < 2; axis++)
        {
            float c = axis == 0 ? c0.X : c0.Y;
            float d = axis == 0 ? u.X : u.Y;
            float a = axis == 0 ? lo.X : lo.Y;
            float b = axis == 0 ? hi.X : hi.Y;
            if (MathF.Abs(d) < 1e-6f)
            {
                if (c < a || c > b)
                {
                    return null;
                }

                continue;
            }

            float t1 = (a - c) / d, t2 = (b - c) / d;
            enter = Math.Max(enter, Math.Min(t1, t2));
            leave = Math.Min(leave, Math.Max(t1, t2));
        }

        return leave >= enter ? enter : null;
    }

    private static float Reach(float d, float offset, float half)
    {
        if (MathF.Abs(d) < 1e-6f)
        {
            return float.MaxValue;
        }

        // |d × look + offset| ≤ half, for look ≥ 0 in the direction d points.
        return (half - (MathF.Sign(d) * offset)) / MathF.Abs(d);
    }

    // Where the character aims from, as its input reads the aim: its own x, its weapon's height.
    private static Vector2 AimOrigin(PlayerController character)
    {
        var p = character.Transform.Position;
        return character.WeaponHandler is { } holder ? new Vector2(p.X, holder.Position.Y) : p;
    }

    /// <summary>
    /// Keeps the view inside the active map's bounds. Along an axis where the map is smaller than the
    /// view there is no position that shows only the map, so the rig sits on the map's centre there.
    /// </summary>
    private void ClampToBounds()
    {
        var map = Exists(GameManager) ? GameManager.ActiveMap : null;
        if (map is null)
        {
            return;
        }

        var b = map.Bounds;
        var o = map.BoundOffset;
        float w = b.X - (CamWidth / 2);
        float h = b.Y - (CamHeight / 2);
        var pos = Transform.Position;
        float x = w >= 0 ? Math.Clamp(pos.X, o.X - w, o.X + w) : o.X;
        float y = h >= 0 ? Math.Clamp(pos.Y, o.Y - h, o.Y + h) : o.Y;
        Transform.Position = new Vector2(x, y);
    }

    private static Vector2 InsideUnitCircle() => GameRandom.Current.InsideUnitCircle();

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
