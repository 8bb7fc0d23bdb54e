using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Player;

namespace Korvane.Bots;

/// <summary>
/// The brain's navigation layer: ray sensors that read the level's geometry around the character, and
/// <see cref="DoMove"/>, which turns a destination into a horizontal direction and jumps, frame by frame.
/// </summary>
/// <remarks>
/// Every sensor casts from the character's pivot (its feet). Level geometry is whatever carries
/// <see cref="WorldTag"/>; the character's own colliders never count, so probes that start inside the body
/// see past it. Scans step every <see cref="ProbeStep"/> units; a scan first gathers the colliders around
/// the area its rays sweep (<see cref="QueryArea"/>), so open ground costs no ray at all and each ray of
/// the scan is tested against those few shapes only, with exactly the answers of the world's own ray cast.
/// </remarks>
public sealed partial class AIController
{
    /// <summary>Spacing of the probes of a scan, world units.</summary>
    public const float ProbeStep = 0.05f;

    /// <summary>Height above the feet from which the ground probes start, world units.</summary>
    public const float GroundProbeLift = 0.01f;

    /// <summary>How far past a wall the platform probe drops, world units.</summary>
    public const float PlatformProbeInset = 0.01f;

    /// <summary>Horizontal distance to the destination under which a drop stops steering, world units.</summary>
    public const float ArrivalDistance = 0.1f;

    /// <summary>Horizontal distance under which a destination above or below counts as straight above or below.</summary>
    public const float StraightAboveDistance = 1f;

    /// <summary>Shortest and longest time, seconds, a destination straight above or below is given up for.</summary>
    public const float GiveUpMin = 1f, GiveUpMax = 2f;

    /// <summary>Longest an idle bot stands in wait, seconds; then it moves on for at least <see cref="AmbushCooldown"/>.</summary>
    public const float AmbushTime = 0.6f;

    /// <summary>Seconds an idle bot keeps moving after a wait before it may wait again.</summary>
    public const float AmbushCooldown = 15f;

    /// <summary>How long a bot whose way up was not over an edge walks the other way looking for one, seconds.</summary>
    public const float SearchUpTime = 2.5f;

    /// <summary>Length of the rays that are described as unlimited.</summary>
    private const float Unlimited = PhysicsWorld.MaxQueryDistance;

    private static readonly Vector2 Down = new(0, -1);
    private static readonly Vector2 Up = new(0, 1);

    /// <summary>Margin around a scan's area, so rounding at its edges never sends a ray to the slow path.</summary>
    private const float AreaMargin = 0.01f;

    private readonly List<RaycastHit2D> hits = new(16);
    private float waited;
    private double searchingUpUntil;
    private float movedSinceWait;
    private readonly QueryArea scanArea = new();
    private readonly QueryArea wallArea = new();
    private QueryOptions notSelf = QueryOptions.Default;
    private QueryOptions solidNotSelf = QueryOptions.SolidsOnly;
    private QueryOptions wallProbe = QueryOptions.Default;
    private QueryOptions? worldNotSelf;
    private QueryOptions? sightLine;

    /// <summary>Level colliders only, not this character's own (before the filters are built, no colliders are left out).</summary>
    private QueryOptions WorldNotSelf => worldNotSelf ??= new QueryOptions { Filter = c => c.Tag == WorldTag };

    /// <summary>Anything not part of this character.</summary>
    private QueryOptions SightLine => sightLine ??= new QueryOptions { Filter = c => !IsUnder(c.Transform, Transform) };

    /// <summary>Rays cast by the sensors since the count was last reset (for measurements).</summary>
    public long RaysCast { get; set; }

    private Vector2 Pivot => Transform.Position;

    private PhysicsWorld World => GameObject.Scene.Physics;

    // The ground probes are asked again within a frame (by the way chosen, then by the brace at an edge)
    // from the same spot: the last answer of each stands while the character and the world stand still.
    private ProbeMemo sideGroundMemo;
    private ProbeMemo floorMemo;

    /// <summary>The last answer of one probe, with the spot, the side and the world's state it was given for.</summary>
    private struct ProbeMemo
    {
        private Vector2 pivot;
        private int side;
        private long version;
        private bool known;
        private bool answer;

