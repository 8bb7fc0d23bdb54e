using System.Numerics;
using Korvane.Engine;
using Korvane.Level;

namespace Korvane.Bots;

/// <summary>A jump pad or portal as a way across the map: where to step in, and where it leaves the bot.</summary>
/// <param name="Entry">Where the bot walks to use it (the pad's or portal's centre).</param>
/// <param name="Exit">Where the bot stands afterwards: the floor a pad's launch lands on, or a portal's arrival point.</param>
/// <param name="Steer">The input held through a pad's flight to land at <paramref name="Exit"/> (0 for a portal).</param>
/// <param name="IsPad">A jump pad, not a portal.</param>
public sealed record Shortcut(Vector2 Entry, Vector2 Exit, int Steer, bool IsPad);

/// <summary>
/// Jump pads and portals used on purpose: the first time it needs them the brain lists the active map's
/// pads and portals and where each leaves it (a pad's launch is flown ahead, once per way of steering
/// through it), and while it moves it heads for one whose exit brings it clearly nearer its goal than
/// walking and climbing there would, then holds the flight's steering until it lands.
/// </summary>
/// <remarks>
/// Ways are compared by a rough cost: metres across, climbing counted three times over and dropping at
/// half, since a bot climbs ledge by ledge and may have to search for the way up. Only a shortcut whose
/// entry is on the bot's own floor counts, so reaching it is a walk.
/// </remarks>
public sealed partial class AIController
{
    /// <summary>How much cheaper than the direct way a shortcut must be to be taken.</summary>
    public const float ShortcutGain = 4f;

    /// <summary>Farthest entry, sideways, that a bot walks to, world units.</summary>
    public const float ShortcutReach = 14f;

    /// <summary>Height difference between the feet and an entry's centre under which the entry is on the same floor.</summary>
    public const float SameFloor = 1f;

    /// <summary>How often the choice of shortcut is made again while moving, seconds.</summary>
    public const float ShortcutRethink = 0.5f;

    /// <summary>Longest a bot tries to reach a chosen entry, seconds.</summary>
    public const float ShortcutPatience = 8f;

    /// <summary>How near the exit counts as having come through, world units.</summary>
    private const float ThroughDistance = 1.5f;

    private List<Shortcut>? shortcuts;
    private double nextShortcutChoice;
    private double shortcutSince;
    private Vector3 shortcutGoal;
    private int padSteer;
    private bool inPadFlight;

    /// <summary>The pad or portal the bot is heading for, or null.</summary>
    public Shortcut? CurShortcut { get; private set; }

    /// <summary>Pads and portals this bot has come through on purpose (for measurements and tests).</summary>
    public int ShortcutsTaken { get; private set; }

    /// <summary>The pads and portals of the active map and where they lead (listed when first asked).</summary>
    public IReadOnlyList<Shortcut> Shortcuts => shortcuts ??= FindShortcuts();

    /// <summary>Where navigation should head for <paramref name="goal"/>: the chosen shortcut's entry, or the goal itself.</summary>
    private Vector3 ViaShortcut(Vector3 goal, bool grounded)
    {
        var me = Pivot;
        if (CurShortcut is { } chosen)
        {
            if (!chosen.IsPad && (Vector2.Distance(me, chosen.Exit) < ThroughDistance || Vector2.Distance(me, chosen.Entry) > ShortcutReach + 4))
            {
                // Through the portal: at its exit, or carried far from its entry (a pad's use is counted at its launch).
                ShortcutsTaken++;
                CurShortcut = null;
            }
            else if (Time.ElapsedTime - shortcutSince > ShortcutPatience || Vector3.Distance(goal, shortcutGoal) > 3)
            {
                CurShortcut = null;
            }
        }

        if (grounded && Time.ElapsedTime >= nextShortcutChoice)
        {
            nextShortcutChoice = Time.ElapsedTime + ShortcutRethink;
            var best = BestShortcut(me, new Vector2(goal.X, goal.Y));
            if (best != CurShortcut)
            {
                CurShortcut = best;
                shortcutSince = Time.ElapsedTime;
            }

            shortcutGoal = goal;
        }

        return CurShortcut is { } s ? Position3(s.Entry) : goal;
    }

