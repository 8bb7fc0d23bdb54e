using System.Text.Json;
using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// The shared definition of an animation graph: parameters with defaults, named states and the
/// transitions between them. Many <see cref="Animator"/>s play one controller, each with its own
/// parameter values and current state. Build it in code or read it from data (<see cref="FromJson"/>).
/// </summary>
[System.Text.Json.Serialization.JsonConverter(typeof(AnimatorControllerJsonConverter))]
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> states = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (AnimatorParameterType Type, float Default)> parameters = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> transitions = new();

    /// <summary>Creates an empty controller.</summary>
    public AnimatorController(string name = "Animator")
    {
        Name = name;
    }

    /// <summary>Name, for log lines.</summary>
    public string Name { get; }

    /// <summary>The state entered first; the first added unless set.</summary>
    public string? DefaultState { get; set; }

    /// <summary>The states by name.</summary>
    public IReadOnlyDictionary<string, AnimatorState> States => states;

    /// <summary>Every transition in the order added (any-state transitions are tried before the current state's).</summary>
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The parameters by name with their type and default (bools and triggers: 0 or 1).</summary>
    public IReadOnlyDictionary<string, (AnimatorParameterType Type, float Default)> Parameters => parameters;

    /// <summary>Declares a parameter.</summary>
    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameters[name] = (type, defaultValue);
        return this;
    }

    /// <summary>Adds (or replaces) a state and returns it for further setup.</summary>
    public AnimatorState AddState(string name, SpriteAnimation? animation = null)
    {
        var state = new AnimatorState(name, animation);
        states[name] = state;
        DefaultState ??= name;
        return state;
    }

    /// <summary>Adds a state without frames that lasts <paramref name="length"/> seconds (for timing events).</summary>
    public AnimatorState AddState(string name, float length, bool loop = false)
    {
        var state = AddState(name);
        state.Length = length;
        state.Loop = loop;
        return state;
    }

    /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public AnimatorController AddTransition(string from, string to, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(from, to, conditions));
        return this;
    }

    /// <summary>Adds a transition taken once <paramref name="from"/> has played <paramref name="exitTime"/> of its length (and the conditions hold).</summary>
    public AnimatorController AddExitTransition(string from, string to, float exitTime = 1f, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(from, to, conditions, exitTime));
        return this;
    }

    /// <summary>Adds a transition from any state.</summary>
    public AnimatorController AddAnyStateTransition(string to, params AnimatorCondition[] conditions)
    {
        transitions.Add(new AnimatorTransition(null, to, conditions));
        return this;
    }

    /// <summary>Adds a prepared transition.</summary>
    public AnimatorController Add(AnimatorTransition transition)
    {
        transitions.Add(transition ?? throw new ArgumentNullException(nameof(transition)));
        return this;
    }

    /// <summary>
    /// Reads a controller from JSON:
    /// <code>
    /// { "parameters": { "Moving": "bool", "Speed": "float", "Hit": "trigger" },
    ///   "default": "Idle",
    ///   "states": { "Idle": { "animation": "char.rookie.idle" },
    ///               "Close": { "length": 0.3, "loop": false, "speed": 1,
    ///                          "events": [ { "time": 0.3, "method": "Hide" } ] } },
    ///   "transitions": [ { "from": "Idle", "to": "Run", "when": [ "Moving", "Speed &gt; 0.1" ] },
    ///                    { "from": "*", "to": "Dead", "when": [ "Dead" ] },
    ///                    { "from": "Land", "to": "Idle", "exitTime": 1 } ] }
    /// </code>
    /// Animations are looked up in <paramref name="catalog"/> (a missing one gets a placeholder frame);
    /// events may also name a "frame" instead of a "time".
    /// </summary>
    /// <exception cref="AssetFormatException">The text is not JSON or not a controller; the message names <paramref name="fileName"/>.</exception>
    public static AnimatorController FromJson(string json, AssetCatalog catalog, string fileName = "animator")
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var doc = AssetJson.Parse(json, fileName);

        using (doc)
        {
            try
            {
                return Read(doc.RootElement, catalog, fileName);
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                throw new AssetFormatException($"{fileName}: {e.Message}", e);
            }
        }
    }

    private static AnimatorController Read(JsonElement root, AssetCatalog catalog, string fileName)
    {
        var controller = new AnimatorController(fileName);
        if (root.TryGetProperty("parameters", out var ps))
        {
            foreach (var p in ps.EnumerateObject())
            {
                var type = p.Value.GetString()?.ToLowerInvariant() switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new FormatException($"parameter '{p.Name}' has unknown type '{other}'"),
                };
                controller.AddParameter(p.Name, type);
            }
        }

        if (root.TryGetProperty("states", out var ss))
        {
            foreach (var s in ss.EnumerateObject())
            {
                var v = s.Value;
                SpriteAnimation? animation = v.TryGetProperty("animation", out var a) ? catalog.GetAnimation(a.GetString()!) : null;
                var state = controller.AddState(s.Name, animation);
                if (v.TryGetProperty("length", out var length))
                {
                    state.Length = length.GetSingle();
                }

                if (v.TryGetProperty("loop", out var loop))
                {
                    state.Loop = loop.GetBoolean();
                }

                if (v.TryGetProperty("speed", out var speed))
                {
                    state.Speed = speed.GetSingle();
                }

                if (v.TryGetProperty("events", out var events))
                {
                    foreach (var e in events.EnumerateArray())
                    {
                        string method = e.GetProperty("method").GetString()!;
                        string? argument = e.TryGetProperty("argument", out var arg) ? arg.GetString() : null;
                        if (e.TryGetProperty("frame", out var frame))
                        {
                            state.AddFrameEvent(frame.GetInt32(), method, argument);
                        }
                        else
                        {
                            state.AddEvent(e.TryGetProperty("time", out var time) ? time.GetSingle() : 0f, method, argument);
                        }
                    }
                }
            }
        }

        if (root.TryGetProperty("default", out var def))
        {
            controller.DefaultState = def.GetString();
        }

        if (root.TryGetProperty("transitions", out var ts))
        {
            foreach (var t in ts.EnumerateArray())
            {
                string from = t.GetProperty("from").GetString()!;
                string to = t.GetProperty("to").GetString()!;
                var conditions = new List<AnimatorCondition>();
                if (t.TryGetProperty("when", out var when))
                {
                    foreach (var c in when.EnumerateArray())
                    {
                        if (!AnimatorCondition.TryParse(c.GetString()!, out var condition))
                        {
                            throw new FormatException($"condition '{c}' of transition {from} -> {to} cannot be read");
                        }

                        conditions.Add(condition);
                    }
                }

                float? exit = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : null;
                controller.Add(new AnimatorTransition(from == "*" ? null : from, to, conditions, exit)
                {
                    CanTransitionToSelf = t.TryGetProperty("toSelf", out var self) && self.GetBoolean(),
                });
            }
        }

        return controller;
    }
}
