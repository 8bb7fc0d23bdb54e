using System.Numerics;
using Korvane.Combat;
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

    /// <summary>Settings key of the look-ahead strength (0 … 1 of the full look-ahead).</summary>
    public const string LookAheadKey = "camera.lookAhead";

    /// <summary>How much of the look-ahead is used, 0 (none) … 1 (the weapon's sight range); a player setting.</summary>
    public float lookAheadStrength = 1f;

    /// <summary>Horizontal follow rate, per second.</summary>
    public float xFollowSpeed = 7;

    /// <summary>Vertical follow rate, per second.</summary>
    public float yFollowSpeed = 7;

    /// <summary>Added to the follow point, world units.</summary>
    public Vector2 followOffset = new(0, 0.75f);

    /// <summary>Half-height of the view while following a character, world units.</summary>
    public float normalZoom = 6.5f;

    /// <summary>Half-height with nobody to follow and before the countdown, world units.</summary>
    public float noPlayerZoom = 9f;

    /// <summary>Extra half-height per unit of the character's speed (world units per unit/s).</summary>
    public float zoomChangeFactor = 0.08f;

    /// <summary>Zoom rate, per second.</summary>
    public float zoomSpeed = 2f;

    /// <summary>How fast a shake runs out (duration units per second).</summary>
    public float shakeDamping = 1;

    /// <summary>The camera (child object).</summary>
    public Camera2D? theCamera;

    /// <summary>The character followed.</summary>
    public PlayerController? target;

    /// <summary>The match.</summary>
    public GameManager? gm;

    /// <summary>Depth of the rig; the world is flat, so this stays 0 and is kept for the shape of the rig.</summary>
    public float zPos;

    /// <summary>Follow position being approached.</summary>
    public Vector2 curPos;

    /// <summary>Visible world width.</summary>
    public float camWidth;

    /// <summary>Visible world height.</summary>
    public float camHeight;

    /// <summary>Target position seen last.</summary>
    public Vector2 lastPlayerPos;

    /// <summary>Target aim point seen last.</summary>
    public Vector2 lastMousePos;

    /// <summary>Where the target's aim was measured from, seen last (its weapon holder).</summary>
    public Vector2 lastAimOrigin;

    /// <summary>Rest local position of the camera child.</summary>
    public Vector2 initCamPos;

    /// <summary>Current shake strength.</summary>
    public float shakeAmount;

    /// <summary>Remaining shake time.</summary>
    public float curShakeDur;

    private int settingsVersion = -1;

    /// <summary>Raised after the rig has moved each frame (the background follows it).</summary>
    public readonly CallbackList moved = new();

    /// <summary>The camera rig of the current client's match, or null.</summary>
    public static CameraController? instance => EngineContext.Current?.Services.Get<CameraController>();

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
        if (theCamera)
        {
            initCamPos = theCamera!.Transform.LocalPosition;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        zPos = 0;
        curPos = Transform.Position;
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
            lookAheadStrength = GameSettings.LookAhead(EngineContext.RequireCurrent());
        }
    }

    /// <inheritdoc />
    public void SetTarget(PlayerController player) => target = player;

    /// <inheritdoc />
    public Vector2 ScreenToWorld(Vector2 screenPoint) =>
        theCamera ? theCamera!.ScreenToWorld(screenPoint) : screenPoint;

    /// <summary>Shakes the camera with strength <paramref name="amount"/> for <paramref name="duration"/>.</summary>
    public void DoShake(float amount, float duration)
    {
        shakeAmount = amount;
        curShakeDur = duration;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        ReadSettings();
        if (target is not null)
        {
            if (!target || target.isDead)
            {
                target = null;
                return;
            }

            lastPlayerPos = target.Transform.DrawnPosition;
            lastMousePos = ToVector2(target.mousePos);
            lastAimOrigin = AimOrigin(target);
        }

        bool started = gm && gm!.gameStarted;
        bool countdown = gm && gm!.startingCountdownStarted;
        var weapon = HudWeapon.Of(target);
        Vector2 p = target is not null ? target.Transform.DrawnPosition : lastPlayerPos;
        Vector2 a = target is not null ? (started ? ToVector2(target.mousePos) : target.Transform.DrawnPosition) : lastMousePos;

        float dt = Time.DeltaTime;
        var cam = theCamera ? theCamera : null;
        if (cam is not null)
        {
            camHeight = 2 * cam.OrthographicSize;
            camWidth = camHeight * cam.Aspect;

            float zoom = noPlayerZoom;
            if (target is not null)
            {
                zoom = normalZoom;
                if (started)
                {
                    float speed = target.movementController ? target.movementController!.velocity.Length() : 0;
                    zoom += (zoomChangeFactor * speed) + (SightRangeZoomShare * (weapon?.sightRange ?? 0));
                }
            }

            if (!countdown)
            {
                zoom = noPlayerZoom;
            }

            cam.OrthographicSize = Lerp(cam.OrthographicSize, zoom, Math.Clamp(dt * zoomSpeed, 0, 1));

            if (curShakeDur > 0)
            {
                curShakeDur -= dt * shakeDamping;
                var goal = initCamPos + (InsideUnitCircle() * shakeAmount);
                cam.Transform.LocalPosition = Vector2.Lerp(cam.Transform.LocalPosition, goal, Math.Clamp(dt * shakeAmount * ShakeRate, 0, 1));
            }
            else
            {
                cam.Transform.LocalPosition = initCamPos;
            }
        }

        if (countdown)
        {
            float look = (target is not null && weapon is not null ? weapon.sightRange : 1) * Math.Clamp(lookAheadStrength, 0, 1);

            // The aim point is taken from the weapon's height, not the feet: measured from the feet, an
            // aim resting level (a touch stick let go) would read as straight up.
            var origin = target is not null ? (started ? lastAimOrigin : p) : lastAimOrigin;
            var toAim = a - origin;
            var dir = toAim.LengthSquared() > 1e-8f ? Vector2.Normalize(toAim) : Vector2.Zero;
            look = Math.Min(look, SafeLook(dir));
            var f = p + (dir * look) + followOffset;
            curPos = new Vector2(
                Lerp(curPos.X, f.X, Math.Clamp(dt * xFollowSpeed, 0, 1)),
                Lerp(curPos.Y, f.Y, Math.Clamp(dt * yFollowSpeed, 0, 1)));
            Transform.Position = curPos;
        }

        ClampToBounds();
        moved.Raise();
    }

    /// <summary>
    /// The longest look-ahead along <paramref name="dir"/> that keeps the followed character within
    /// <see cref="SafeArea"/> of the view's half-extents, whatever the window's shape.
    /// </summary>
    public float SafeLook(Vector2 dir)
    {
        if (camWidth <= 0 || camHeight <= 0)
        {
            return float.MaxValue;
        }

        // The character sits at −(dir × look + followOffset) from the middle of the view.
        float limit = float.MaxValue;
        limit = Math.Min(limit, Reach(dir.X, followOffset.X, SafeArea * camWidth / 2));
        limit = Math.Min(limit, Reach(dir.Y, followOffset.Y, SafeArea * camHeight / 2));
        return Math.Max(0, limit);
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
        return character.weaponHandler is { } holder ? new Vector2(p.X, holder.Position.Y) : p;
    }

    /// <summary>
    /// Keeps the view inside the active map's bounds. Along an axis where the map is smaller than the
    /// view there is no position that shows only the map, so the rig sits on the map's centre there.
    /// </summary>
    private void ClampToBounds()
    {
        var map = gm ? gm!.getActiveMap : null;
        if (map is null)
        {
            return;
        }

        var b = map.bounds;
        var o = map.boundOffset;
        float w = b.X - (camWidth / 2);
        float h = b.Y - (camHeight / 2);
        var pos = Transform.Position;
        float x = w >= 0 ? Math.Clamp(pos.X, o.X - w, o.X + w) : o.X;
        float y = h >= 0 ? Math.Clamp(pos.Y, o.Y - h, o.Y + h) : o.Y;
        Transform.Position = new Vector2(x, y);
    }

    private static Vector2 InsideUnitCircle() => GameRandom.Current.InsideUnitCircle();

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);
}
