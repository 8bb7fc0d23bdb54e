/*
 * Checks MovementController on stepped physics: walking, the fading drive in the air, ground and
 * jump-pad detection, jumping, remote copies and the loss of the body. A test creates its
 * HeadlessClient first, then builds the scene with Box and Character, sets an input and steps
 * frames. The controller refreshes its drive and flags during those frames, so they are read after
 * a step; the checks right after Jump cover what takes effect at once.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Characters;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// Expected values rest on this 0.02 s: 50 frames make a second, and a frame in the air takes
    /// 0.02 off the drive.
    /// </summary>
    private const double Frame = 1.0 / 50;

    /// <summary>
    /// The position is the centre: a floor at y = -0.5 with height 1 has its top at y = 0.
    /// </summary>
    private static GameObject Box(string name, Vector2 centre, Vector2 size, string tag = "Untagged", bool trigger = false)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    private static MovementController Character(Vector2 at, bool mine = true, float moveSpeed = 50, float gravityScale = 1, float mass = 1)
    {
        var go = new GameObject("Character") { Tag = "Player" };
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.FixedRotation = true;
        body.GravityScale = gravityScale;
        body.Mass = mass;
        var capsule = go.AddComponent<CapsuleCollider2D>();
        capsule.Size = new Vector2(0.6f, 1.4f);
        // Half the height of 1.4 as offset puts the capsule's lowest point at the object's origin,
        // so a character's position is that of its feet, where the ground checker is centred too.
        capsule.Offset = new Vector2(0, 0.7f);
        // Friction would slow the walk and spoil the exact speeds compared in the tests.
        capsule.Friction = 0;
        var mc = go.AddComponent<MovementController>();
        mc.GroundCheckerRadius = 0.15f;
        mc.GroundCheckerOffset = Vector2.Zero;
        mc.MoveSpeed = moveSpeed;
        mc.JumpForce = 9;
        mc.IsMine = mine;
        return mc;
    }

    [Fact]
    public void Full_input_at_move_speed_50_walks_5_units_a_second_on_the_ground()
    {
        var client = new HeadlessClient();
        Box("Floor", new Vector2(0, -0.5f), new Vector2(200, 1));
        var mc = Character(new Vector2(0, 0.02f));
        client.Frames(10, Frame);
        Assert.True(mc.IsGrounded);

        mc.InputMovement(1);
        // Gives the character time to reach full speed before the distance is measured.
        client.Frames(5, Frame);
        float x0 = mc.Position.X;
        client.Frames(50, Frame);

        // A drive of 1 at move speed 50 gives 5 units a second, a tenth of the setting.
        Assert.Equal(5f, mc.Velocity.X, 3);
        Assert.Equal(5f, mc.Position.X - x0, 1);
        Assert.True(mc.IsGrounded);
    }

    [Fact]
    public void In_the_air_a_released_input_fades_out_over_one_second_and_a_held_one_loses_a_frame_each_frame()
    {
        var client = new HeadlessClient();
        var mc = Character(new Vector2(0, 100));
        client.Frame(Frame);
        Assert.False(mc.IsGrounded);

        mc.InputMovement(1);
        client.Frame(Frame);
        // The drive is set to the input and loses one frame's worth in the same step.
        Assert.Equal(1f - 0.02f, mc.Movement.X, 4);

        mc.InputMovement(0);
        client.Frames(25, Frame);
        Assert.Equal(0.98f - 0.5f, mc.Movement.X, 3);
        Assert.Equal(mc.Movement.X * 5f, mc.Velocity.X, 3);
        // 24 frames of 0.02 use up the remaining 0.48; the five after them show that the fade
        // stops at exactly 0 instead of running on below it.
        client.Frames(24, Frame);
        Assert.Equal(0f, mc.Movement.X, 3);
        client.Frames(5, Frame);
        Assert.Equal(0f, mc.Movement.X);
        Assert.Equal(0f, mc.Velocity.X, 4);

        mc.InputMovement(-1);
        client.Frames(3, Frame);
        // Three losses in a row would give -0.94, so a held input is set anew before each loss.
        Assert.Equal(-1f + 0.02f, mc.Movement.X, 4);
    }

    [Fact]
    public void Landing_sets_the_drive_straight_to_the_current_input()
    {
        var client = new HeadlessClient();
        Box("Floor", new Vector2(0, -0.5f), new Vector2(200, 1));
        var mc = Character(new Vector2(0, 1.5f));
        mc.InputMovement(0.25f);
        client.Frame(Frame);
        Assert.False(mc.IsGrounded);
        Assert.True(mc.Movement.X < 0.25f);

        client.Frames(60, Frame);

        Assert.True(mc.IsGrounded);
        Assert.Equal(0.25f, mc.Movement.X);
    }

    public static TheoryData<string, string, bool, bool> GroundCases => new()
    {
        { "solid ground", "Untagged", false, true },
        { "trigger", "Untagged", true, false },
        { "solid portal", "Portal", false, false },
        { "portal trigger", "Portal", true, false },
    };

    [Theory]
    [MemberData(nameof(GroundCases))]
    public void Only_solid_colliders_other_than_portals_count_as_ground(string what, string tag, bool trigger, bool grounded)
    {
        var client = new HeadlessClient();
        // The slab covers y from -0.15 to 0.05 and reaches into the ground checker. Without
        // gravity the character stays there even when nothing solid holds it.
        Box(what, new Vector2(0, -0.05f), new Vector2(4, 0.2f), tag, trigger);
        var mc = Character(new Vector2(0, 0), gravityScale: 0);

        client.Frame(Frame);

        Assert.Equal(grounded, mc.IsGrounded);
        // True in all four cases: AllowJump does not depend on standing on ground.
        Assert.True(mc.AllowJump);
    }

    [Fact]
    public void The_characters_own_collider_is_not_ground_but_a_childs_is()
    {
        var client = new HeadlessClient();
        var mc = Character(new Vector2(0, 50), gravityScale: 0);
        var own = mc.GameObject.AddComponent<CircleCollider2D>();
        own.Radius = 0.3f;
        client.Frame(Frame);
        Assert.False(mc.IsGrounded);

        var child = new GameObject("Foot");
        // Without keeping its world position the child lands on the character's origin, inside the
        // ground checker.
        child.Transform.SetParent(mc.Transform, worldPositionStays: false);
        child.AddComponent<CircleCollider2D>().Radius = 0.1f;
        client.Frame(Frame);
        Assert.True(mc.IsGrounded);
    }

    [Fact]
    public void A_jump_pad_under_the_feet_clears_allow_jump_even_on_ground()
    {
        var client = new HeadlessClient();
        Box("Floor", new Vector2(0, -0.5f), new Vector2(20, 1));
        // Covers y from -0.05 to 0.25, so it overlaps the feet without carrying them.
        var pad = Box("Pad", new Vector2(0, 0.1f), new Vector2(1, 0.3f), "JumpPad", trigger: true);
        var mc = Character(new Vector2(0, 0.01f));
        client.Frames(3, Frame);

        Assert.True(mc.IsGrounded);
        Assert.False(mc.AllowJump);

        pad.Transform.Position = new Vector2(10, 0.1f);
        client.Frame(Frame);
        Assert.True(mc.AllowJump);
    }

    [Fact]
    public void A_jump_sets_the_vertical_velocity_keeps_the_horizontal_and_blocks_jumping_until_the_next_frame()
    {
        var client = new HeadlessClient();
        Box("Floor", new Vector2(0, -0.5f), new Vector2(200, 1));
        var mc = Character(new Vector2(0, 0.01f));
        mc.InputMovement(1);
        client.Frames(10, Frame);
        Assert.True(mc.AllowJump);

        mc.Jump();

        Assert.Equal(new Vector2(5, 9), mc.Velocity);
        Assert.False(mc.AllowJump);
        // After 0.4 s the character is still in the air, yet AllowJump is back: the block ends
        // with a frame, not with a landing.
        client.Frames(20, Frame);
        Assert.False(mc.IsGrounded);
        Assert.True(mc.Position.Y > 2f);
        Assert.True(mc.AllowJump);
    }

    [Fact]
    public void A_remote_copy_is_heavy_and_weightless_whatever_the_template_says_and_is_not_driven()
    {
        var client = new HeadlessClient();
        // Gravity 3 and mass 2 differ from the expected 0 and 1000, so the checks prove that the
        // controller overwrites them.
        var mc = Character(new Vector2(0, 10), mine: false, gravityScale: 3, mass: 2);
        mc.InputMovement(1);

        client.Frames(25, Frame);

        Assert.Equal(0f, mc.Rg!.GravityScale);
        Assert.Equal(1000f, mc.Rg.Mass);
        Assert.Equal(10f, mc.Position.Y, 3);
        Assert.Equal(0f, mc.Velocity.X);
        Assert.Equal(0f, mc.Movement.X);
    }

    [Fact]
    public void Without_its_body_every_read_is_zero_and_every_write_does_nothing()
    {
        var client = new HeadlessClient();
        var mc = Character(new Vector2(3, 4), gravityScale: 0);
        var go = mc.GameObject;
        client.Frame(Frame);
        Assert.True(mc.HasRigidbody);
        Assert.Equal(new Vector2(3, 4), mc.Position);

        mc.DestroyRigidbody();
        // Destruction is deferred: the body still counts until the next frame has run.
        Assert.True(mc.HasRigidbody);
        client.Frame(Frame);

        // The controller goes together with its body. The C# reference stays usable, which is what
        // the reads and writes below rely on.
        Assert.False(mc);
        Assert.False(mc.HasRigidbody);
        Assert.Null(go.GetComponent<Rigidbody2D>());
        Assert.Equal(Vector2.Zero, mc.Position);
        Assert.Equal(Vector2.Zero, mc.Velocity);
        mc.Velocity = Vector2.One;
        mc.Position = Vector2.One;
        mc.Jump();
        Assert.Equal(Vector2.Zero, mc.Velocity);
        // Still the old place, so the write of (1, 1) did not reach the transform.
        Assert.Equal(new Vector2(3, 4), go.Transform.Position);
        client.Frame(Frame);
        Assert.Empty(client.Errors);
    }
}
