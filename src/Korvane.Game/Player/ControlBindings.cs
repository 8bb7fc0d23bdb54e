using Korvane.Characters;
using Korvane.Engine;
using Korvane.Menu;

namespace Korvane.Player;

/// <summary>
/// The match's key, mouse and gamepad bindings as data: content/input/bindings.json, read on top of the
/// engine's stock bindings (entries replace the stock entry of the same name), and then the player's own
/// bindings from the settings (key <see cref="SettingsKey"/>), which the settings screen writes. A
/// missing or broken file, or broken player bindings, leave what was read before in force.
/// </summary>
public static class ControlBindings
{
    /// <summary>The bindings file, relative to the content folder.</summary>
    public const string FileName = "input/bindings.json";

    /// <summary>Settings key of the player's own bindings (the whole set, as JSON).</summary>
    public const string SettingsKey = "input.bindings";

    /// <summary>The actions a player can bind, in the order the settings screen lists them, with their captions.</summary>
    public static readonly IReadOnlyList<(string Name, string Caption)> Actions =
    [
        ("Jump", "Jump"),
        ("Fire1", "Fire"),
        ("Fire2", "Melee"),
        ("Fire3", "Grenade"),
        ("Scoreboard", "Scoreboard"),
        ("Menu", "Menu"),
        ("Emote1", "Emote 1"),
        ("Emote2", "Emote 2"),
        ("Emote3", "Emote 3"),
        ("Chat", "Chat"),
    ];

    /// <summary>The movement keys a player can bind: the two ends of the "Horizontal" axis.</summary>
    public const string MoveAxis = "Horizontal";

    /// <summary>The up and down keys (the spectator's free camera moves on them): the "Vertical" axis.</summary>
    public const string VerticalAxis = "Vertical";

    /// <summary>The aiming stick's axes (the pad aims with the stick these read).</summary>
    public const string AimXAxis = "AimHorizontal";

    /// <summary>The aiming stick's vertical axis.</summary>
    public const string AimYAxis = "AimVertical";

    /// <summary>How many keys (or mouse buttons) and how many pad buttons the settings screen offers per action.</summary>
    public const int Slots = 2;

    /// <summary>The ends of axes a player binds keys to, with their captions: each is an axis and a side.</summary>
    public static readonly IReadOnlyList<(string Id, string Caption, string Axis, bool Positive)> AxisKeys =
    [
        ("MoveLeft", "Move left", MoveAxis, false),
        ("MoveRight", "Move right", MoveAxis, true),
        ("Up", "Up (spectating)", VerticalAxis, true),
        ("Down", "Down (spectating)", VerticalAxis, false),
    ];

    /// <summary>The pad's sticks a player chooses: moving (the "Horizontal" and "Vertical" axes) and aiming.</summary>
    public static readonly IReadOnlyList<(string Id, string Caption, string XAxis, string YAxis)> Sticks =
    [
        ("MoveStick", "Move stick", MoveAxis, VerticalAxis),
        ("AimStick", "Aim stick", AimXAxis, AimYAxis),
    ];

    /// <summary>One key or mouse button of a binding (<see cref="Mouse"/> ≥ 0 for a mouse button).</summary>
    public readonly record struct KeyInput(Key Key, int Mouse = -1)
    {
        /// <summary>A mouse button.</summary>
        public static KeyInput OfMouse(int button) => new(Key.None, button);

        /// <summary>True for a mouse button.</summary>
        public bool IsMouse => Mouse >= 0;
    }

    /// <summary>One pad input of a binding: a button, or a trigger (<see cref="Trigger"/> not None).</summary>
    public readonly record struct PadInput(GamepadButtons Button, GamepadAxis Trigger = GamepadAxis.None);

    /// <summary>A pad stick, as the settings offer it.</summary>
    public enum Stick
    {
        /// <summary>No stick.</summary>
        None,

        /// <summary>The left stick.</summary>
        Left,

