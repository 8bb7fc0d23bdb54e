using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Lobby;
using Korvane.Player;
using static Korvane.Lobby.MenuWidgets;
using static Korvane.Player.ControlBindings;

namespace Korvane.Menu;

/// <summary>
/// The settings screen, over the main menu or the match: controls (every binding of keyboard and mouse
/// and of the pad in slots of their own, rebound by pressing the new key, button or stick, cleared,
/// clashes shown, back to the defaults), sound (master, effects, music), display (fullscreen, window
/// size, frame rate, interface scale) and gameplay (health bars over the others, the camera's
/// look-ahead). Every change is kept in the settings and applied at once; the window's own settings are
/// applied by the host when the settings change.
/// </summary>
/// <remarks>
/// The screen is laid out for the window it is in, not drawn smaller: a landscape window has each
/// action on one line (its caption, two key slots, two pad slots), a narrow one (portrait) stacks the
/// caption, the key slots and the pad slots, and a page longer than the window scrolls (the wheel, a
/// drag, or the focus moving on to a row out of view).
/// </remarks>
public sealed class SettingsScreen : Behaviour
{
    /// <summary>The pages, in the order of their tabs.</summary>
    public static readonly IReadOnlyList<string> Pages = ["CONTROLS", "SOUND", "DISPLAY", "GAMEPLAY"];

    /// <summary>Shown while a key or pad slot waits for its new key or button.</summary>
    public const string CaptureHint = "Press the new key or button (Escape cancels, Delete clears the slot)";

    /// <summary>Shown while a stick choice waits for a stick to be pushed.</summary>
    public const string StickHint = "Push the stick to use (B or Escape cancels)";

    /// <summary>Shown while a slot has the focus.</summary>
    public const string SlotHint = "A or Enter: rebind this slot · X or Delete: clear it";

    /// <summary>Widest the dialog is drawn, canvas units.</summary>
    public const float MaxWidth = 1040f;

    /// <summary>Narrower than this, the rows stack (portrait windows).</summary>
    public const float NarrowWidth = 640f;

    private const float MaxHeight = 660f;

    private readonly Dictionary<string, ScrollList> pages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Button> tabs = new(StringComparer.Ordinal);
    private readonly Dictionary<Button, (string Id, string Kind, int Slot)> slots = new();
    private readonly List<ControlRow> controlRows = new();
    private readonly List<SettingRow> settingRows = new();
    private readonly List<Action> refreshers = new();
    private Panel? dialog;
    private Label? title;
    private Button? back;
    private Label? hint;
    private Button? clear;
    private Button? reset;
    private UIElement? resetRow;
    private UIElement? headRow;
    private Label? headKeys;
    private Label? headPad;
    private string? capturing;
    private int captureFrame;
    private int closedFrame = -1;
    private Vector2 arrangedFor = new(float.NaN);

    /// <summary>The page shown.</summary>
    public string Page = Pages[0];

    /// <summary>Called when the screen closes (its Back button, Escape, the pad's B).</summary>
    public readonly CallbackList Closed = new();

    /// <summary>
    /// The slot waiting for a new input: "Jump/keys/0" (an action's first key slot), "Jump/pad/1" (its
    /// second pad slot), "MoveLeft/keys/0", "MoveStick/stick"; or null.
    /// </summary>
    public string? Capturing => capturing;

    /// <summary>True while the screen is shown.</summary>
    public bool IsOpen => GameObject.ActiveSelf;

    /// <summary>Whether the rows are stacked for a narrow window (set by the last layout).</summary>
    public bool Stacked { get; private set; }

    /// <summary>The screen of the current context that is open, or null.</summary>
    public static SettingsScreen? OpenOne =>
        EngineContext.Current?.Services.Get<SettingsScreen>() is { } s && s && s.IsOpen ? s : null;

