/*
 * Runs the physics of a small world frame by frame and checks both the motion of bodies and the
 * contact callbacks that reach behaviours. PhysicsFixture supplies ready-made boxes and bodies,
 * while special shapes are assembled by hand. Recorder components write callbacks as text into a
 * journal list, which tests clear between phases so that the next check sees new entries alone. A
 * default frame lasts 1/50 second, and the expected distances and speeds follow from that. The
 * later classes cover deactivation, kinematic triggers, throwing callbacks, reshaping, friction
 * changes and drawn positions.
 */
using System.Numerics;
using Korvane.Engine.Physics;
using Korvane.Engine.Tests.Core;
using static Korvane.Engine.Tests.Physics.PhysicsFixture;

namespace Korvane.Engine.Tests.Physics;

public class ContactTests
{
    private readonly TestWorld world = new();

    /// <summary>
    /// Keeps the collision objects themselves, not text, so that a test can look at the normal, the
    /// point and the relative velocity.
    /// </summary>
    private sealed class Impacts : Behaviour
    {
        public List<Collision2D> Hits { get; } = new();

        protected override void OnCollisionEnter(Collision2D collision) => Hits.Add(collision);
    }

    [Fact]
    public void A_falling_body_lands_on_the_ground_its_transform_follows_and_both_sides_hear_the_impact_once()
    {
        var ground = Box("ground", new(0, -0.5f), new(20, 1));
        var groundImpacts = ground.GameObject.AddComponent<Impacts>();
        var ball = Body("ball", new(0, 3), 0.5f);
        var ballImpacts = ball.GameObject.AddComponent<Impacts>();

        // Three seconds. The fall of 2.5 units takes about 0.7, and the rest lets the ball settle
        // and would expose a repeated enter callback.
        world.Frames(150);

        // The ground's top is at y = 0 and the ball's radius is 0.5, so its centre comes to rest
        // near 0.5.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(ball.Velocity.Y), 0, 0.05f);
        var hit = Assert.Single(ballImpacts.Hits);
        Assert.Same(ground, hit.Collider);
        // The ground is a collider without a rigidbody, so the ball's side reports none. The
        // ground's side reports the ball's.
        Assert.Null(hit.Rigidbody);
        // The normal points towards the object that receives the callback: up for the ball, down
        // for the ground.
        Assert.True(Vector2.Distance(hit.Normal, Vector2.UnitY) < 0.01f, $"normal {hit.Normal}");
        Assert.InRange(hit.Point.Y, -0.05f, 0.05f);

        // Speed at impact after a fall of 2.5 units: sqrt(2 g h) ≈ 7.
        Assert.InRange(hit.RelativeVelocity.Length(), 6.5f, 7.3f);
        var other = Assert.Single(groundImpacts.Hits);
        Assert.Same(ball.GetComponent<CircleCollider2D>(), other.Collider);
        Assert.Same(ball, other.Rigidbody);
        Assert.True(Vector2.Distance(other.Normal, -Vector2.UnitY) < 0.01f);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_gets_enter_then_stays_then_exit_on_both_sides()
    {
        var journal = new List<string>();
        var zone = Box("zone", new(0, 0), new(4, 1), trigger: true);
        zone.GameObject.AddComponent<Recorder>().Journal = journal;
        var ball = Body("ball", new(0, 2), 0.25f);
        ball.GravityScale = 0;
        // At 5 units per second, 50 frames carry the ball from y = 2 to about -3, right through a
        // zone that reaches from -0.5 to 0.5.
        ball.Velocity = new(0, -5);
        var rec = ball.GameObject.AddComponent<Recorder>();
        rec.Journal = journal;
        rec.Label = "b";
        // Drops whatever the recorders logged while the scene was being set up.
        journal.Clear();

        world.Frames(50);
        var contacts = journal.Where(j => j.Contains("Trigger")).ToList();

        // An entry is the recorder's label, the callback and the other object's name. The zone's
        // recorder kept the default label "r", and it hears about each enter and exit before the
        // ball does.
        Assert.Equal(["r.OnTriggerEnter:ball", "b.OnTriggerEnter:zone"], contacts.Take(2));
        Assert.Equal(["r.OnTriggerExit:ball", "b.OnTriggerExit:zone"], contacts.TakeLast(2));
        var stays = contacts.Skip(2).SkipLast(2).ToList();
        Assert.NotEmpty(stays);
        Assert.All(stays, s => Assert.Contains("Stay", s));

        // The ball was never stopped: triggers do not block.
        Assert.True(ball.Transform.Position.Y < -2);
    }

    [Fact]
    public void Disabling_or_destroying_a_trigger_ends_the_overlap_with_an_exit()
    {
        var journal = new List<string>();
        var zone = Box("zone", Vector2.Zero, new(4, 4), trigger: true);
        var ball = Body("ball", Vector2.Zero, 0.25f);
        ball.GravityScale = 0;
        ball.GameObject.AddComponent<Recorder>().Journal = journal;
        world.Frames(2);
        Assert.Contains("r.OnTriggerEnter:zone", journal);

        journal.Clear();
        zone.Enabled = false;
        world.Frame();
        // The ball never moved, so the exit comes purely from the collider being disabled.
        // Enabling it again counts as a new overlap and starts with an enter.
        Assert.Equal(["r.OnTriggerExit:zone"], journal.Where(j => j.Contains("Trigger")));

        journal.Clear();
        zone.Enabled = true;
        world.Frame();
        Assert.Equal(["r.OnTriggerEnter:zone"], journal.Where(j => j.Contains("Trigger")));

        // Destruction waits for the end of the frame, so this frame still overlaps; the exit follows.
        journal.Clear();
        EngineObject.Destroy(zone.GameObject);
        world.Frame();
        Assert.Equal(["r.OnTriggerStay:zone"], journal.Where(j => j.Contains("Trigger")));
        Assert.False(zone);
        journal.Clear();
        world.Frame();
        // The exit still carries the zone's name although the zone has been destroyed by then.
        Assert.Equal(["r.OnTriggerExit:zone"], journal.Where(j => j.Contains("Trigger")));
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_the_rigidbody_object()
    {
        var journal = new List<string>();
        var player = new GameObject("player");
        var rb = player.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0;
        var root = player.AddComponent<Recorder>();
        root.Journal = journal;
        root.Label = "root";
        var feet = new GameObject("feet");
        feet.Transform.SetParent(player.Transform, false);
        feet.Transform.LocalPosition = new(0, -1);
        // This collider's object has no rigidbody of its own, so it attaches to the one on the
        // player above it. That is why a single overlap is reported to both recorders.
        feet.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var feetRec = feet.AddComponent<Recorder>();
        feetRec.Journal = journal;
        feetRec.Label = "feet";
        // Centred on the feet, at (0, -1), so the overlap exists from the first step without any
        // movement.
        Box("pad", new(0, -1), new(1, 0.2f), trigger: true, tag: "JumpPad");
        journal.Clear();

        world.Frame();

        Assert.Contains("feet.OnTriggerEnter:pad", journal);
        Assert.Contains("root.OnTriggerEnter:pad", journal);
        Assert.Same(rb, feet.GetComponent<CircleCollider2D>()!.AttachedRigidbody);
    }

    [Fact]
    public void Colliders_added_before_the_rigidbody_move_with_it()
    {
        var go = new GameObject("crate");
        go.Transform.Position = new(0, 5);
        var box = go.AddComponent<BoxCollider2D>();
        Assert.Null(box.AttachedRigidbody);
        var rb = go.AddComponent<Rigidbody2D>();
        // Adding the rigidbody picks up colliders that were already on the object. Without that
        // the box would stay behind as static geometry while the body falls.
        Assert.Same(rb, box.AttachedRigidbody);

        world.Frames(10);

        Assert.True(go.Transform.Position.Y < 5);
        Assert.InRange(box.Bounds.Center.Y, go.Transform.Position.Y - 0.01f, go.Transform.Position.Y + 0.01f);
    }

    [Fact]
    public void Gravity_scale_mass_impulses_and_kinematic_moves_behave()
    {
        // The bodies start 5 units apart so that they don't touch and disturb one another's
        // speeds.
        var light = Body("light", new(0, 0));
        var heavy = Body("heavy", new(5, 0));
        heavy.Mass = 4;
        var floating = Body("floating", new(10, 0));
        floating.GravityScale = 0;
        var strong = Body("strong", new(15, 0));
        strong.GravityScale = 2;

        light.AddForce(new(2, 0), ForceMode2D.Impulse);
        heavy.AddForce(new(2, 0), ForceMode2D.Impulse);
        // An impulse changes velocity at once, before any frame, by impulse / mass: 2 / 1 = 2 for
        // the light body and 2 / 4 = 0.5 for the heavy one.
        Assert.Equal(2f, light.Velocity.X, 3);
        Assert.Equal(0.5f, heavy.Velocity.X, 3);

        world.Frames(50); // one second
        // Fall speed after one second is gravity times GravityScale. Mass plays no part in it.
        Assert.Equal(-9.81f, light.Velocity.Y, 1);
        Assert.Equal(0f, floating.Velocity.Y, 3);
        Assert.Equal(-19.62f, strong.Velocity.Y, 1);

        var mover = Body("mover", new(20, 0));
        mover.BodyType = RigidbodyType2D.Kinematic;
        mover.MovePosition(new(21, 1));
        world.Frame();
        // A kinematic body gets to the requested position within one frame, and the move leaves no
        // velocity behind that would carry it on.
        Assert.True(Vector2.Distance(new Vector2(21, 1), mover.Transform.Position) < 1e-3f);
        Assert.Equal(Vector2.Zero, mover.Velocity);
    }

    [Fact]
    public void Teleporting_the_transform_moves_the_body()
    {
        var ball = Body("ball", new(0, 0));
        ball.GravityScale = 0;
        ball.Velocity = new(1, 0);
        world.Frame();
        ball.Transform.Position = new(100, 100);
        world.Frame();

        // One step at 1 unit per second adds 0.02, so x should be about 100.02: the body starts
        // from the new place and keeps its velocity.
        Assert.InRange(ball.Transform.Position.X, 100.01f, 100.03f);
        Assert.Equal(100, ball.Transform.Position.Y, 3);
        Assert.Equal(1, ball.Velocity.X, 3);
    }

    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        var ground = Box("ground", new(0, -0.5f), new(20, 1));
        var ghost = Body("ghost", new(0, 1), 0.25f);
        // The pair is given as colliders, not bodies. With the ground ignored, one second of
        // falling takes the ghost from y = 1 to nearly -4.
        world.Context.SceneManager.ActiveScene.Physics.IgnoreCollision(ground, ghost.GetComponent<Collider2D>()!);

        world.Frames(50);

        Assert.True(ghost.Transform.Position.Y < -1);
    }
}

public class PooledBodyTests
{
    [Fact]
    public void A_deactivated_body_leaves_the_world_and_comes_back_where_its_transform_was_put()
    {
        var world = new TestWorld();
        var physics = world.Context.SceneManager.ActiveScene.Physics;
        var ball = PhysicsFixture.Body("ball", new(0, 0), 0.5f);
        ball.GravityScale = 0;
        world.Frame();

        ball.GameObject.SetActive(false);
        // Deactivation takes the shape out of queries immediately, without a frame in between.
        Assert.Null(physics.OverlapPoint(new(0, 0)));
        ball.Transform.Position = new(10, 0);
        // These frames would expose a body that still writes its old position back over the
        // transform while inactive.
        world.Frames(3);
        Assert.Equal(new System.Numerics.Vector2(10, 0), ball.Transform.Position);

        ball.GameObject.SetActive(true);
        // Activation puts the shape back at the transform's current position, and queries find it
        // there before the next frame.
        Assert.NotNull(physics.OverlapPoint(new(10, 0)));
        ball.Velocity = new(1, 0);
        world.Frames(50);
        Assert.InRange(ball.Transform.Position.X, 10.9f, 11.1f);
    }
}

public class KinematicTriggerTests
{
    [Fact]
    public void A_kinematic_trigger_notices_a_static_wall_and_leaves_it()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        // The wall spans x = 1.75 to 2.25. The shot advances 0.2 per frame, less than the wall's
        // width, so it can't jump across unnoticed.
        var wall = PhysicsFixture.Box("wall", new(2, 0), new(0.5f, 4));
        var shot = new GameObject("shot");
        var rb = shot.AddComponent<Rigidbody2D>();
        rb.BodyType = RigidbodyType2D.Kinematic;
        var c = shot.AddComponent<CircleCollider2D>();
        c.Radius = 0.1f;
        c.IsTrigger = true;
        var rec = shot.AddComponent<Korvane.Engine.Tests.Core.Recorder>();
        rec.Journal = journal;
        rb.Velocity = new(10, 0);