        public readonly bool TryGet(PhysicsWorld world, Vector2 at, int whichSide, out bool result)
        {
            result = answer;
            return known && at == pivot && whichSide == side && !world.HasPendingMoves && world.Version == version;
        }

        public void Keep(PhysicsWorld world, Vector2 at, int whichSide, bool result)
        {
            pivot = at;
            side = whichSide;
            version = world.Version;
            answer = result;
            known = !world.HasPendingMoves;
        }
    }

    /// <summary>One navigation step towards <paramref name="destination"/>.</summary>
    private void DoMove(Vector3 destination)
    {
        var mc = Exists(Player) ? Player.MovementController : null;
        if (mc is null || !mc || !mc.HasRigidbody)
        {
            return;
        }

        if (mc.IsGrounded)
        {
            EndPadFlight();
        }

        destination = ViaShortcut(destination, mc.IsGrounded);
        float dx = destination.X, dy = destination.Y;
        committedOver = false;
        movedSinceWait += Time.DeltaTime;
        if (movedSinceWait > AmbushCooldown)
        {
            waited = 0;
        }

        if (mc.IsGrounded)
        {
            ReadyToLand = false;
            LeftPlatform = false;
            LastFoundPlatformHeight = null;
            LastLandHitPos = null;
            ResetAirSteering();
            if (DoIdle && HoldsWeapon() && TargetNearby() && waited < AmbushTime)
            {
                // Lying in wait, for a little while: someone is about, out of sight. With nobody near, or
                // once it has waited, the bot roams instead.
                DoMoveDir = 0;
                waited += Time.DeltaTime;
                movedSinceWait = 0;
            }
            else if (SideHasGround(DoMoveDir) && (DoMoveDir == 0 || StandsAtFloor(DoMoveDir) || DropLandsSafely(DoMoveDir)))
            {
                var p = Pivot;
                if (MathF.Abs(dx - p.X) < StraightAboveDistance && (dy > p.Y + ColliderHeight || dy < p.Y - ColliderHeight))
                {
                    WanderDelay = Random.Range(GiveUpMin, GiveUpMax);
                    if (destination == WanderPos)
                    {
                        // The roaming point itself is out of reach straight above or below: roam elsewhere.
                        WanderPos = RoamingPoint();
                    }

                    if (DoMoveDir == 0)
                    {
                        // Standing under or over it gets nowhere: walk off one way or the other.
                        DoMoveDir = Random.Range(0, 2) == 0 ? -1 : 1;
                    }
                }
                else if (SideHasWall(DoMoveDir))
                {
                    if (CanJumpUpOntoAPlatform(DoMoveDir))
                    {
                        SafeJump();
                    }
                    else
                    {
                        DoMoveDir = -DoMoveDir;
                    }
                }
                else if (dy > Pivot.Y && CanJumpUpOntoAPlatform(DoMoveDir))
                {
                    SafeJump();
                }
                else if (Time.ElapsedTime >= searchingUpUntil || dy <= Pivot.Y + ColliderHeight)
                {
                    FaceDestination(dx);
                }
            }
            else if (SideHasGap(DoMoveDir) && JumpLandsSafely(DoMoveDir))
            {
                CommittedJump();
            }
            else if (CanJumpUpOntoAPlatform(DoMoveDir) && JumpLandsSafely(FacingOf(dx)))
            {
                FaceDestination(dx);
                CommittedJump();
            }
            else if ((dx - Pivot.X) * DoMoveDir > 0 && dy <= Pivot.Y + ColliderHeight && DropLandsSafely(DoMoveDir))
            {
                // The destination lies this way, not above, and the drop ends on a floor: step off.
                committedOver = true;
            }
            else
            {
                if ((dx - Pivot.X) * DoMoveDir > 0 && dy > Pivot.Y + ColliderHeight)
                {
                    // The way up is not over this edge: walk the platform the other way for a while, to the
                    // end where the next one up can be climbed, instead of turning back and forth here.
                    searchingUpUntil = Time.ElapsedTime + SearchUpTime;
                }
                else if ((dx - Pivot.X) * DoMoveDir > 0 && destination == WanderPos)
                {
                    // No way on towards the roaming point from here: roam somewhere else.
                    WanderPos = RandomPointInBounds();
                }

                DoMoveDir = -DoMoveDir;
            }
        }
        else if (!SteerPadFlight(dx))
        {
            SteerInTheAir(mc, dx);
            DoMoveDir = SafeAirInput(DoMoveDir, dx);
        }

        TargetAimPos = destination;
        XMovement = mc.IsGrounded ? BracedInput(DoMoveDir) : DoMoveDir;
    }

