using System.Text.Json;
using System.Text.Json.Serialization;

namespace Korvane.Engine;

/// <summary>
/// The named axes and buttons of the game, as data. <see cref="Default"/> holds the stock bindings;
/// <see cref="FromJson(string, EngineLogger?)"/> reads a file in the same shape, whose entries replace the default entry of the
/// same name and add new ones:
/// <code>
/// { "axes":    [ { "name": "Horizontal", "positive": ["D", "Right"], "negative": ["A", "Left"], "gamepad": "LeftStickX" } ],
///   "buttons": [ { "name": "Jump", "keys": ["Space", "W"], "gamepad": "A" },
///                { "name": "Fire1", "mouseButtons": [0], "gamepadAxis": "RightTrigger" } ] }
/// </code>
/// </summary>
public sealed class InputBindings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>Creates bindings from lists of axes and buttons.</summary>
    public InputBindings(IEnumerable<AxisBinding> axes, IEnumerable<ButtonBinding> buttons)
    {
        Axes = axes.ToArray();
        Buttons = buttons.ToArray();
    }

    /// <summary>The named axes.</summary>
    public IReadOnlyList<AxisBinding> Axes { get; }

    /// <summary>The named buttons.</summary>
    public IReadOnlyList<ButtonBinding> Buttons { get; }

    /// <summary>
    /// The stock bindings: "Horizontal" A/D, arrows, left stick; "Vertical" S/W, arrows, left stick;
    /// "AimHorizontal" and "AimVertical" the right stick (the pad's aim);
    /// "Jump" Space, W, pad A; "Fire1" left mouse, right trigger; "Fire2" right mouse, left trigger;
    /// "Fire3" middle mouse, G, pad X; "Scoreboard" Tab, pad Back; "Menu" Escape, pad Start;
    /// "Emote1".."Emote3" the digit keys 1-3 and the pad's Y, B and right shoulder;
    /// "Chat" Enter or T and the pad's D-pad up.
    /// </summary>
    public static InputBindings Default { get; } = new(
        [
            new AxisBinding { Name = "Horizontal", Positive = [Key.D, Key.Right], Negative = [Key.A, Key.Left], Gamepad = GamepadAxis.LeftStickX },
            new AxisBinding { Name = "Vertical", Positive = [Key.W, Key.Up], Negative = [Key.S, Key.Down], Gamepad = GamepadAxis.LeftStickY },
            new AxisBinding { Name = "AimHorizontal", Gamepad = GamepadAxis.RightStickX },
            new AxisBinding { Name = "AimVertical", Gamepad = GamepadAxis.RightStickY },
        ],
        [
            new ButtonBinding { Name = "Jump", Keys = [Key.Space, Key.W], Gamepad = GamepadButtons.A },
            new ButtonBinding { Name = "Fire1", MouseButtons = [0], GamepadAxis = GamepadAxis.RightTrigger },
            new ButtonBinding { Name = "Fire2", MouseButtons = [1], GamepadAxis = GamepadAxis.LeftTrigger },
            new ButtonBinding { Name = "Fire3", Keys = [Key.G], MouseButtons = [2], Gamepad = GamepadButtons.X },
            new ButtonBinding { Name = "Scoreboard", Keys = [Key.Tab], Gamepad = GamepadButtons.Back },
            new ButtonBinding { Name = "Menu", Keys = [Key.Escape], Gamepad = GamepadButtons.Start },
            new ButtonBinding { Name = "Emote1", Keys = [Key.Digit1], Gamepad = GamepadButtons.Y },
            new ButtonBinding { Name = "Emote2", Keys = [Key.Digit2], Gamepad = GamepadButtons.B },
            new ButtonBinding { Name = "Emote3", Keys = [Key.Digit3], Gamepad = GamepadButtons.RightShoulder },
            new ButtonBinding { Name = "Chat", Keys = [Key.Enter, Key.T], Gamepad = GamepadButtons.DPadUp },
        ]);

    /// <summary>
    /// Reads bindings from JSON on top of <see cref="Default"/>. Malformed JSON is logged and the defaults
    /// are returned, so a broken file never stops the game.
    /// </summary>
    public static InputBindings FromJson(string json, EngineLogger? logger = null) => FromJson(json, Default, logger);

    /// <summary>
    /// Reads bindings from JSON on top of <paramref name="under"/>. Malformed JSON is logged and
    /// <paramref name="under"/> is returned.
    /// </summary>
    public static InputBindings FromJson(string json, InputBindings under, EngineLogger? logger)
    {
        ArgumentNullException.ThrowIfNull(under);
        try
        {
            var file = JsonSerializer.Deserialize<BindingsFile>(json, Json) ?? new BindingsFile();
            var axes = under.Axes.ToDictionary(a => a.Name);
            var buttons = under.Buttons.ToDictionary(b => b.Name);
            foreach (var axis in file.Axes ?? [])
            {
                if (!string.IsNullOrEmpty(axis.Name))
                {
                    axes[axis.Name] = axis;
                }
            }

            foreach (var button in file.Buttons ?? [])
            {
                if (!string.IsNullOrEmpty(button.Name))
                {
                    buttons[button.Name] = button;
                }
            }

            return new InputBindings(axes.Values, buttons.Values);
        }
        catch (JsonException e)
        {
            (logger ?? EngineContext.Current?.Logger)?.Warning($"input bindings are not valid JSON ({e.Message}); using the defaults.");
            return under;
        }
    }

    /// <summary>The button named <paramref name="name"/>, or null.</summary>
    public ButtonBinding? Button(string name)
    {
        // A loop rather than a query: players' controls look buttons up by name every frame.
        for (int i = 0; i < Buttons.Count; i++)
        {
            if (Buttons[i].Name == name)
            {
                return Buttons[i];
            }
        }

        return null;
    }

    /// <summary>The axis named <paramref name="name"/>, or null.</summary>
    public AxisBinding? Axis(string name)
    {
        for (int i = 0; i < Axes.Count; i++)
        {
            if (Axes[i].Name == name)
            {
                return Axes[i];
            }
        }

        return null;
    }

    /// <summary>These bindings with <paramref name="button"/> in place of the button of its name (or added).</summary>
    public InputBindings With(ButtonBinding button)
    {
        ArgumentNullException.ThrowIfNull(button);
        var list = Buttons.ToList();
        int i = list.FindIndex(b => b.Name == button.Name);
        if (i >= 0)
        {
            list[i] = button;
        }
        else
        {
            list.Add(button);
        }

        return new InputBindings(Axes, list);
    }

    /// <summary>These bindings with <paramref name="axis"/> in place of the axis of its name (or added).</summary>
    public InputBindings With(AxisBinding axis)
    {
        ArgumentNullException.ThrowIfNull(axis);
        var list = Axes.ToList();
        int i = list.FindIndex(a => a.Name == axis.Name);
        if (i >= 0)
        {
            list[i] = axis;
        }
        else
        {
            list.Add(axis);
        }

        return new InputBindings(list, Buttons);
    }

    /// <summary>These bindings as JSON (the format <see cref="FromJson(string, EngineLogger?)"/> reads).</summary>
    public string ToJson() => JsonSerializer.Serialize(new BindingsFile { Axes = [.. Axes], Buttons = [.. Buttons] }, Json);

    private sealed class BindingsFile
    {
        public List<AxisBinding>? Axes { get; set; }

        public List<ButtonBinding>? Buttons { get; set; }
    }
}
