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
    /// The actions of <see cref="Actions"/> (and the movement keys) that share a key, mouse button or pad
    /// button with another: each maps to the captions of the others it clashes with.
    /// </summary>
    public static Dictionary<string, List<string>> Conflicts(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var inputs = new List<(string Action, string Caption, string Input)>();
        foreach (var (name, caption) in Actions)
        {
            if (bindings.Button(name) is not { } b)
            {
                continue;
            }

            inputs.AddRange(b.Keys.Select(k => (name, caption, "key " + k)));
            inputs.AddRange(b.MouseButtons.Select(m => (name, caption, "mouse " + m)));
            inputs.AddRange(Flags(b.Gamepad).Select(g => (name, caption, "pad " + g)));
            if (b.GamepadAxis != GamepadAxis.None)
            {
                inputs.Add((name, caption, "pad " + b.GamepadAxis));
            }
        }

        if (bindings.Axis(MoveAxis) is { } move)
        {
            inputs.AddRange(move.Negative.Select(k => ("MoveLeft", "Move left", "key " + k)));
            inputs.AddRange(move.Positive.Select(k => ("MoveRight", "Move right", "key " + k)));
        }

        var clashes = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var group in inputs.GroupBy(i => i.Input))
        {
            var actions = group.DistinctBy(i => i.Action).ToList();
            if (actions.Count < 2)
            {
                continue;
            }

            foreach (var a in actions)
            {
                var list = clashes.TryGetValue(a.Action, out var l) ? l : clashes[a.Action] = new List<string>();
                list.AddRange(actions.Where(o => o.Action != a.Action).Select(o => o.Caption).Where(c => !list.Contains(c)));
            }
        }

        return clashes;
    }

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