    /// <summary>The air steering of navigation: hold the way until clear of the platform, then look for a landing and steer to it.</summary>
    private void SteerInTheAir(MovementController mc, float dx)
    {
        if (!LeftPlatform)
        {
            var p = Pivot;
            if (mc.Velocity.Y > 0 || SideHasGround(-DoMoveDir))
            {
                // Still rising, or still over the platform it jumped from: hold the direction.
            }
            else
            {
                float h = LastFoundPlatformHeight ?? p.Y;
                LeftPlatform = p.Y >= h;
            }
        }
        else if (!ReadyToLand)
        {
            if (DoMoveDir == 0)
            {
                DoMoveDir = 1;
            }

            if (CanLandSide(DoMoveDir))
            {
                ReadyToLand = true;
                FaceDestination(dx);
            }
            else
            {
                DoMoveDir = dx > Pivot.X ? -1 : 1;
            }
        }
        else
        {
            var p = Pivot;
            if (MathF.Abs(p.X - dx) < ArrivalDistance || HasGroundBelow())
            {
                DoMoveDir = 0;
            }
            else if (LastLandHitPos is { } landing)
            {
                DoMoveDir = landing.X <= p.X ? -1 : 1;
            }
        }
    }

    private void FaceDestination(float dx) => DoMoveDir = FacingOf(dx);

    private int FacingOf(float dx) => dx <= Pivot.X ? -1 : 1;

    /// <summary>Jumps when the character stands on ground (the character applies its own conditions).</summary>
    private void Jump()
    {
        if (Exists(Player) && Exists(Player.MovementController) && Player.MovementController.IsGrounded)
        {
            Player.Jump();
        }
    }

    /// <summary>Ground within <see cref="MaxJumpHeight"/> below the point <see cref="SideGroundCheckerOffset"/> ahead on side <paramref name="whichSide"/>.</summary>
    private bool SideHasGround(int whichSide)
    {
        var p = Pivot;
        if (sideGroundMemo.TryGet(World, p, whichSide, out bool known))
        {
            return known;
        }

        var origin = new Vector2(p.X + (SideGroundCheckerOffset * whichSide), p.Y + GroundProbeLift);
        bool answer = AnyWorldHit(origin, Down, MaxJumpHeight);
        sideGroundMemo.Keep(World, p, whichSide, answer);
        return answer;
    }

    /// <summary>Ground within jumping distance beyond the edge on side <paramref name="whichSide"/>.</summary>
    private bool SideHasGap(int whichSide)
    {
        if (MaxJumpDistance <= 0)
        {
            return false;
        }

        var p = Pivot;
        float near = p.X + (SideGroundCheckerOffset * whichSide);
        float far = p.X + ((MaxJumpDistance + SideGroundCheckerOffset) * whichSide);
        var area = Gather(scanArea, new Vector2(MathF.Min(near, far), p.Y - MaxJumpHeight), new Vector2(MathF.Max(near, far), p.Y), WorldNotSelf);
        if (!area.Any)
        {
            return false;
        }

        for (int i = 0; ; i++)
        {
            float d = i * ProbeStep;
            if (d >= MaxJumpDistance)
            {
                return false;
            }

            RaysCast++;
            if (area.Raycast(new Vector2(p.X + ((d + SideGroundCheckerOffset) * whichSide), p.Y), Down, MaxJumpHeight) is not null)
            {
                return true;
            }
        }
    }