        // 40 frames at 10 units per second make 8 units, which leaves the shot well beyond the
        // wall.
        world.Frames(40);

        var contacts = journal.Where(j => j.Contains("Trigger")).ToList();
        Assert.Equal("r.OnTriggerEnter:wall", contacts[0]);
        Assert.Equal("r.OnTriggerExit:wall", contacts[^1]);
        Assert.True(shot.Transform.Position.X > 3);

        // Kinematic solids still ignore static solids: nothing to report without a trigger.
        journal.Clear();
        c.IsTrigger = false;
        rb.Velocity = new(-10, 0);
        world.Frames(40);
        Assert.DoesNotContain(journal, j => j.Contains("Collision") || j.Contains("Trigger"));
    }
}

public class CallbackFailureTests
{
    private sealed class Grumpy : Behaviour
    {
        public int Stays;

        protected override void OnTriggerStay(Collider2D other)
        {
            // Counts before throwing, so Stays is the number of calls made even though none of
            // them completes.
            Stays++;
            throw new InvalidOperationException("no touching");
        }
    }

    [Fact]
    public void A_throwing_trigger_callback_is_logged_and_contacts_keep_coming()
    {
        var world = new TestWorld();
        PhysicsFixture.Box("zone", System.Numerics.Vector2.Zero, new(4, 4), trigger: true);
        var ball = PhysicsFixture.Body("ball", System.Numerics.Vector2.Zero);
        ball.GravityScale = 0;
        var grumpy = ball.GameObject.AddComponent<Grumpy>();

        world.Frames(5);

        // The first of the five frames brings the enter, which Grumpy doesn't handle, and the
        // other four bring a stay. Each throw is logged once and doesn't stop the next call.
        Assert.Equal(4, grumpy.Stays);
        Assert.Equal(4, world.Errors.Count);
        Assert.Contains("(Grumpy on ball)", world.Errors[0]);
        Assert.Contains("TriggerStay threw", world.Errors[0]);
    }
}

