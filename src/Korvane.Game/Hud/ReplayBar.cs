using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The playback bar of a replay, at the foot of the match: where the recording is (a track to click or
/// drag to seek, the time played and the length), pause, the four speeds, ten seconds back and on, and
/// the camera (the player followed, the next one, the free camera). Keys: P pauses, Up and Down change
/// the speed, Left and Right seek by ten seconds, Home goes to the start. Pad: X pauses, the D-pad's up
/// and down change the speed, its left and right seek. It is shown only while a replay plays.
/// </summary>
/// <remarks>
/// Seeking back starts the room again from the nearest keyframe before the target and runs quickly up
/// to it (the replay transport's work); the match scene follows as a late joiner would.
/// </remarks>
public sealed class ReplayBar : Behaviour
{
    /// <summary>The speeds the bar offers, slowest first.</summary>
    public static readonly IReadOnlyList<double> Speeds = [0.5, 1, 2, 4];

    /// <summary>Seconds the seek keys and buttons move by.</summary>
    public const double SeekStepSeconds = 10;

    /// <summary>Canvas units of the bar's width at most (narrow windows get the window's width less a margin).</summary>
    public const float MaxWidth = 600f;

    /// <summary>Canvas units of the bar's height.</summary>
    public const float Height = 122f;

    /// <summary>Canvas units the bar needs for every button; narrower, it keeps the track, pause and the speeds.</summary>
    public const float FullWidth = 590f;

    /// <summary>Canvas units the weapon and grenade panels take at the bottom-right corner.</summary>
    public const float CornerWidth = 370f;

    /// <summary>The canvas the bar sits in (its width decides the bar's).</summary>
    public UIElement? Root;

    /// <summary>The bar's panel.</summary>
    public UIElement? Panel;

    /// <summary>The track: its value is the part of the recording played.</summary>
    public Slider? Track;

    /// <summary>"1:23 / 3:03".</summary>
    public Label? TimeText;

    /// <summary>Who the camera follows, or that it roams.</summary>
    public Label? CameraText;

    /// <summary>The pause button's caption ("Pause" or "Play").</summary>
    public Label? PauseText;

    /// <summary>The speed buttons, in the order of <see cref="Speeds"/>.</summary>
    public Button[] SpeedButtons = [];

    /// <summary>The free-camera button's caption.</summary>
    public Label? FreeCameraText;

    /// <summary>Parts shown only when the bar is at least <see cref="FullWidth"/> wide.</summary>
    public GameObject[] WideOnly = [];

    private bool settingTrack;

    /// <summary>The replay this bar drives, or null when none plays.</summary>
    public static IReplayControls? Controls => NetworkService.Current is { IsPlayingReplay: true } ? IReplayControls.Current : null;

    /// <summary>The bar of the current client's match, or null.</summary>
    public static ReplayBar? Instance => EngineContext.Current?.Services.Get<ReplayBar>();

    /// <inheritdoc />
    protected override void Awake() => EngineContext.RequireCurrent().Services.Set(this);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services?.Get<ReplayBar>() == this)
        {
            services.Remove(this);
        }
    }

    /// <summary>The time text of <paramref name="elapsed"/> out of <paramref name="length"/> seconds: "m:ss / m:ss".</summary>
    public static string TimeOf(double elapsed, double length) => Clock(elapsed) + " / " + Clock(length);

    /// <summary>Whole seconds as "m:ss".</summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Floor(seconds + 1e-6));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The speed one step faster (<paramref name="step"/> 1) or slower (−1) than <paramref name="speed"/>, within <see cref="Speeds"/>.</summary>
    public static double StepSpeed(double speed, int step)
    {
        int at = 0;
        for (int i = 1; i < Speeds.Count; i++)
        {
            if (Math.Abs(Speeds[i] - speed) < Math.Abs(Speeds[at] - speed))
            {
                at = i;
            }
        }

        return Speeds[Math.Clamp(at + step, 0, Speeds.Count - 1)];
    }

    /// <summary>Pauses a playing replay, or plays a paused one.</summary>
    public void TogglePause()
    {
        if (Controls is { } c)
        {
            c.Paused = !c.Paused;
        }
    }

    /// <summary>Sets the playback speed.</summary>
    public void SetSpeed(double speed)
    {
        if (Controls is { } c)
        {
            c.Speed = speed;
        }
    }

    /// <summary>Seeks by <paramref name="seconds"/> (negative: back).</summary>
    public void SeekBy(double seconds)
    {
        if (Controls is { } c)
        {
            c.Seek(c.Elapsed + seconds);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var controls = Controls;
        if (Exists(Panel) && Panel.GameObject.ActiveSelf != (controls is not null))
        {
            Panel.GameObject.SetActive(controls is not null);
        }

        if (controls is null || SettingsScreen.Busy || (UIManager.Instance is { } hud && hud.IsMenuShown))
        {
            return;
        }

        if (Input.GetKeyDown(Key.P) || Input.GetGamepadButtonDown(GamepadButtons.X))
        {
            TogglePause();
        }

        int step = Input.GetKeyDown(Key.Up) || Input.GetGamepadButtonDown(GamepadButtons.DPadUp) ? 1
            : Input.GetKeyDown(Key.Down) || Input.GetGamepadButtonDown(GamepadButtons.DPadDown) ? -1
            : 0;
        if (step != 0)
        {
            SetSpeed(StepSpeed(controls.Speed, step));
        }

        if (Input.GetKeyDown(Key.Right) || Input.GetGamepadButtonDown(GamepadButtons.DPadRight))
        {
            SeekBy(SeekStepSeconds);
        }
        else if (Input.GetKeyDown(Key.Left) || Input.GetGamepadButtonDown(GamepadButtons.DPadLeft))
        {
            SeekBy(-SeekStepSeconds);
        }
        else if (Input.GetKeyDown(Key.Home))
        {
            controls.Seek(0);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Controls is not { } controls || !Panel)
        {
            return;
        }

        Layout();
        double length = Math.Max(controls.Length, 1e-3);
        if (Track)
        {
            settingTrack = true;
            Track!.SetValueWithoutNotify((float)Math.Clamp(controls.Elapsed / length, 0, 1));
            settingTrack = false;
        }

        if (TimeText)
        {
            TimeText!.Text = TimeOf(controls.Elapsed, controls.Length) + "   x" + controls.Speed.ToString("0.#", CultureInfo.InvariantCulture) + (controls.Paused ? "   paused" : "");
        }

        if (PauseText)
        {
            PauseText!.Text = controls.Paused ? "Play" : "Pause";
        }

        for (int i = 0; i < SpeedButtons.Length && i < Speeds.Count; i++)
        {
            if (SpeedButtons[i] && SpeedButtons[i].GetComponent<Panel>() is { } face)
            {
                face.Color = Math.Abs(Speeds[i] - controls.Speed) < 1e-6 ? HudStyle.Accent : Color.White;
            }
        }

        var view = GameManager.Instance is { } gm && gm ? gm.GetComponent<SpectatorView>() : null;
        if (CameraText)
        {
            string followed = view is null ? "" : view.FreeCamera ? "Free camera" : FollowedName(view) is { } name ? "Following " + RichText.Escape(name) : "";
            CameraText!.Text = followed;
        }

        if (FreeCameraText && view is not null)
        {
            FreeCameraText!.Text = view.FreeCamera ? "Follow" : "Free";
        }
    }

    /// <summary>The name of the participant <paramref name="view"/> follows, or null when it follows none.</summary>
    public static string? FollowedName(SpectatorView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var gm = GameManager.Instance;
        if (gm is null || !gm)
        {
            return null;
        }

        foreach (var p in gm.Roster.GetPlayerList())
        {
            if (p.PlayerId == view.Followed)
            {
                return p.PlayerName;
            }
        }

        return null;
    }

    private void Layout()
    {
        // Wide windows: at the foot, left of the weapon and grenade panels of the bottom-right corner.
        // Narrow ones: the window's width, above those panels.
        float width = Root ? Root!.Rect.Width : 1280f;
        float w = Math.Min(MaxWidth, width - 24);
        bool beside = width - CornerWidth >= w + 24;
        var at = beside ? new Vector2(-CornerWidth / 2, 12) : new Vector2(0, 108);
        var size = new Vector2(w, Height);
        if (Panel!.SizeDelta != size || Panel.AnchoredPosition != at)
        {
            Panel.SetAnchor(new Vector2(0.5f, 0f), at, size);
            foreach (var part in WideOnly)
            {
                part.SetActive(w >= FullWidth);
            }
        }
    }

    private void OnTrackMoved(float value)
    {
        if (!settingTrack && Controls is { } c)
        {
            c.Seek(value * c.Length);
        }
    }

    private static void NextPlayer(int step)
    {
        if (GameManager.Instance is { } gm && gm && gm.GetComponent<SpectatorView>() is { } view)
        {
            view.FreeCamera = false;
            view.Cycle(step);
        }
    }

    private static void ToggleFreeCamera()
    {
        if (GameManager.Instance is { } gm && gm && gm.GetComponent<SpectatorView>() is { } view)
        {
            view.FreeCamera = !view.FreeCamera;
        }
    }

    /// <summary>Adds the playback bar to the HUD's canvas; it stays hidden unless a replay plays.</summary>
    public static ReplayBar Build(UIElement canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var bar = canvas.GameObject.AddComponent<ReplayBar>();
        bar.Root = canvas;
        var panel = HudStyle.Panel(canvas, "ReplayBar", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(MaxWidth, Height), accent: true);
        panel.RaycastTarget = true;
        bar.Panel = panel;

        // Top row: the track across; under it the time at the left and the camera at the right; then the buttons.
        var track = HudStyle.Child<Panel>(panel, "Track");
        track.AnchorMin = new Vector2(0f, 1f);
        track.AnchorMax = new Vector2(1f, 1f);
        track.Pivot = new Vector2(0.5f, 1f);
        track.SizeDelta = new Vector2(-28, 20);
        track.AnchoredPosition = new Vector2(0, -12);
        track.Color = Color.FromBytes(28, 32, 48);
        track.CornerRadius = 6;
        track.RaycastTarget = true;
        var fill = HudStyle.Child<Image>(track, "Fill");
        fill.Stretch(3, 3, 3, 3);
        fill.Color = HudStyle.Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.TargetGraphic = fill;
        slider.OnValueChanged.Add(bar.OnTrackMoved);
        bar.Track = slider;

        var time = HudStyle.Label(panel, "Time", "0:00 / 0:00", 18, TextAnchor.MiddleLeft, bold: true);
        time.SetAnchor(new Vector2(0f, 1f), new Vector2(14, -36), new Vector2(300, 24));
        bar.TimeText = time;
        var camera = HudStyle.Label(panel, "Camera", "", 17, TextAnchor.MiddleRight);
        camera.Color = HudStyle.TextDim;
        camera.SetAnchor(new Vector2(1f, 1f), new Vector2(-14, -36), new Vector2(260, 24));
        bar.CameraText = camera;

        float x = 14;
        Button Small(string name, string caption, float width, Action onClick)
        {
            var button = HudStyle.Button(panel, name, caption, new Vector2(0f, 0f), new Vector2(x, 10), new Vector2(width, 46), onClick, primary: false);
            button.GetComponentInChildren<Label>()!.Style.FontSize = 19f;
            x += width + 6;
            return button;
        }

        bar.PauseText = Small("Pause", "Pause", 70, bar.TogglePause).GetComponentInChildren<Label>();
        bar.SpeedButtons = Speeds.Select(s => Small("Speed " + s.ToString("0.#", CultureInfo.InvariantCulture), "x" + s.ToString("0.#", CultureInfo.InvariantCulture), 48, () => bar.SetSpeed(s))).ToArray();
        var back = Small("Back", "-10s", 52, () => bar.SeekBy(-SeekStepSeconds));
        var on = Small("On", "+10s", 52, () => bar.SeekBy(SeekStepSeconds));
        var next = HudStyle.Button(panel, "NextPlayer", "Next", new Vector2(1f, 0f), new Vector2(-14, 10), new Vector2(64, 46), () => NextPlayer(1), primary: false);
        next.GetComponentInChildren<Label>()!.Style.FontSize = 19f;
        var free = HudStyle.Button(panel, "FreeCamera", "Free", new Vector2(1f, 0f), new Vector2(-14 - 64 - 6, 10), new Vector2(70, 46), ToggleFreeCamera, primary: false);
        bar.FreeCameraText = free.GetComponentInChildren<Label>();
        bar.FreeCameraText!.Style.FontSize = 19f;
        bar.WideOnly = [back.GameObject, on.GameObject, next.GameObject, free.GameObject, camera.GameObject];
        panel.GameObject.SetActive(false);
        return bar;
    }
}