    /// <summary>
    /// A solid collider, tagged or not, within <see cref="WallCheckerDistance"/> ahead at any height of the
    /// body. Other characters are not walls: the probe reaches far enough for a running jump onto a
    /// floating ledge, and a character there would otherwise turn the bot away before it is within melee
    /// reach of it.
    /// </summary>
    private bool SideHasWall(int whichSide)
    {
        if (ColliderHeight <= 0)
        {
            return false;
        }

        var p = Pivot;
        var direction = new Vector2(whichSide, 0);
        if (whichSide == 0)
        {
            // A zero side casts a ray of no direction, which meets nothing.
            return false;
        }

        // With only triggers about, every first hit is a trigger: no wall, and no ray needed.
        float reachX = p.X + (whichSide * WallCheckerDistance);
        var area = Gather(wallArea, new Vector2(MathF.Min(p.X, reachX), p.Y), new Vector2(MathF.Max(p.X, reachX), p.Y + ColliderHeight), wallProbe);
        if (!area.AnySolid)
        {
            return false;
        }

        for (int i = 0; ; i++)
        {
            float h = i * ProbeStep;
            if (h >= ColliderHeight)
            {
                return false;
            }

            RaysCast++;
            if (area.Raycast(new Vector2(p.X, p.Y + h), direction, WallCheckerDistance) is { } first && !first.Collider.IsTrigger)
            {
                return true;
            }
        }
    }

    /// <summary>The nearest level collider straight above within <paramref name="height"/>, or null.</summary>
    private RaycastHit2D? CheckCeiling(float height)
    {
        RaysCast++;
        return World.Raycast(Pivot, Up, height, WorldNotSelf);
    }

    /// <summary>
    /// Whether there is a step or platform edge on side <paramref name="whichSide"/> that the character can
    /// jump onto and fit on; stores the platform's top in <see cref="LastFoundPlatformHeight"/>.
    /// </summary>
    /// <remarks>
    /// With no ceiling within reach there is no limit above the platform. The probe that finds the
    /// platform's top looks for solid ground, so a pickup or portal resting on the platform does not raise it.
    /// </remarks>
    private bool CanJumpUpOntoAPlatform(int whichSide)
    {
        var p = Pivot;
        if (MaxJumpHeight < 0 || whichSide == 0)
        {
            return false;
        }

        float reachX = p.X + (whichSide * WallCheckerDistance);
        var min = new Vector2(MathF.Min(p.X, reachX), p.Y);
        var max = new Vector2(MathF.Max(p.X, reachX), p.Y + MaxJumpHeight);
        // Level colliders are those of everything else that carry the level's tag: one broadphase walk for both.
        var anything = Gather(scanArea, min, max, notSelf);
        wallArea.GatherFrom(anything, WorldNotSelf);
        var level = wallArea;
        if (!level.Any)
        {
            return false;
        }

        // The clear height is the highest height whose ray meets nothing, and it counts only above the
        // wall point, the first level hit from the bottom. Looking for it from the top down, and for the
        // wall from the bottom up to it, gives the same answer as one scan over every height, with
        // far fewer rays when the air above the step is open.
        var direction = new Vector2(whichSide, 0);
        int topIndex = (int)MathF.Floor((MaxJumpHeight / ProbeStep) + 1e-4f);
        while (topIndex > 0 && topIndex * ProbeStep > MaxJumpHeight)
        {
            topIndex--;
        }

        int clearIndex = -1;
        for (int i = topIndex; i > 0; i--)
        {
            RaysCast++;
            if (anything.Raycast(new Vector2(p.X, p.Y + (i * ProbeStep)), direction, WallCheckerDistance) is null)
            {
                clearIndex = i;
                break;
            }
        }

        Vector2? wallPoint = null;
        for (int i = 0; i < clearIndex && wallPoint is null; i++)
        {
            RaysCast++;
            if (level.Raycast(new Vector2(p.X, p.Y + (i * ProbeStep)), direction, WallCheckerDistance) is { } hit)
            {
                wallPoint = hit.Point;
            }
        }

        float clearHeight = clearIndex > 0 ? clearIndex * ProbeStep : 0;
        if (clearHeight == 0 || wallPoint is not { } wall)
        {
            return false;
        }

        RaysCast++;
        if (World.Raycast(new Vector2(wall.X + (whichSide * PlatformProbeInset), p.Y + clearHeight), Down, Unlimited, solidNotSelf) is not { } top)
        {
            return false;
        }

        float platformHeight = top.Point.Y;
        if (platformHeight > p.Y + MaxJumpHeight)
        {
            return false;
        }

        // The ceiling is only wanted once there is a platform to fit under it; probing it first, when most
        // calls end above without one, would give the same answers for one more ray each.
        LastFoundPlatformHeight = platformHeight;
        var ceiling = CheckCeiling(GameRandom.RoundToInt(MaxJumpHeight));
        float ceilingHeight = ceiling is { } c ? c.Point.Y : float.PositiveInfinity;
        return ceilingHeight > platformHeight && ceilingHeight - platformHeight >= ColliderHeight;
    }

