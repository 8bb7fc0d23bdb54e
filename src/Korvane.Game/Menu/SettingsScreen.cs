using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Player;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Menu;

/// <summary>
/// The settings screen, over the main menu or the match: controls (every binding of keyboard and mouse
/// and of the pad, rebound by pressing the new key or button, clashes shown, back to the defaults),
/// sound (master, effects, music), display (fullscreen, window size, frame rate, interface scale) and
/// gameplay (health bars over the others, the camera's look-ahead). Every change is kept in the
/// settings and applied at once; the window's own settings are applied by the host when the settings
/// change.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The pages, in the order of their tabs.</summary>
    public static readonly IReadOnlyList<string> Pages = ["CONTROLS", "SOUND", "DISPLAY", "GAMEPLAY"];

    /// <summary>Shown while a binding waits for its new key or button.</summary>
    public const string CaptureHint = "Press the new key or button (Escape cancels)";

    private const float RowHeight = 44f;
    private const float Width = 1040f;
    private const float Height = 640f;

    private readonly Dictionary<string, GameObject> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> tabs = new(StringComparer.Ordinal);
    private readonly List<Action> refreshers = new();
    private Label? hint;
    private string? capturing;
    private int captureFrame;
    private int closedFrame = -1;

    /// <summary>The page shown.</summary>
    public string Page = Pages[0];

    /// <summary>Called when the screen closes (its Back button, Escape, the pad's B).</summary>
    public readonly CallbackList Closed = new();

    /// <summary>The binding waiting for a new key or button ("Jump/keys", "Jump/pad", "MoveLeft", "MoveRight"), or null.</summary>
    public string? Capturing => capturing;

    /// <summary>True while the screen is shown.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>The screen of the current context that is open, or null.</summary>
    public static SettingsScreen? OpenOne =>
        EngineContext.Current?.Services.Get<SettingsScreen>() is { } s && s && s.IsOpen ? s : null;

    /// <summary>
    /// True while a settings screen is open or closed in this frame: the key that closed it (Escape, the
    /// pad's B) must not also work the screen under it.
    /// </summary>
    public static bool Busy =>
        EngineContext.Current?.Services.Get<SettingsScreen>() is { } s && s && (s.IsOpen || s.closedFrame == Time.FrameCount);

    /// <summary>Builds the screen (hidden) on <paramref name="canvas"/>.</summary>
    public static SettingsScreen Build(UIElement canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var layer = Fill<Panel>(canvas, "Settings");

        // A full screen: nothing under it shows through.
        layer.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        layer.CornerRadius = 0;
        layer.RaycastTarget = true;
        var screen = layer.GameObject.AddComponent<SettingsScreen>();
        var dialog = Panel(layer, "Dialog", Vector2.Zero, new Vector2(Width, Height));
        dialog.AnchorMin = dialog.AnchorMax = dialog.Pivot = new Vector2(0.5f, 0.5f);
        dialog.AnchoredPosition = Vector2.Zero;

        // Laid out for a landscape window; a narrower one (4:3, portrait) draws it smaller, whole.
        dialog.GameObject.AddComponent<FitInParent>();
        Label(dialog, "Title", "SETTINGS", new Vector2(32f, Height - 68f), new Vector2(400f, 52f), 36f, bold: true);
        var back = Button(dialog, "Back", "BACK", new Vector2(Width - 192f, Height - 72f), new Vector2(160f, 56f), main: false, fontSize: 24f);
        ButtonSound.Set(back, ButtonSoundKind.Back);
        back.OnClick.Add(screen.Close);

        for (int i = 0; i < Pages.Count; i++)
        {
            string name = Pages[i];
            var tab = Button(dialog, "Tab " + name, name, new Vector2(32f + (i * 200f), Height - 136f), new Vector2(188f, 50f), main: false, fontSize: 22f);
            tab.OnClick.Add(() => screen.Show(name));
            screen.tabs[name] = tab;
            var content = Element<UIElement>(dialog, name, new Vector2(32f, 24f), new Vector2(Width - 64f, Height - 172f));
            screen.pages[name] = content.GameObject;
        }

        screen.hint = Label(dialog, "Hint", "", new Vector2(32f, 0f), new Vector2(Width - 64f, 28f), 18f);
        screen.hint.Color = Accent;
        screen.BuildControls(screen.pages["CONTROLS"].GetComponent<UIElement>()!);
        screen.BuildSound(screen.pages["SOUND"].GetComponent<UIElement>()!);
        screen.BuildDisplay(screen.pages["DISPLAY"].GetComponent<UIElement>()!);
        screen.BuildGameplay(screen.pages["GAMEPLAY"].GetComponent<UIElement>()!);
        var scope = MenuFocus.Scope(layer.GameObject, first: screen.tabs[Pages[0]], back: back);
        scope.Paused = () => screen.capturing is not null;
        layer.GameObject.SetActive(false);

        // Found through the services while hidden (a hidden object never wakes).
        EngineContext.RequireCurrent().Services.Set(screen);
        return screen;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services?.Get<SettingsScreen>() == this)
        {
            services.Remove(this);
        }
    }

    /// <summary>Shows the screen on its first page, with what the settings hold now.</summary>
    public void Open()
    {
        ControlBindings.ApplyOnce(EngineContext.RequireCurrent());
        GameObject.SetActive(true);
        Show(Pages[0]);
    }

    /// <summary>Hides the screen (a binding waiting for its key is given up).</summary>
    public void Close()
    {
        capturing = null;
        closedFrame = Time.FrameCount;
        GameObject.SetActive(false);
        Closed.Raise();
    }

    /// <summary>Shows page <paramref name="name"/>.</summary>
    public void Show(string name)
    {
        if (!pages.ContainsKey(name))
        {
            return;
        }

        Page = name;
        foreach (var (n, go) in pages)
        {
            go.SetActive(n == name);
        }

        foreach (var (n, tab) in tabs)
        {
            // The page shown has its tab's caption in the accent colour.
            if (tab.GetComponentInChildren<Label>() is { } caption)
            {
                caption.Color = n == name ? Accent : Dim;
            }
        }

        Refresh();
    }

    /// <summary>Waits for the next key, mouse button or pad button to bind it to <paramref name="slot"/> (see <see cref="Capturing"/>).</summary>
    public void BeginCapture(string slot)
    {
        capturing = slot;
        captureFrame = Time.FrameCount;
        Refresh();
    }

    /// <summary>Writes what the settings and bindings hold now into every control.</summary>
    public void Refresh()
    {
        foreach (var refresh in refreshers)
        {
            refresh();
        }

        if (Exists(hint))
        {
            hint.Text = capturing is not null ? CaptureHint : "";
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (capturing is not null)
        {
            // The click that started the wait is not the answer to it.
            if (Time.FrameCount > captureFrame)
            {
                Capture();
            }

            return;
        }
    }

    // ----- controls -----

    private void BuildControls(UIElement page)
    {
        float top = page.SizeDelta.Y;
        Label(page, "Head action", "ACTION", new Vector2(0f, top - 30f), new Vector2(220f, 28f), 18f, bold: true).Color = Dim;
        Label(page, "Head keys", "KEYBOARD AND MOUSE", new Vector2(230f, top - 30f), new Vector2(250f, 28f), 18f, bold: true).Color = Dim;
        Label(page, "Head pad", "GAMEPAD", new Vector2(490f, top - 30f), new Vector2(220f, 28f), 18f, bold: true).Color = Dim;
        var reset = Button(page, "Reset", "RESET TO DEFAULTS", new Vector2(page.SizeDelta.X - 260f, top - 36f), new Vector2(260f, 36f), main: false, fontSize: 18f);
        reset.OnClick.Add(() =>
        {
            capturing = null;
            ControlBindings.Reset(EngineContext.RequireCurrent());
            Refresh();
        });

        var rows = new List<(string Id, string Caption, bool Pad)>
        {
            ("MoveLeft", "Move left", false),
            ("MoveRight", "Move right", false),
        };
        rows.AddRange(ControlBindings.Actions.Select(a => (a.Name, a.Caption, true)));
        float y = top - 40f - RowHeight;
        float rowHeight = (y - 4f) / rows.Count;
        foreach (var (id, caption, pad) in rows)
        {
            Label(page, "Action " + id, caption, new Vector2(0f, y), new Vector2(220f, rowHeight - 4f), 20f);
            var keys = Button(page, "Keys " + id, "", new Vector2(230f, y), new Vector2(250f, rowHeight - 4f), main: false, fontSize: 18f);
            string keySlot = pad ? id + "/keys" : id;
            keys.OnClick.Add(() => BeginCapture(keySlot));
            var clash = Label(page, "Clash " + id, "", new Vector2(720f, y), new Vector2(page.SizeDelta.X - 720f, rowHeight - 4f), 16f);
            clash.Color = Color.FromBytes(255, 110, 96);
            Button? padButton = null;
            if (pad)
            {
                padButton = Button(page, "Pad " + id, "", new Vector2(490f, y), new Vector2(220f, rowHeight - 4f), main: false, fontSize: 18f);
                padButton.OnClick.Add(() => BeginCapture(id + "/pad"));
            }
            else
            {
                Label(page, "Pad " + id, "left stick", new Vector2(500f, y), new Vector2(210f, rowHeight - 4f), 18f).Color = Dim;
            }

            refreshers.Add(() =>
            {
                var bindings = EngineContext.RequireCurrent().Input.Bindings;
                SetCaption(keys, capturing == keySlot ? "press a key…" : KeysText(bindings, id));
                if (padButton is not null)
                {
                    SetCaption(padButton, capturing == id + "/pad" ? "press a button…" : PadText(bindings, id));
                }

                clash.Text = ControlBindings.Conflicts(bindings).TryGetValue(id, out var others) ? "also " + string.Join(", ", others) : "";
            });
            y -= rowHeight;
        }
    }

    private void Capture()
    {
        var context = EngineContext.RequireCurrent();
        var bindings = EngineContext.RequireCurrent().Input.Bindings;
        string slot = capturing!;
        bool padSlot = slot.EndsWith("/pad", StringComparison.Ordinal);
        string id = slot.Split('/')[0];
        if (!padSlot && Input.GetKeyDown(Key.Escape))
        {
            capturing = null;
            Refresh();
            return;
        }

        InputBindings? changed = null;
        if (padSlot)
        {
            var button = ControlBindings.Flags(GamepadButtons.A | GamepadButtons.B | GamepadButtons.X | GamepadButtons.Y
                | GamepadButtons.LeftShoulder | GamepadButtons.RightShoulder | GamepadButtons.Back | GamepadButtons.Start
                | GamepadButtons.LeftStick | GamepadButtons.RightStick | GamepadButtons.DPadUp | GamepadButtons.DPadDown
                | GamepadButtons.DPadLeft | GamepadButtons.DPadRight).FirstOrDefault(Input.GetGamepadButtonDown);
            var trigger = Input.Gamepad.LeftTrigger > 0.5f ? GamepadAxis.LeftTrigger : Input.Gamepad.RightTrigger > 0.5f ? GamepadAxis.RightTrigger : GamepadAxis.None;
            if ((button != GamepadButtons.None || trigger != GamepadAxis.None) && bindings.Button(id) is { } b)
            {
                changed = bindings.With(b with { Gamepad = button, GamepadAxis = button != GamepadButtons.None ? GamepadAxis.None : trigger });
            }
            else if (Input.GetKeyDown(Key.Escape))
            {
                capturing = null;
                Refresh();
                return;
            }
        }
        else
        {
            var key = Enum.GetValues<Key>().FirstOrDefault(k => k != Key.None && Input.GetKeyDown(k));
            int mouse = Enumerable.Range(0, 3).FirstOrDefault(m => Input.GetMouseButtonDown(m), -1);
            if (id is "MoveLeft" or "MoveRight")
            {
                if (key != Key.None && bindings.Axis(ControlBindings.MoveAxis) is { } axis)
                {
                    changed = bindings.With(id == "MoveLeft" ? axis with { Negative = [key] } : axis with { Positive = [key] });
                }
            }
            else if (bindings.Button(id) is { } b)
            {
                if (key != Key.None)
                {
                    changed = bindings.With(b with { Keys = [key], MouseButtons = [] });
                }
                else if (mouse >= 0)
                {
                    changed = bindings.With(b with { Keys = [], MouseButtons = [mouse] });
                }
            }
        }

        if (changed is not null)
        {
            capturing = null;
            ControlBindings.Save(context, changed);
            Refresh();
        }
    }

    /// <summary>How the keyboard-and-mouse side of <paramref name="id"/> reads on the screen.</summary>
    public static string KeysText(InputBindings bindings, string id)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (id is "MoveLeft" or "MoveRight")
        {
            var axis = bindings.Axis(ControlBindings.MoveAxis);
            var keys = axis is null ? [] : id == "MoveLeft" ? axis.Negative : axis.Positive;
            return keys.Count == 0 ? "—" : string.Join(", ", keys.Select(KeyName));
        }

        if (bindings.Button(id) is not { } b)
        {
            return "—";
        }

        var names = b.Keys.Select(KeyName).Concat(b.MouseButtons.Select(MouseName)).ToList();
        return names.Count == 0 ? "—" : string.Join(", ", names);
    }

    /// <summary>How the pad side of <paramref name="id"/> reads on the screen.</summary>
    public static string PadText(InputBindings bindings, string id)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (bindings.Button(id) is not { } b)
        {
            return "—";
        }

        var names = ControlBindings.Flags(b.Gamepad).Select(PadName).ToList();
        if (b.GamepadAxis != GamepadAxis.None)
        {
            names.Add(b.GamepadAxis switch
            {
                GamepadAxis.LeftTrigger => "left trigger",
                GamepadAxis.RightTrigger => "right trigger",
                var other => other.ToString(),
            });
        }

        return names.Count == 0 ? "—" : string.Join(", ", names);
    }

    /// <summary>A key's name as a player reads it.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + ((int)(key - Key.Keypad0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        _ => key.ToString(),
    };

    private static string MouseName(int button) => button switch
    {
        0 => "left mouse",
        1 => "right mouse",
        2 => "middle mouse",
        _ => "mouse " + (button + 1).ToString(CultureInfo.InvariantCulture),
    };

    private static string PadName(GamepadButtons button) => button switch
    {
        GamepadButtons.LeftShoulder => "left shoulder",
        GamepadButtons.RightShoulder => "right shoulder",
        GamepadButtons.LeftStick => "left stick press",
        GamepadButtons.RightStick => "right stick press",
        GamepadButtons.DPadUp => "D-pad up",
        GamepadButtons.DPadDown => "D-pad down",
        GamepadButtons.DPadLeft => "D-pad left",
        GamepadButtons.DPadRight => "D-pad right",
        _ => button.ToString(),
    };

    // ----- sound -----

    private void BuildSound(UIElement page)
    {
        float y = page.SizeDelta.Y - 70f;
        var mixer = AudioSystem.Current.Mixer;
        SliderRow(page, "Master", y, () => mixer.MasterVolume, v => mixer.MasterVolume = v, AudioSystem.Current.SaveLevels);
        SliderRow(page, "Effects", y - 70f, () => mixer.GetLevel(AudioCategory.Sfx), v => mixer.SetLevel(AudioCategory.Sfx, v), AudioSystem.Current.SaveLevels);
        SliderRow(page, "Music", y - 140f, () => mixer.GetLevel(AudioCategory.Music), v => mixer.SetLevel(AudioCategory.Music, v), AudioSystem.Current.SaveLevels);
    }

    // ----- display -----

    private void BuildDisplay(UIElement page)
    {
        var context = EngineContext.RequireCurrent();
        float y = page.SizeDelta.Y - 70f;
        ToggleRow(page, "Fullscreen", y, () => GameSettings.Fullscreen(context), on => context.Settings.SetString(GameSettings.FullscreenKey, on ? "1" : "0"));
        ChoiceRow(page, "Window size", y - 70f, GameSettings.WindowSizes.Select(GameSettings.SizeText).ToList(),
            () => GameSettings.SizeText(GameSettings.WindowSize(context)),
            v => context.Settings.SetString(GameSettings.WindowSizeKey, v));
        ChoiceRow(page, "Frame rate", y - 140f, GameSettings.FrameRates.Select(FrameRateText).ToList(),
            () => FrameRateText(GameSettings.FrameRate(context)),
            v =>
            {
                int rate = GameSettings.FrameRates.First(r => FrameRateText(r) == v);
                context.Settings.SetInt(GameSettings.FrameRateKey, rate);
                Application.TargetFrameRate = rate == 0 ? -1 : rate;
            });
        ChoiceRow(page, "Interface scale", y - 210f, GameSettings.InterfaceScales.Select(ScaleText).ToList(),
            () => ScaleText(GameSettings.InterfaceScale(context)),
            v =>
            {
                float scale = GameSettings.InterfaceScales.First(s => ScaleText(s) == v);
                context.Settings.SetFloat(GameSettings.InterfaceScaleKey, scale);
                GameSettings.ApplyToEngine(context);
            });
    }

    /// <summary>How a frame-rate choice reads.</summary>
    public static string FrameRateText(int rate) => rate == 0 ? "display rate (vsync)" : rate.ToString(CultureInfo.InvariantCulture) + " FPS";

    private static string ScaleText(float scale) => ((int)MathF.Round(scale * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    // ----- gameplay -----

    private void BuildGameplay(UIElement page)
    {
        var context = EngineContext.RequireCurrent();
        float y = page.SizeDelta.Y - 70f;
        ToggleRow(page, "Health bars over the others", y, () => GameSettings.EnemyHealthBars(context), on => context.Settings.SetString(GameSettings.EnemyHealthBarsKey, on ? "1" : "0"));
        SliderRow(page, "Camera look-ahead", y - 70f, () => GameSettings.LookAhead(context), v => context.Settings.SetFloat(CameraController.LookAheadKey, v), null);
    }

    // ----- rows -----

    private void SliderRow(UIElement page, string caption, float y, Func<float> get, Action<float> set, Action? save)
    {
        Label(page, caption + " caption", caption, new Vector2(0f, y), new Vector2(360f, 48f), 24f);
        var track = Element<Panel>(page, caption, new Vector2(380f, y + 12f), new Vector2(420f, 24f));
        track.Color = Color.FromBytes(28, 32, 48);
        track.CornerRadius = 6;
        var fill = Element<Image>(track, "Fill", Vector2.Zero, Vector2.Zero);
        fill.AnchorMax = Vector2.One;
        fill.Stretch(3, 3, 3, 3);
        fill.Color = Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.TargetGraphic = fill;
        var value = Label(page, caption + " value", "", new Vector2(820f, y), new Vector2(120f, 48f), 22f);
        slider.OnValueChanged.Add(v =>
        {
            set(v);
            save?.Invoke();
            value.Text = Percent(v);
        });
        refreshers.Add(() =>
        {
            slider.SetValueWithoutNotify(get());
            value.Text = Percent(get());
        });
    }

    private void ToggleRow(UIElement page, string caption, float y, Func<bool> get, Action<bool> set)
    {
        Label(page, caption + " caption", caption, new Vector2(0f, y), new Vector2(360f, 48f), 24f);
        var toggle = Toggle(page, caption, "", new Vector2(380f, y + 2f));
        toggle.OnValueChanged.Add(set);
        refreshers.Add(() => toggle.SetIsOnWithoutNotify(get()));
    }

    private void ChoiceRow(UIElement page, string caption, float y, IReadOnlyList<string> choices, Func<string> get, Action<string> set)
    {
        Label(page, caption + " caption", caption, new Vector2(0f, y), new Vector2(360f, 48f), 24f);
        var button = Button(page, caption, "", new Vector2(380f, y), new Vector2(420f, 48f), main: false, fontSize: 22f);

        // A click moves to the next choice, round to the first.
        button.OnClick.Add(() =>
        {
            int i = IndexOf(choices, get());
            set(choices[(i + 1) % choices.Count]);
            Refresh();
        });
        refreshers.Add(() => SetCaption(button, "‹  " + get() + "  ›"));
    }

    private static int IndexOf(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }

    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";

    private static void SetCaption(Button button, string text)
    {
        if (button.GetComponentInChildren<Label>() is { } label)
        {
            label.Text = RichText.Escape(text);
        }
    }
}
