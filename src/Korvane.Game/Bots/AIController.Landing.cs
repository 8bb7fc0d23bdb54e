using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Level;
using Korvane.Player;

namespace Korvane.Bots;

/// <summary>How a predicted flight of the character ends.</summary>
public enum FlightEnd
{
    /// <summary>On a floor inside the playable area, above the kill line.</summary>
    Floor,

    /// <summary>In a portal that leads somewhere.</summary>
    Portal,

    /// <summary>Below the kill line, out of the playable area, or still falling when the prediction gives up.</summary>
    Lost,
}

/// <summary>
/// Landing checks: before the bot jumps, walks off an edge, or while it is in the air, it flies its own
/// character's arc ahead of time, with the character's real run speed, jump speed and gravity, against
/// the level's colliders, and only commits to a flight that ends on a floor inside the playable area or
/// in a portal. In the air it has full control of its drive, so a flight that would end in the kill zone
/// is steered to one that does not.
/// </summary>
public sealed partial class AIController
{
    /// <summary>Time step of a predicted flight, seconds.</summary>
    public const float FlightStep = 1f / 30;

    /// <summary>Longest flight predicted, seconds; one still falling then counts as lost.</summary>
    public const float LongestFlight = 3f;

    /// <summary>Height above the feet from which a flight from the ground starts, so the floor stood on is not met at once.</summary>
    public const float FlightLift = 0.05f;

    /// <summary>Least height above the kill line of a landing place, world units.</summary>
    public const float KillLineMargin = 0.5f;

    /// <summary>How often the bot re-checks where its flight ends while in the air, seconds.</summary>
    public const float AirCheckInterval = 0.15f;

    /// <summary>Half the body's width: the radius of its rounded bottom, world units.</summary>
    private const float BodyRadius = 0.31f;

    /// <summary>Horizontal speed above which a grounded character counts as moving, world units per second.</summary>
    private const float PushSpeed = 0.5f;

    /// <summary>Depth under the feet at which ground counts as safe without a flight: a step down, world units.</summary>
    private const float StepDown = 0.6f;

    private QueryOptions? flightOptions;
    private bool committedOver;
    private int airSteer;
    private int airApproved;
    private bool airSteerSet;
    private double nextAirCheck;

    /// <summary>Where the last predicted flight ended (for tests and the developer view).</summary>
    public Vector2 LastFlightEnd { get; private set; }

    /// <summary>Flights predicted since the count was last reset (for measurements).</summary>
    public long FlightsPredicted { get; set; }

    /// <summary>Solid level colliders and portal areas, not this character's own.</summary>
    private QueryOptions FlightOptions => flightOptions ??= new QueryOptions
    {
        IgnoreColliders = GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray(),
        Filter = c => c.Tag == Portal.PortalTag ? c.GetComponentInParent<Portal>() is { Exit.Count: > 0 } : c.Tag == WorldTag && !c.IsTrigger,
    };