public class ReshapeTests
{
    [Fact]
    public void Turning_round_or_resizing_keeps_contacts_instead_of_leaving_and_re_entering()
    {
        var world = new TestWorld();
        var journal = new List<string>();
        PhysicsFixture.Box("ground", new(0, -0.5f), new(20, 1));
        PhysicsFixture.Box("zone", new(0, 1), new(6, 4), trigger: true);
        var player = new GameObject("player");
        // The capsule is 1.5 high, so its lower end starts 0.05 above the floor. The short drop
        // gives a real collision enter, and the player is inside the zone throughout.
        player.Transform.Position = new(0, 0.8f);
        var rb = player.AddComponent<Rigidbody2D>();
        // Stops the off-centre gun from tipping the capsule over, which would change the contacts
        // by itself.
        rb.FixedRotation = true;
        var body = player.AddComponent<CapsuleCollider2D>();
        body.Size = new(0.6f, 1.5f);
        var gun = player.AddComponent<BoxCollider2D>();
        gun.Size = new(0.4f, 0.2f);
        gun.Offset = new(0.5f, 0.2f); // not symmetric: mirroring really moves it
        var rec = player.AddComponent<Korvane.Engine.Tests.Core.Recorder>();
        rec.Journal = journal;
        world.Frames(60);
        Assert.Contains("r.OnCollisionEnter:ground", journal);
        Assert.Contains("r.OnTriggerEnter:zone", journal);

        journal.Clear();
        for (int i = 0; i < 10; i++)
        {
            // Turns the player round every three frames, starting mirrored. The last pass has i =
            // 9, so the loop ends facing the original way.
            player.Transform.LocalScale = new(i % 2 == 0 ? -1 : 1, 1);
            world.Frames(3);
        }

        gun.Size = new(0.6f, 0.2f);
        body.Size = new(0.7f, 1.5f); // same height: it keeps standing
        world.Frames(20);

        // Replacing a shape must not show up as leaving and touching again. The stay entry checked
        // next proves that callbacks were still arriving.
        Assert.Equal(new string[0], journal.Where(j => j.Contains("Enter") || j.Contains("Exit")));
        Assert.Contains("r.OnTriggerStay:zone", journal);

        // The mirrored gun really is on the other side.
        player.Transform.LocalScale = new(-1, 1);
        var physics = world.Context.SceneManager.ActiveScene.Physics;
        var left = player.Transform.Position + new System.Numerics.Vector2(-0.5f, 0.2f);
        // The zone covers this point as well, so the filter admits the gun alone. No frame has run
        // since the scale changed, so the query itself has to see the new shape.
        Assert.Same(gun, physics.OverlapPoint(left, new QueryOptions { Filter = c => c == gun }));
    }
}