    /// <summary>
    /// True while a settings screen is open or closed in this frame: the key that closed it (Escape, the
    /// pad's B) must not also work the screen under it.
    /// </summary>
    public static bool Busy =>
        EngineContext.Current?.Services.Get<SettingsScreen>() is { } s && s && (s.IsOpen || s.closedFrame == Time.FrameCount);

    /// <summary>The name of a slot's button: "Keys Jump 1", "Pad Jump 2", "Stick MoveStick".</summary>
    public static string SlotName(string id, string kind, int slot) => kind switch
    {
        "keys" => $"Keys {id} {slot + 1}",
        "pad" => $"Pad {id} {slot + 1}",
        _ => "Stick " + id,
    };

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
        var dialog = Panel(layer, "Dialog", Vector2.Zero, new Vector2(MaxWidth, MaxHeight));
        dialog.AnchorMin = dialog.AnchorMax = dialog.Pivot = new Vector2(0.5f, 0.5f);
        dialog.AnchoredPosition = Vector2.Zero;
        screen.dialog = dialog;
        screen.title = Label(dialog, "Title", "SETTINGS", Vector2.Zero, new Vector2(400f, 52f), 36f, bold: true);
        screen.back = Button(dialog, "Back", "BACK", Vector2.Zero, new Vector2(160f, 56f), main: false, fontSize: 24f);
        ButtonSound.Set(screen.back, ButtonSoundKind.Back);
        screen.back.OnClick.Add(screen.Close);

        foreach (string name in Pages)
        {
            var tab = Button(dialog, "Tab " + name, name, Vector2.Zero, new Vector2(188f, 50f), main: false, fontSize: 22f);
            tab.OnClick.Add(() => screen.Show(name));
            screen.tabs[name] = tab;
            var view = Element<UIElement>(dialog, name, Vector2.Zero, new Vector2(MaxWidth - 64f, 400f));
            var list = view.GameObject.AddComponent<ScrollList>();
            list.Layout.Spacing = 6f;
            screen.pages[name] = list;
        }

        screen.hint = Label(dialog, "Hint", "", Vector2.Zero, new Vector2(MaxWidth - 64f, 36f), 16f);
        screen.hint.Color = Accent;
        screen.hint.Style.WordWrap = true;
        screen.clear = Button(dialog, "Clear", "CLEAR SLOT", Vector2.Zero, new Vector2(150f, 36f), main: false, fontSize: 16f);
        screen.clear.OnClick.Add(screen.ClearCaptured);
        screen.clear.GameObject.SetActive(false);
        screen.BuildControls(screen.pages["CONTROLS"].Content);
        screen.BuildSound(screen.pages["SOUND"].Content);
        screen.BuildDisplay(screen.pages["DISPLAY"].Content);
        screen.BuildGameplay(screen.pages["GAMEPLAY"].Content);
        var scope = MenuFocus.Scope(layer.GameObject, first: screen.tabs[Pages[0]], back: screen.back);
        scope.Paused = () => screen.capturing is not null;
        screen.Arrange(UICanvasSize(layer));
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
        Arrange(UICanvasSize(GetComponent<UIElement>()!));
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

    /// <summary>Shows page <paramref name="name"/>, scrolled to its top.</summary>
    public void Show(string name)
    {
        if (!pages.ContainsKey(name))
        {
            return;
        }

        Page = name;
        foreach (var (n, list) in pages)
        {
            list.GameObject.SetActive(n == name);
        }

        foreach (var (n, tab) in tabs)
        {
            // The page shown has its tab's caption in the accent colour.
            if (tab.GetComponentInChildren<Label>() is { } caption)
            {
                caption.Color = n == name ? Accent : Dim;
            }
        }

        pages[name].RefreshLayout();
        pages[name].ScrollToTop();
        Refresh();
    }

    /// <summary>Waits for the next input to put in <paramref name="slot"/> (see <see cref="Capturing"/>).</summary>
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