    /// <summary>
    /// Flies the character from <paramref name="start"/> with <paramref name="velocity"/>, its drive at
    /// <paramref name="drive"/>, holding the horizontal input <paramref name="steer"/> the whole way (0 lets
    /// the drive fade as the movement controller does in the air), and tells how the flight ends.
    /// </summary>
    public FlightEnd PredictFlight(Vector2 start, Vector2 velocity, float drive, int steer, out Vector2 end)
    {
        FlightsPredicted++;
        end = start;
        var mc = Exists(Player) ? Player.MovementController : null;
        var body = mc is not null && mc ? mc.Rg : null;
        if (mc is null || !mc)
        {
            return FlightEnd.Lost;
        }

        float speed = mc.MoveSpeed / 10f;
        var gravity = World.Gravity * (Exists(body) ? body.GravityScale : 1f);
        var match = GameManager;
        var map = Exists(match) ? match.ActiveMap : null;
        float killLine = Exists(match) && match.Rules.DeadZone ? match.Rules.DeadZoneOffset + KillLineMargin : float.NegativeInfinity;
        float left = float.NegativeInfinity, right = float.PositiveInfinity, bottom = float.NegativeInfinity;
        if (map is not null && map.Bounds != Vector2.Zero)
        {
            left = map.BoundOffset.X - map.Bounds.X;
            right = map.BoundOffset.X + map.Bounds.X;
            bottom = map.BoundOffset.Y - map.Bounds.Y;
        }

        var p = start;
        var v = velocity;
        float m = drive;
        bool blocked = false;
        for (float t = 0; t < LongestFlight; t += FlightStep)
        {
            m = steer != 0 ? steer : MoveTowardsZero(m, FlightStep);
            v.X = blocked ? 0 : m * speed;
            v += gravity * FlightStep;
            var step = v * FlightStep;
            float length = step.Length();
            if (length > 1e-6f)
            {
                RaysCast++;
                if (World.Raycast(p, step, length, FlightOptions) is { } hit)
                {
                    if (hit.Collider.IsTrigger)
                    {
                        end = hit.Point;
                        return FlightEnd.Portal;
                    }

                    if (IsFloor(hit.Normal))
                    {
                        end = hit.Point;
                        return end.X >= left && end.X <= right && end.Y >= killLine && end.Y >= bottom ? FlightEnd.Floor : FlightEnd.Lost;
                    }

                    // A wall stops the run (the character keeps pushing into it and slides down); a ceiling
                    // stops the rise.
                    p = hit.Point + (hit.Normal * 0.01f);
                    if (MathF.Abs(hit.Normal.X) > MathF.Abs(hit.Normal.Y))
                    {
                        blocked = true;
                    }
                    else
                    {
                        v.Y = MathF.Min(v.Y, 0);
                    }

                    continue;
                }
            }

            p += step;
            if (p.Y < killLine || p.Y < bottom - 1 || p.X < left - 1 || p.X > right + 1)
            {
                end = p;
                return FlightEnd.Lost;
            }
        }

        end = p;
        return FlightEnd.Lost;
    }

    /// <summary>
    /// The body of the character being played. The flight checks run only while the brain thinks, and it
    /// thinks only for a live character of its own (see Tick), which is always built with a body.
    /// </summary>
    private MovementController Body => Player!.MovementController!;

    /// <summary>Whether a jump now, running towards side <paramref name="whichSide"/>, ends somewhere safe.</summary>
    private bool JumpLandsSafely(int whichSide)
    {
        var mc = Body;
        var result = PredictFlight(Pivot + new Vector2(0, FlightLift), new Vector2(mc.Velocity.X, mc.JumpForce), whichSide, whichSide, out var end);
        LastFlightEnd = end;
        return result != FlightEnd.Lost;
    }

    /// <summary>Whether walking on off the edge on side <paramref name="whichSide"/> ends somewhere safe.</summary>
    private bool DropLandsSafely(int whichSide)
    {
        var mc = Body;
        var result = PredictFlight(Pivot + new Vector2(whichSide * SideGroundCheckerOffset, FlightLift), new Vector2(whichSide * mc.MoveSpeed / 10f, 0), whichSide, whichSide, out var end);
        LastFlightEnd = end;
        return result != FlightEnd.Lost;
    }

    /// <summary>Jumps only when the flight, running on the current way, ends somewhere safe.</summary>
    private void SafeJump()
    {
        if (JumpLandsSafely(DoMoveDir))
        {
            Jump();
        }
    }

    /// <summary>Jumps, and lets the run carry the character over the edge this frame.</summary>
    private void CommittedJump()
    {
        committedOver = true;
        Jump();
    }

    /// <summary>Clears the air steering when the character is back on the ground.</summary>
    private void ResetAirSteering()
    {
        airSteerSet = false;
        nextAirCheck = 0;
        airApproved = int.MinValue;
    }