public class MaterialTests
{
    [Fact]
    public void Friction_changed_while_touching_applies_to_the_existing_contact()
    {
        var world = new TestWorld();
        PhysicsFixture.Box("floor", new(0, -0.5f), new(200, 1));
        var go = new GameObject("slider");
        go.Transform.Position = new(0, 0.5f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.FixedRotation = true;
        var box = go.AddComponent<BoxCollider2D>();
        world.Frames(10); // resting on the floor, contact made with friction 0.4

        // Set while the box is already resting, so the existing contact has to take up the new
        // value. Zero on one side is enough to remove the friction, as the floor is left
        // unchanged.
        box.Friction = 0;
        rb.Velocity = new(5, 0);
        world.Frames(25);

        Assert.Equal(5f, rb.Velocity.X, 3);

        box.Friction = 0.4f;
        world.Frames(25);
        // Friction of 0.4 slows the box by about 0.4 * 9.81 = 3.9 units per second each second, so
        // half a second brings 5 down to roughly 3.
        Assert.True(rb.Velocity.X < 4, $"friction back on: {rb.Velocity.X}");
    }
}

public class InterpolationTests
{
    /// <summary>
    /// Returns how far the drawn x position moved in each of 30 frames at 60 per second. The
    /// optional callback runs after the frame but before the measurement, so a change it makes can
    /// already count in that frame's entry.
    /// </summary>
    private static List<float> StepsPerFrame(bool interpolate, Action<Rigidbody2D, int>? each = null)
    {
        var world = new TestWorld();
        var rb = PhysicsFixture.Body("runner", System.Numerics.Vector2.Zero);
        rb.GravityScale = 0;
        rb.Interpolate = interpolate;
        rb.Velocity = new(10, 0);
        var moves = new List<float>();
        float last = rb.Transform.DrawnPosition.X;
        for (int i = 0; i < 30; i++)
        {
            world.Frame(1.0 / 60);
            each?.Invoke(rb, i);
            moves.Add(rb.Transform.DrawnPosition.X - last);
            last = rb.Transform.DrawnPosition.X;
        }

        return moves;
    }