        /// <summary>The right stick.</summary>
        Right,
    }

    /// <summary>Whether <paramref name="id"/> is an end of an axis (see <see cref="AxisKeys"/>).</summary>
    public static bool IsAxisKey(string id) => AxisKeys.Any(a => a.Id == id);

    /// <summary>Whether <paramref name="id"/> is a stick choice (see <see cref="Sticks"/>).</summary>
    public static bool IsStick(string id) => Sticks.Any(a => a.Id == id);

    /// <summary>The keys and mouse buttons of <paramref name="id"/> (a button action or an end of an axis), in order.</summary>
    public static List<KeyInput> KeyEntries(InputBindings bindings, string id)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (AxisKeys.FirstOrDefault(a => a.Id == id) is { Axis: not null } end)
        {
            var axis = bindings.Axis(end.Axis);
            var keys = axis is null ? [] : end.Positive ? axis.Positive : axis.Negative;
            return keys.Select(k => new KeyInput(k)).ToList();
        }

        if (bindings.Button(id) is not { } b)
        {
            return [];
        }

        return b.Keys.Select(k => new KeyInput(k)).Concat(b.MouseButtons.Select(KeyInput.OfMouse)).ToList();
    }

    /// <summary>The pad buttons and the trigger of button action <paramref name="id"/>.</summary>
    public static List<PadInput> PadEntries(InputBindings bindings, string id)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (bindings.Button(id) is not { } b)
        {
            return [];
        }

        var list = Flags(b.Gamepad).Select(g => new PadInput(g)).ToList();
        if (b.GamepadAxis != GamepadAxis.None)
        {
            list.Add(new PadInput(GamepadButtons.None, b.GamepadAxis));
        }

        return list;
    }

    /// <summary>
    /// <paramref name="bindings"/> with key slot <paramref name="slot"/> of <paramref name="id"/> set to
    /// <paramref name="input"/>, or emptied when it is null. A slot past the entries adds one; the last
    /// slot stands for every entry from it on (a file may give more than the screen shows). An input the
    /// action already has elsewhere is moved, not doubled.
    /// </summary>
    public static InputBindings WithKey(InputBindings bindings, string id, int slot, KeyInput? input)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var entries = Put(KeyEntries(bindings, id), slot, input);
        if (AxisKeys.FirstOrDefault(a => a.Id == id) is { Axis: not null } end)
        {
            if (bindings.Axis(end.Axis) is not { } axis)
            {
                return bindings;
            }

            var keys = entries.Where(e => !e.IsMouse).Select(e => e.Key).ToList();
            return bindings.With(end.Positive ? axis with { Positive = keys } : axis with { Negative = keys });
        }

        return bindings.Button(id) is { } b
            ? bindings.With(b with { Keys = entries.Where(e => !e.IsMouse).Select(e => e.Key).ToList(), MouseButtons = entries.Where(e => e.IsMouse).Select(e => e.Mouse).ToList() })
            : bindings;
    }

    /// <summary>As <see cref="WithKey"/>, for pad slot <paramref name="slot"/> (one trigger at most: a new one replaces the old).</summary>
    public static InputBindings WithPad(InputBindings bindings, string id, int slot, PadInput? input)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        if (bindings.Button(id) is not { } b)
        {
            return bindings;
        }

        var entries = PadEntries(bindings, id);
        if (input is { Trigger: not GamepadAxis.None })
        {
            // The slot that held the old trigger is the one the new trigger takes over, unless it is this one.
            int old = entries.FindIndex(e => e.Trigger != GamepadAxis.None);
            if (old >= 0 && old != slot)
            {
                entries.RemoveAt(old);
                slot = old < slot ? slot - 1 : slot;
            }
        }

        entries = Put(entries, slot, input);
        var buttons = GamepadButtons.None;
        foreach (var e in entries)
        {
            buttons |= e.Button;
        }

        var trigger = entries.Select(e => e.Trigger).FirstOrDefault(t => t != GamepadAxis.None);
        return bindings.With(b with { Gamepad = buttons, GamepadAxis = trigger });
    }

    /// <summary>The stick choice <paramref name="id"/> reads now (None when its axes are on something else).</summary>
    public static Stick StickOf(InputBindings bindings, string id)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var (_, _, x, _) = Sticks.First(s => s.Id == id);
        return bindings.Axis(x)?.Gamepad switch
        {
            GamepadAxis.LeftStickX => Stick.Left,
            GamepadAxis.RightStickX => Stick.Right,
            _ => Stick.None,
        };
    }

    /// <summary><paramref name="bindings"/> with stick choice <paramref name="id"/> on <paramref name="stick"/> (None unbinds it).</summary>
    public static InputBindings WithStick(InputBindings bindings, string id, Stick stick)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var (_, _, x, y) = Sticks.First(s => s.Id == id);
        var (ax, ay) = stick switch
        {
            Stick.Left => (GamepadAxis.LeftStickX, GamepadAxis.LeftStickY),
            Stick.Right => (GamepadAxis.RightStickX, GamepadAxis.RightStickY),
            _ => (GamepadAxis.None, GamepadAxis.None),
        };
        var result = bindings;
        if (result.Axis(x) is { } xa)
        {
            result = result.With(xa with { Gamepad = ax });
        }

        if (result.Axis(y) is { } ya)
        {
            result = result.With(ya with { Gamepad = ay });
        }

        return result;
    }

    private static List<T> Put<T>(List<T> entries, int slot, T? input)
        where T : struct
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        var list = entries.ToList();
        if (input is { } value)
        {
            // Moving an input from another slot of the same action, not doubling it.
            int there = list.IndexOf(value);
            if (there >= 0)
            {
                if (there == Math.Min(slot, list.Count - 1))
                {
                    return list;
                }

                list.RemoveAt(there);
                if (there < slot)
                {
                    slot--;
                }
            }
        }

        bool last = slot >= Slots - 1;
        if (slot >= list.Count)
        {
            if (input is { } added)
            {
                list.Add(added);
            }
        }
        else if (last)
        {
            // The last slot shows every entry from it on: it is set (or emptied) as one.
            list.RemoveRange(slot, list.Count - slot);
            if (input is { } v)
            {
                list.Add(v);
            }
        }
        else if (input is { } v)
        {
            list[slot] = v;
        }
        else
        {
            list.RemoveAt(slot);
        }

        return list;
    }

    private sealed class Applied(InputBindings defaults)
    {
        public InputBindings Defaults { get; } = defaults;
    }

    /// <summary>Reads the bindings file and the player's bindings into <paramref name="context"/>'s input, the first time only.</summary>
    public static void ApplyOnce(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.Services.Get<Applied>() is not null)
        {
            return;
        }

        var defaults = ReadFile(context);
        context.Services.Set(new Applied(defaults));
        context.Input.Bindings = WithPlayers(context, defaults);
    }

    /// <summary>The bindings before the player changed any: the stock ones with the bindings file on top.</summary>
    public static InputBindings Defaults(EngineContext context)
    {
        ApplyOnce(context);
        return context.Services.Get<Applied>()!.Defaults;
    }

    /// <summary>Makes <paramref name="bindings"/> the player's: in force at once and kept in the settings.</summary>
    public static void Save(EngineContext context, InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(bindings);
        ApplyOnce(context);
        context.Input.Bindings = bindings;
        context.Settings.SetString(SettingsKey, bindings.ToJson());
    }

    /// <summary>Back to the defaults, at once and in the settings.</summary>
    public static void Reset(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var defaults = Defaults(context);
        context.Settings.DeleteKey(SettingsKey);
        context.Input.Bindings = defaults;
    }

    /// <summary>
    /// The actions of <see cref="Actions"/>, the movement keys and the sticks that share a key, mouse
    /// button, pad button or stick with another: each maps to the captions of the others it clashes with.
    /// The up and down keys clash only with the movement keys and each other: they move the spectator's
    /// camera, where a key shared with a button of the match (W jumps and moves up) does no harm.
    /// </summary>
    public static Dictionary<string, List<string>> Conflicts(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var inputs = new List<(string Action, string Caption, string Input, bool Match)>();
        foreach (var (name, caption) in Actions)
        {
            inputs.AddRange(KeyEntries(bindings, name).Select(k => (name, caption, KeyId(k), true)));
            inputs.AddRange(PadEntries(bindings, name).Select(p => (name, caption, PadId(p), true)));
        }

        foreach (var (id, caption, _, _) in AxisKeys)
        {
            bool match = !IsVerticalKey(id);
            inputs.AddRange(KeyEntries(bindings, id).Select(k => (id, caption, KeyId(k), match)));
        }

        foreach (var (id, caption, _, _) in Sticks)
        {
            if (StickOf(bindings, id) is var stick and not Stick.None)
            {
                inputs.Add((id, caption, "stick " + stick, true));
            }
        }

        var clashes = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var group in inputs.GroupBy(i => i.Input))
        {
            var actions = group.DistinctBy(i => i.Action).ToList();
            foreach (var a in actions)
            {
                var others = actions.Where(o => o.Action != a.Action && (a.Match && o.Match || IsMoveOrVertical(a.Action) && IsMoveOrVertical(o.Action))).ToList();
                if (others.Count == 0)
                {
                    continue;
                }

                var list = clashes.TryGetValue(a.Action, out var l) ? l : clashes[a.Action] = new List<string>();
                list.AddRange(others.Select(o => o.Caption).Where(c => !list.Contains(c)));
            }
        }

        return clashes;
    }

    private static bool IsVerticalKey(string id) => id is "Up" or "Down";

    private static bool IsMoveOrVertical(string id) => IsAxisKey(id);

    private static string KeyId(KeyInput k) => k.IsMouse ? "mouse " + k.Mouse : "key " + k.Key;

    private static string PadId(PadInput p) => "pad " + (p.Trigger != GamepadAxis.None ? p.Trigger.ToString() : p.Button.ToString());

    /// <summary>
    /// The name of the button that works <paramref name="action"/> on <paramref name="device"/> (the pad's
    /// button when the pad was used last, else the first key or mouse button), for prompts such as "Hold
    /// Tab for the scoreboard".
    /// </summary>
    public static string Prompt(InputBindings bindings, string action, InputDevice device)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        string text = device == InputDevice.Gamepad ? SettingsScreen.PadText(bindings, action) : SettingsScreen.KeysText(bindings, action);
        int comma = text.IndexOf(',', StringComparison.Ordinal);
        return comma > 0 ? text[..comma] : text;
    }

    /// <summary>The single buttons of a set of pad buttons.</summary>
    public static IEnumerable<GamepadButtons> Flags(GamepadButtons buttons) =>
        PadButtonValues.Where(b => b != GamepadButtons.None && (buttons & b) != 0);

    private static readonly GamepadButtons[] PadButtonValues = Enum.GetValues<GamepadButtons>();

    private static InputBindings ReadFile(EngineContext context)
    {
        string? path = ContentFolder.File(FileName);
        if (path is null || !File.Exists(path))
        {
            return InputBindings.Default;
        }

        try
        {
            return InputBindings.FromJson(File.ReadAllText(path), context.Logger);
        }
        catch (IOException e)
        {
            context.Logger.Warning($"input bindings could not be read from {path} ({e.Message}); using the defaults.");
            return InputBindings.Default;
        }
    }

    private static InputBindings WithPlayers(EngineContext context, InputBindings defaults)
    {
        string json = context.Settings.GetString(SettingsKey);
        if (json.Length == 0)
        {
            return defaults;
        }

        // Broken player bindings are logged by the reader and leave the defaults in force.
        return InputBindings.FromJson(json, defaults, context.Logger);
    }
}