    /// <summary>Whether the diagonal probe down on side <paramref name="whichSide"/> meets a floor; stores where it met the level.</summary>
    private bool CanLandSide(int whichSide)
    {
        RaysCast++;
        if (World.Raycast(Pivot, new Vector2(whichSide, -1), Unlimited, WorldNotSelf) is { } hit)
        {
            LastLandHitPos = hit.Point;
            return IsFloor(hit.Normal);
        }

        return false;
    }

    /// <summary>A floor anywhere straight below (steeper surfaces on the way do not end the search).</summary>
    private bool HasGroundBelow()
    {
        RaysCast++;
        World.RaycastAll(Pivot, Down, Unlimited, hits, notSelf);
        foreach (var hit in hits)
        {
            if (hit.Collider.Tag == WorldTag && IsFloor(hit.Normal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Measures <see cref="ColliderHeight"/>: from above the body straight down to the top of this character's own collider.</summary>
    private void GetPlayerColliderHeight()
    {
        var p = Pivot;
        RaysCast++;
        World.RaycastAll(p + ColliderHeightChecker, Down, Unlimited, hits, new QueryOptions { StartInColliders = false });
        foreach (var hit in hits)
        {
            if (hit.Collider.Tag == CharacterTemplates.PlayerTag && hit.Collider.GetComponentInParent<PlayerController>() is { } pc && pc == Player)
            {
                ColliderHeight = hit.Point.Y - p.Y;
            }
        }
    }

    private bool IsFloor(Vector2 normal)
    {
        float length = normal.Length();
        if (length < 1e-6f)
        {
            return false;
        }

        float cos = Math.Clamp(Vector2.Dot(normal / length, Up), -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI) <= MaxFloorAngle;
    }

    private bool AnyWorldHit(Vector2 origin, Vector2 direction, float length)
    {
        RaysCast++;
        return World.Raycast(origin, direction, length, WorldNotSelf) is not null;
    }

    /// <summary>Gathers <paramref name="area"/> around the box a scan's rays sweep, with a little margin.</summary>
    private QueryArea Gather(QueryArea area, Vector2 min, Vector2 max, QueryOptions options)
    {
        area.Gather(World, min - new Vector2(AreaMargin), max + new Vector2(AreaMargin), options);
        return area;
    }

    /// <summary>Query filters that leave out this character's own colliders.</summary>
    private void BuildQueryFilters()
    {
        var own = GetComponentsInChildren<Collider2D>(includeInactive: true).ToArray();
        notSelf = new QueryOptions { IgnoreColliders = own };
        solidNotSelf = new QueryOptions { IgnoreColliders = own, IncludeTriggers = false };
        wallProbe = new QueryOptions { IgnoreColliders = own, Filter = static c => c.Tag != CharacterTemplates.PlayerTag };

        // Probes that want the nearest level collider ask for just that: the ray is cut short at each
        // hit instead of collecting and sorting everything along it (the downward probes are unlimited).
        worldNotSelf = new QueryOptions { IgnoreColliders = own, Filter = c => c.Tag == WorldTag };
        sightLine = new QueryOptions { IgnoreColliders = own, Filter = c => !IsUnder(c.Transform, Transform) };
    }
}