    /// <summary>The shortcut from <paramref name="from"/> that most cuts the way to <paramref name="goal"/>, or null.</summary>
    private Shortcut? BestShortcut(Vector2 from, Vector2 goal)
    {
        float direct = WayCost(from, goal);
        if (direct <= ShortcutGain)
        {
            return null;
        }

        Shortcut? best = null;
        float bestCost = direct - ShortcutGain;
        foreach (var s in Shortcuts)
        {
            if (MathF.Abs(s.Entry.Y - from.Y) > SameFloor || MathF.Abs(s.Entry.X - from.X) > ShortcutReach)
            {
                continue;
            }

            float cost = WayCost(from, s.Entry) + WayCost(s.Exit, goal);
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }

        return best;
    }

    /// <summary>Rough cost of getting from <paramref name="a"/> to <paramref name="b"/> on foot: across, climbing three times over, dropping at half.</summary>
    private static float WayCost(Vector2 a, Vector2 b)
    {
        float up = b.Y - a.Y;
        return MathF.Abs(b.X - a.X) + (up > 0 ? 3 * up : -0.5f * up);
    }

    /// <summary>
    /// In the air: after a pad's launch the bot holds the steering its chosen flight was flown with (when that
    /// flight stays safe), instead of looking for a landing. True while it does.
    /// </summary>
    private bool SteerPadFlight(float dx)
    {
        var pc = Player!;
        var mc = pc.MovementController!;
        if (!inPadFlight && CurShortcut is { IsPad: true } pad
            && (pc.IsOnJumpPad || (mc.Velocity.Y > mc.JumpForce * 1.05f && Vector2.Distance(Pivot, pad.Entry) < 2)))
        {
            // Launched by the pad it was heading for: that is the use; where the flight ends is up to the steering.
            inPadFlight = true;
            padSteer = pad.Steer;
            ShortcutsTaken++;
        }

        if (!inPadFlight)
        {
            return false;
        }

        DoMoveDir = SafeAirInput(padSteer, dx);
        return true;
    }

    /// <summary>Back on the ground: a pad flight is over, and so is its shortcut.</summary>
    private void EndPadFlight()
    {
        if (inPadFlight)
        {
            inPadFlight = false;
            CurShortcut = null;
        }
    }

    /// <summary>Lists the active pads and portals and where each leaves the bot.</summary>
    private List<Shortcut> FindShortcuts()
    {
        var found = new List<Shortcut>();
        var mc = Exists(Player) ? Player.MovementController : null;
        if (mc is null || !mc || !mc.HasRigidbody)
        {
            return found;
        }

        var scene = GameObject.Scene;
        foreach (var pad in scene.FindObjectsOfType<JumpPad>())
        {
            if (!pad.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            var at = pad.Transform.Position;
            foreach (int steer in (ReadOnlySpan<int>)[-1, 0, 1])
            {
                if (PredictFlight(at + new Vector2(0, 0.3f), new Vector2(0, pad.Force), 0, steer, out var end) == FlightEnd.Floor
                    && end.Y > at.Y + MaxJumpHeight)
                {
                    found.Add(new Shortcut(at, end, steer, IsPad: true));
                }
            }
        }

        foreach (var portal in scene.FindObjectsOfType<Portal>())
        {
            if (portal.GameObject.ActiveInHierarchy && portal.Exit.Count > 0 && portal.Exit[0] is { } exit && exit)
            {
                found.Add(new Shortcut(portal.Transform.Position, exit.ArrivalPoint, 0, IsPad: false));
            }
        }

        return found;
    }
}