    /// <summary>
    /// In the air: keeps the input <paramref name="preferred"/> while its flight ends somewhere safe;
    /// otherwise holds the first other input (towards <paramref name="dx"/> first, then none, then away)
    /// whose flight does, until the preferred one is safe again or the held one stops being safe. With no
    /// safe input at all, the preferred one stays.
    /// </summary>
    private int SafeAirInput(int preferred, float dx)
    {
        double now = Time.ElapsedTime;
        if (now < nextAirCheck && (airSteerSet || preferred == airApproved))
        {
            // Checked a moment ago; a new wish of navigation is checked at once.
            return airSteerSet ? airSteer : preferred;
        }

        nextAirCheck = now + AirCheckInterval;
        var mc = Body;
        var p = Pivot;
        var v = mc.Velocity;
        float drive = mc.Movement.X;
        airApproved = preferred;
        if (PredictFlight(p, v, drive, preferred, out var end) != FlightEnd.Lost)
        {
            // Navigation's own choice is safe (again): it steers.
            LastFlightEnd = end;
            airSteerSet = false;
            return preferred;
        }

        if (airSteerSet && airSteer != preferred && PredictFlight(p, v, drive, airSteer, out end) != FlightEnd.Lost)
        {
            LastFlightEnd = end;
            return airSteer;
        }

        int towards = dx <= p.X ? -1 : 1;
        Span<int> options = [towards, 0, -towards];

        // From the feet first; then from the bottom of the rounded body, which still catches an edge the
        // feet have passed (a character perched on a corner).
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var from = attempt == 0 ? p : p + new Vector2(0, BodyRadius);
            foreach (int option in options)
            {
                if ((attempt == 1 || option != preferred) && PredictFlight(from, v, drive, option, out end) != FlightEnd.Lost)
                {
                    LastFlightEnd = end;
                    airSteer = option;
                    airSteerSet = true;
                    return option;
                }
            }
        }

        return preferred;
    }

    /// <summary>
    /// On the ground: <paramref name="input"/>, unless the character is moving towards an edge it must not
    /// go over (pushed by someone, or carried by its own run while the input has only just turned); then it
    /// pushes back. A jump or a drop the bot has just committed to is left alone.
    /// </summary>
    private float BracedInput(float input)
    {
        var mc = Exists(Player) ? Player.MovementController : null;
        if (committedOver || mc is null || !mc || !mc.HasRigidbody || !mc.IsGrounded)
        {
            return input;
        }

        float vx = mc.Velocity.X;
        int moving = vx > PushSpeed ? 1 : vx < -PushSpeed ? -1 : 0;
        if (moving == 0 || MathF.Sign(input) == -moving)
        {
            return input;
        }

        bool safe = (SideHasGround(moving) && StandsAtFloor(moving)) || DropLandsSafely(moving);
        return safe ? input : -moving;
    }

    /// <summary>The horizontal input for a bot that stands to fight: none on the ground (braced at edges), a safe one in the air.</summary>
    private float FightingInput(float dx)
    {
        var mc = Exists(Player) ? Player.MovementController : null;
        committedOver = false;
        if (mc is null || !mc || !mc.HasRigidbody || mc.IsGrounded)
        {
            ResetAirSteering();
            return BracedInput(0);
        }

        return SafeAirInput(0, dx);
    }

    /// <summary>Ground right under the feet within a step down: no flight to check.</summary>
    private bool StandsAtFloor(int whichSide)
    {
        var p = Pivot;
        if (floorMemo.TryGet(World, p, whichSide, out bool known))
        {
            return known;
        }

        RaysCast++;
        bool answer = World.Raycast(new Vector2(p.X + (SideGroundCheckerOffset * whichSide), p.Y + GroundProbeLift), Down, StepDown + GroundProbeLift, WorldNotSelf) is not null;
        floorMemo.Keep(World, p, whichSide, answer);
        return answer;
    }

    private static float MoveTowardsZero(float value, float step) =>
        value > 0 ? MathF.Max(0, value - step) : value < 0 ? MathF.Min(0, value + step) : 0;
}