        RefreshHint();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var size = UICanvasSize(GetComponent<UIElement>()!);
        if (size != arrangedFor)
        {
            Arrange(size);
        }

        if (capturing is not null)
        {
            // The click that started the wait is not the answer to it.
            if (Time.FrameCount > captureFrame)
            {
                Capture();
            }

            return;
        }

        // The focused slot is cleared with Delete, Backspace or the pad's X.
        if (FocusedSlot() is { } focused && (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace) || Input.GetGamepadButtonDown(GamepadButtons.X)))
        {
            Put(focused.Id, focused.Kind, focused.Slot, null);
        }

        RefreshHint();
    }

    private (string Id, string Kind, int Slot)? FocusedSlot() =>
        UISystem.For(EngineContext.RequireCurrent()).Focus.Focused is Button b && slots.TryGetValue(b, out var slot) ? slot : null;

    private void RefreshHint()
    {
        if (Exists(hint))
        {
            string text = capturing is null ? (FocusedSlot() is not null && UISystem.For(EngineContext.RequireCurrent()).Focus.RingShown ? SlotHint : "")
                : capturing.EndsWith("/stick", StringComparison.Ordinal) ? StickHint : CaptureHint;
            if (hint.Text != text)
            {
                hint.Text = text;
            }
        }

        bool showClear = capturing is not null;
        if (Exists(clear) && clear.GameObject.ActiveSelf != showClear)
        {
            clear.GameObject.SetActive(showClear);
        }
    }

    private static Vector2 UICanvasSize(UIElement element) => element.Canvas is { } canvas ? canvas.Size : new Vector2(1280f, 720f);

    // ----- controls -----

    private sealed class ControlRow
    {
        public required string Id { get; init; }

        public required UIElement Root { get; init; }

        public required Label Caption { get; init; }

        public required Label Clash { get; init; }

        public required Label KeysTag { get; init; }

        public required Label PadTag { get; init; }

        /// <summary>Key slot 1, key slot 2, pad slot 1, pad slot 2: a button, a dim label, or null (nothing there).</summary>
        public required UIElement?[] Cells { get; init; }
    }

    private void BuildControls(UIElement content)
    {
        resetRow = Element<UIElement>(content, "Row Reset", Vector2.Zero, new Vector2(0f, 44f));
        reset = Button(resetRow, "Reset", "RESET TO DEFAULTS", Vector2.Zero, new Vector2(260f, 40f), main: false, fontSize: 18f);
        reset.OnClick.Add(() =>
        {
            capturing = null;
            ControlBindings.Reset(EngineContext.RequireCurrent());
            Refresh();
        });
        headRow = Element<UIElement>(content, "Row Head", Vector2.Zero, new Vector2(0f, 28f));
        headKeys = Label(headRow, "Head keys", "KEYBOARD AND MOUSE", Vector2.Zero, new Vector2(250f, 28f), 16f, bold: true);
        headKeys.Color = Dim;
        headPad = Label(headRow, "Head pad", "GAMEPAD", Vector2.Zero, new Vector2(220f, 28f), 16f, bold: true);
        headPad.Color = Dim;

        var rows = new List<(string Id, string Caption, string Kind)>();
        rows.AddRange(AxisKeys.Select(a => (a.Id, a.Caption, "axis")));
        rows.AddRange(Sticks.Select(a => (a.Id, a.Caption, "stick")));
        rows.AddRange(Actions.Select(a => (a.Name, a.Caption, "button")));
        foreach (var (id, caption, kind) in rows)
        {
            var root = Element<UIElement>(content, "Row " + id, Vector2.Zero, new Vector2(0f, 50f));
            var captionLabel = Label(root, "Action " + id, caption, Vector2.Zero, new Vector2(200f, 26f), 20f);
            var clash = Label(root, "Clash " + id, "", Vector2.Zero, new Vector2(200f, 20f), 14f);
            clash.Color = Color.FromBytes(255, 110, 96);
            var keysTag = Label(root, "Keys tag", "Keys", Vector2.Zero, new Vector2(50f, 40f), 14f);
            keysTag.Color = Dim;
            var padTag = Label(root, "Pad tag", "Pad", Vector2.Zero, new Vector2(50f, 40f), 14f);
            padTag.Color = Dim;
            var cells = new UIElement?[4];
            for (int i = 0; i < Slots; i++)
            {
                cells[i] = kind == "stick" ? DimCell(root, "—") : SlotButton(root, id, "keys", i).Element;
            }

            cells[2] = kind switch
            {
                "button" => SlotButton(root, id, "pad", 0).Element,
                "stick" => SlotButton(root, id, "stick", 0).Element,
                _ => DimCell(root, "move stick"),
            };
            cells[3] = kind == "button" ? SlotButton(root, id, "pad", 1).Element : null;
            controlRows.Add(new ControlRow { Id = id, Root = root, Caption = captionLabel, Clash = clash, KeysTag = keysTag, PadTag = padTag, Cells = cells });
            refreshers.Add(() =>
            {
                var clashes = ControlBindings.Conflicts(EngineContext.RequireCurrent().Input.Bindings);
                clash.Text = clashes.TryGetValue(id, out var others) ? "also " + string.Join(", ", others) : "";
            });
        }
    }

    private static Label DimCell(UIElement row, string text)
    {
        var label = Label(row, "Cell", text, Vector2.Zero, new Vector2(160f, 42f), 16f, TextAnchor.MiddleCenter);
        label.Color = Dim;
        return label;
    }

    private Button SlotButton(UIElement row, string id, string kind, int slot)
    {
        var button = Button(row, SlotName(id, kind, slot), "", Vector2.Zero, new Vector2(160f, 42f), main: false, fontSize: 16f);
        string capture = kind == "stick" ? id + "/stick" : $"{id}/{kind}/{slot}";
        button.OnClick.Add(() => BeginCapture(capture));
        slots[button] = (id, kind, slot);
        refreshers.Add(() =>
        {
            var bindings = EngineContext.RequireCurrent().Input.Bindings;
            SetCaption(button, capturing == capture ? (kind == "stick" ? "push a stick…" : "press…") : SlotText(bindings, id, kind, slot));
        });
        return button;
    }

    /// <summary>What slot <paramref name="slot"/> of <paramref name="id"/> reads ("keys", "pad" or "stick"); the last slot shows every entry from it on.</summary>
    public static string SlotText(InputBindings bindings, string id, string kind, int slot)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (kind == "stick")
        {
            return StickOf(bindings, id) switch
            {
                Stick.Left => "left stick",
                Stick.Right => "right stick",
                _ => "—",
            };
        }

        var names = kind == "pad" ? PadEntries(bindings, id).Select(PadInputName).ToList() : KeyEntries(bindings, id).Select(KeyInputName).ToList();
        if (slot >= names.Count)
        {
            return "—";
        }

        return slot < Slots - 1 ? names[slot] : string.Join(", ", names.Skip(slot));
    }

    /// <summary>How the keyboard-and-mouse side of <paramref name="id"/> reads: all its keys and mouse buttons.</summary>
    public static string KeysText(InputBindings bindings, string id)
    {
        var names = KeyEntries(bindings, id).Select(KeyInputName).ToList();
        return names.Count == 0 ? "—" : string.Join(", ", names);
    }

    /// <summary>How the pad side of <paramref name="id"/> reads: all its pad buttons and its trigger.</summary>
    public static string PadText(InputBindings bindings, string id)
    {
        var names = PadEntries(bindings, id).Select(PadInputName).ToList();
        return names.Count == 0 ? "—" : string.Join(", ", names);
    }

    private static string KeyInputName(KeyInput input) => input.IsMouse ? MouseName(input.Mouse) : KeyName(input.Key);

    private static string PadInputName(PadInput input) => input.Trigger switch
    {
        GamepadAxis.LeftTrigger => "left trigger",
        GamepadAxis.RightTrigger => "right trigger",
        GamepadAxis.None => PadName(input.Button),
        var other => other.ToString(),
    };

    private void ClearCaptured()
    {
        if (capturing is { } slot)
        {
            var parts = slot.Split('/');
            capturing = null;
            Put(parts[0], parts[1], parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 0, null);
        }
    }

    /// <summary>Puts <paramref name="input"/> (a <see cref="KeyInput"/>, <see cref="PadInput"/> or <see cref="Stick"/>; null clears) into a slot, in force at once and kept.</summary>
    private void Put(string id, string kind, int slot, object? input)
    {
        var context = EngineContext.RequireCurrent();
        var bindings = context.Input.Bindings;
        var changed = kind switch
        {
            "keys" => WithKey(bindings, id, slot, input as KeyInput?),
            "pad" => WithPad(bindings, id, slot, input as PadInput?),
            _ => WithStick(bindings, id, input is Stick stick ? stick : Stick.None),
        };
        ControlBindings.Save(context, changed);
        Refresh();
    }

    private void Capture()
    {
        string slot = capturing!;
        var parts = slot.Split('/');
        string id = parts[0];
        string kind = parts[1];
        int index = parts.Length > 2 ? int.Parse(parts[2], CultureInfo.InvariantCulture) : 0;
        if (Input.GetKeyDown(Key.Delete))
        {
            ClearCaptured();
            return;
        }

        bool cancel = Input.GetKeyDown(Key.Escape);
        object? input = null;
        switch (kind)
        {
            case "stick":
                var pad = Input.Gamepad;
                cancel |= Input.GetGamepadButtonDown(GamepadButtons.B);
                input = pad.LeftStick.Length() > 0.6f ? Stick.Left : pad.RightStick.Length() > 0.6f ? Stick.Right : null;
                break;
            case "pad":
                var button = ControlBindings.Flags((GamepadButtons)~0).FirstOrDefault(Input.GetGamepadButtonDown);
                var trigger = Input.Gamepad.LeftTrigger > 0.5f ? GamepadAxis.LeftTrigger : Input.Gamepad.RightTrigger > 0.5f ? GamepadAxis.RightTrigger : GamepadAxis.None;
                if (button != GamepadButtons.None)
                {
                    input = new PadInput(button);
                    cancel = false;
                }
                else if (trigger != GamepadAxis.None)
                {
                    input = new PadInput(GamepadButtons.None, trigger);
                    cancel = false;
                }

                break;
            default:
                var key = Enum.GetValues<Key>().FirstOrDefault(k => k is not (Key.None or Key.Escape or Key.Delete) && Input.GetKeyDown(k));
                int mouse = IsAxisKey(id) || PointerOnOtherControl(slot) ? -1 : Enumerable.Range(0, 3).FirstOrDefault(m => Input.GetMouseButtonDown(m), -1);
                input = key != Key.None ? new KeyInput(key) : mouse >= 0 ? KeyInput.OfMouse(mouse) : null;
                break;
        }

        if (input is not null)
        {
            capturing = null;
            Put(id, kind, index, input);
        }
        else if (cancel)
        {
            capturing = null;
            Refresh();
        }
    }

    // A click on another control (the clear button, a tab, Back) is that control's, not a mouse button to bind.
    private bool PointerOnOtherControl(string capture)
    {
        var ui = UISystem.For(EngineContext.RequireCurrent());
        var hit = ui.Input.HitTest(Input.MousePosition);
        var control = hit?.GetComponentInParent<Selectable>();
        return control is not null && !(control is Button b && slots.TryGetValue(b, out var s) && (s.Kind == "stick" ? s.Id + "/stick" : $"{s.Id}/{s.Kind}/{s.Slot}") == capture);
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
        var mixer = AudioSystem.Current.Mixer;
        SliderRow(page, "Master", () => mixer.MasterVolume, v => mixer.MasterVolume = v, AudioSystem.Current.SaveLevels);
        SliderRow(page, "Effects", () => mixer.GetLevel(AudioCategory.Sfx), v => mixer.SetLevel(AudioCategory.Sfx, v), AudioSystem.Current.SaveLevels);
        SliderRow(page, "Music", () => mixer.GetLevel(AudioCategory.Music), v => mixer.SetLevel(AudioCategory.Music, v), AudioSystem.Current.SaveLevels);
    }

    // ----- display -----

    private void BuildDisplay(UIElement page)
    {
        var context = EngineContext.RequireCurrent();
        ToggleRow(page, "Fullscreen", () => GameSettings.Fullscreen(context), on => context.Settings.SetString(GameSettings.FullscreenKey, on ? "1" : "0"));
        ChoiceRow(page, "Window size", GameSettings.WindowSizes.Select(GameSettings.SizeText).ToList(),
            () => GameSettings.SizeText(GameSettings.WindowSize(context)),
            v => context.Settings.SetString(GameSettings.WindowSizeKey, v));
        ChoiceRow(page, "Frame rate", GameSettings.FrameRates.Select(FrameRateText).ToList(),
            () => FrameRateText(GameSettings.FrameRate(context)),
            v =>
            {
                int rate = GameSettings.FrameRates.First(r => FrameRateText(r) == v);
                context.Settings.SetInt(GameSettings.FrameRateKey, rate);
                Application.TargetFrameRate = rate == 0 ? -1 : rate;
            });
        ChoiceRow(page, "Interface scale", GameSettings.InterfaceScales.Select(ScaleText).ToList(),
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
        ToggleRow(page, "Health bars over the others", () => GameSettings.EnemyHealthBars(context), on => context.Settings.SetString(GameSettings.EnemyHealthBarsKey, on ? "1" : "0"));
        SliderRow(page, "Camera look-ahead", () => GameSettings.LookAhead(context), v => context.Settings.SetFloat(CameraController.LookAheadKey, v), null);
    }

    // ----- rows -----

    private sealed class SettingRow
    {
        public required UIElement Root { get; init; }

        public required Label Caption { get; init; }

        /// <summary>The slider's track, the toggle's box or the choice's button.</summary>
        public required UIElement Control { get; init; }

        public Label? Value { get; init; }

        public bool IsToggle { get; init; }
    }

    private UIElement Row(UIElement page, string caption, out Label label)
    {
        var root = Element<UIElement>(page, "Row " + caption, Vector2.Zero, new Vector2(0f, 60f));
        label = Label(root, caption + " caption", caption, Vector2.Zero, new Vector2(360f, 48f), 24f);
        return root;
    }

    private void SliderRow(UIElement page, string caption, Func<float> get, Action<float> set, Action? save)
    {
        var root = Row(page, caption, out var label);
        var track = Element<Panel>(root, caption, Vector2.Zero, new Vector2(420f, 24f));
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
        var value = Label(root, caption + " value", "", Vector2.Zero, new Vector2(120f, 48f), 22f);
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
        settingRows.Add(new SettingRow { Root = root, Caption = label, Control = track, Value = value });
    }

    private void ToggleRow(UIElement page, string caption, Func<bool> get, Action<bool> set)
    {
        var root = Row(page, caption, out var label);
        var toggle = Toggle(root, caption, "", Vector2.Zero);
        toggle.OnValueChanged.Add(set);
        refreshers.Add(() => toggle.SetIsOnWithoutNotify(get()));
        settingRows.Add(new SettingRow { Root = root, Caption = label, Control = toggle.Element!, IsToggle = true });
    }

    private void ChoiceRow(UIElement page, string caption, IReadOnlyList<string> choices, Func<string> get, Action<string> set)
    {
        var root = Row(page, caption, out var label);
        var button = Button(root, caption, "", Vector2.Zero, new Vector2(420f, 48f), main: false, fontSize: 22f);

        // A click moves to the next choice, round to the first.
        button.OnClick.Add(() =>
        {
            int i = IndexOf(choices, get());
            set(choices[(i + 1) % choices.Count]);
            Refresh();
        });
        refreshers.Add(() => SetCaption(button, "‹  " + get() + "  ›"));
        settingRows.Add(new SettingRow { Root = root, Caption = label, Control = button.Element! });
    }

    // ----- layout -----

    /// <summary>
    /// Lays the screen out for a canvas of <paramref name="canvas"/> units: as wide as the window allows
    /// (up to <see cref="MaxWidth"/>), rows on one line when there is room and stacked when not.
    /// </summary>
    private void Arrange(Vector2 canvas)
    {
        arrangedFor = canvas;
        if (!Exists(dialog))
        {
            return;
        }

        float w = MathF.Min(MaxWidth, canvas.X - 16f);
        bool narrow = w < NarrowWidth;
        Stacked = narrow;
        float h = MathF.Min(MaxHeight, canvas.Y - 16f);
        float pad = narrow ? 14f : 32f;
        float inner = w - (2 * pad);
        dialog.SizeDelta = new Vector2(w, h);

        Place(title!, pad, h - 62f, inner - 170f, 52f, narrow ? 30f : 36f);
        Place(back!, w - pad - 150f, h - 64f, 150f, 52f, 22f);

        float tabsBottom;
        if (narrow)
        {
            float tw = (inner - 8f) / 2f;
            for (int i = 0; i < Pages.Count; i++)
            {
                Place(tabs[Pages[i]], pad + (i % 2 * (tw + 8f)), h - 116f - (i / 2 * 50f), tw, 44f, 18f);
            }

            tabsBottom = h - 166f;
        }
        else
        {
            float tw = MathF.Min(188f, (inner - 24f) / 4f);
            for (int i = 0; i < Pages.Count; i++)
            {
                Place(tabs[Pages[i]], pad + (i * (tw + 8f)), h - 126f, tw, 50f, 22f);
            }

            tabsBottom = h - 126f;
        }

        float hintHeight = narrow ? 44f : 36f;
        float clearWidth = 150f;
        Place(hint!, pad, 8f, inner - clearWidth - 12f, hintHeight, narrow ? 14f : 16f);
        Place(clear!, w - pad - clearWidth, 8f + ((hintHeight - 36f) / 2f), clearWidth, 36f, 16f);
        float pageBottom = 16f + hintHeight;
        foreach (var list in pages.Values)
        {
            Place(list.GetComponent<UIElement>()!, pad, pageBottom, inner, tabsBottom - 12f - pageBottom);
        }

        // The rows keep clear of the scroll bar along the right edge.
        ArrangeControls(inner - 14f, narrow);
        ArrangeSettings(inner - 14f, narrow);
        foreach (var list in pages.Values)
        {
            list.RefreshLayout();
        }
    }

    private void ArrangeControls(float width, bool narrow)
    {
        Place(reset!, narrow ? 0f : width - 260f, 2f, narrow ? width : 260f, 40f, 18f);
        headRow!.GameObject.SetActive(!narrow);
        float caption = Math.Clamp(width * 0.22f, 150f, 210f);
        float cell = (width - caption - 12f - 24f) / 4f;
        Place(headKeys!, caption + 12f, 0f, (2 * cell) + 8f, 28f, 16f);
        Place(headPad!, caption + 12f + (2 * (cell + 8f)), 0f, (2 * cell) + 8f, 28f, 16f);
        foreach (var row in controlRows)
        {
            row.KeysTag.GameObject.SetActive(narrow);
            row.PadTag.GameObject.SetActive(narrow);
            if (narrow)
            {
                // The caption (and what it clashes with) over a line of key slots and a line of pad slots.
                const float Line = 40f;
                float slot = (width - 56f - 8f) / 2f;
                row.Root.SizeDelta = new Vector2(row.Root.SizeDelta.X, 28f + (2 * (Line + 6f)));
                Place(row.Caption, 0f, (2 * (Line + 6f)) + 2f, width * 0.5f, 26f, 18f);
                Place(row.Clash, width * 0.5f, (2 * (Line + 6f)) + 2f, width * 0.5f, 26f, 13f);
                row.Clash.Style.Alignment = TextAnchor.MiddleRight;
                Place(row.KeysTag, 0f, Line + 6f, 50f, Line, 14f);
                Place(row.PadTag, 0f, 0f, 50f, Line, 14f);
                for (int i = 0; i < 4; i++)
                {
                    if (row.Cells[i] is { } c)
                    {
                        Place(c, 56f + (i % 2 * (slot + 8f)), i < 2 ? Line + 6f : 0f, slot, Line, 16f);
                    }
                }
            }
            else
            {
                row.Root.SizeDelta = new Vector2(row.Root.SizeDelta.X, 50f);
                Place(row.Caption, 0f, 22f, caption, 26f, 20f);
                Place(row.Clash, 0f, 2f, caption, 20f, 14f);
                row.Clash.Style.Alignment = TextAnchor.MiddleLeft;
                for (int i = 0; i < 4; i++)
                {
                    if (row.Cells[i] is { } c)
                    {
                        Place(c, caption + 12f + (i * (cell + 8f)), 4f, cell, 42f, cell < 150f ? 15f : 17f);
                    }
                }
            }
        }
    }

    private void ArrangeSettings(float width, bool narrow)
    {
        foreach (var row in settingRows)
        {
            if (narrow)
            {
                // The caption over its control, the value beside the control.
                row.Root.SizeDelta = new Vector2(row.Root.SizeDelta.X, 88f);
                Place(row.Caption, 0f, 52f, width, 34f, 20f);
                float control = row.Value is null ? width : width - 96f;
                PlaceControl(row, 0f, 2f, control);
                if (row.Value is { } value)
                {
                    Place(value, width - 86f, 2f, 86f, 48f, 20f);
                }
            }
            else
            {
                float caption = MathF.Min(360f, width * 0.38f);
                float control = MathF.Min(420f, width - caption - 20f - 140f);
                row.Root.SizeDelta = new Vector2(row.Root.SizeDelta.X, 60f);
                Place(row.Caption, 0f, 6f, caption, 48f, 24f);
                PlaceControl(row, caption + 20f, 6f, control);
                if (row.Value is { } value)
                {
                    Place(value, caption + 40f + control, 6f, 120f, 48f, 22f);
                }
            }
        }
    }

    private static void PlaceControl(SettingRow row, float x, float y, float width)
    {
        if (row.IsToggle)
        {
            row.Control.AnchoredPosition = new Vector2(x, y + 2f);
        }
        else if (row.Control.GetComponent<Slider>() is not null)
        {
            Place(row.Control, x, y + 12f, width, 24f);
        }
        else
        {
            Place(row.Control, x, y, width, 48f, 20f);
        }
    }

    // Places an element (bottom-left anchored) and, for a button, its caption with it.
    private static void Place(UIElement element, float x, float y, float width, float height, float fontSize = 0f)
    {
        element.AnchoredPosition = new Vector2(x, y);
        element.SizeDelta = new Vector2(width, height);
        if (element is Label label && fontSize > 0)
        {
            label.Style.FontSize = fontSize;
        }
        else if (element.GetComponent<Button>() is not null && element.GetComponentInChildren<Label>() is { } caption)
        {
            caption.SizeDelta = new Vector2(width, height);
            if (fontSize > 0)
            {
                caption.Style.FontSize = fontSize;
            }
        }
    }

    private static void Place(Button button, float x, float y, float width, float height, float fontSize) =>
        Place(button.Element!, x, y, width, height, fontSize);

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