    [Fact]
    public void An_interpolated_body_moves_evenly_at_a_frame_rate_the_fixed_step_does_not_divide()
    {
        // Leaves out the first three frames, before stepping and smoothing have settled into their
        // regular pattern.
        var plain = StepsPerFrame(false).Skip(3).ToList();
        var smooth = StepsPerFrame(true).Skip(3).ToList();

        // 50 steps a second shown at 60 frames: plain frames move 0 or 0.2, smoothed ones 1/6 each.
        Assert.Contains(plain, d => d < 0.01f);
        Assert.All(smooth, d => Assert.InRange(d, 10f / 60 - 0.01f, 10f / 60 + 0.01f));
        Assert.InRange(plain.Sum() - smooth.Sum(), -0.01f, 0.21f); // it trails by less than one step
    }

    [Fact]
    public void Teleporting_an_interpolated_body_does_not_smear_it_across_the_jump()
    {
        var moves = StepsPerFrame(true, (rb, i) =>
        {
            // The jump may show in entry 10 or 11, so the check starts at entry 12. Blending from
            // the old place to the new one beyond that would appear as moves far above the 0.2 of
            // a single step.
            if (i == 10)
            {
                rb.Transform.Position = new(100, 0);
            }
        });

        Assert.All(moves.Skip(12), d => Assert.InRange(d, 0, 0.21f));
    }
}
