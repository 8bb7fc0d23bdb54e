/*
 * Checks where the camera rig goes and how far it zooms by running a HudRig frame by frame. A test
 * sets what must be in place first, such as window size, settings or map bounds, then calls Start,
 * lets a few frames pass so the character exists, and changes weapon, aim or position. It then
 * runs enough frames for the easing to settle before comparing with a tolerance. Two transforms
 * matter: the rig follows the character, while its child camera holds the zoom and takes the
 * shake.
 */
using System.Numerics;
using Korvane.Game.Tests.Hud;
using Korvane.Hud;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public sealed class CameraTests
{
    [Fact]
    public void The_camera_takes_the_spawned_character_and_drops_it_at_once_when_it_dies_then_zooms_out()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(120);
        var cam = rig.Camera;
        Assert.Same(rig.Mine, cam.Target);
        // With no weapon the sight range counts as 0, which leaves the expected zoom at
        // NormalZoom.
        float sight = HudWeapon.Of(rig.Mine)?.SightRange ?? 0;
        Assert.Equal(cam.NormalZoom + (CameraController.SightRangeZoomShare * sight), cam.TheCamera!.OrthographicSize, 1);

        var me = rig.Mine;
        // Taken just before the death, so the single frame that follows must both clear the target
        // and leave the rig where it stood.
        var before = cam.Transform.Position;
        me.IsDead = true;
        rig.Frame();
        Assert.Null(cam.Target);
        Assert.Equal(before, cam.Transform.Position);

        rig.Frames(300);
        Assert.Equal(cam.NoPlayerZoom, cam.TheCamera.OrthographicSize, 2);
        // The last known position outlives the target, which is already null here.
        Assert.Equal(me.Transform.Position, cam.LastPlayerPos);
    }

    [Fact]
    public void Before_the_countdown_the_rig_stays_and_keeps_the_wide_view()
    {
        using var rig = new HudRig();
        var cam = rig.Camera;
        rig.Frames(2);
        var me = rig.Mine;
        Assert.Same(me, cam.Target);
        var rest = cam.Transform.Position;

        // A large move that the rig must ignore, as neither Start nor StartCountdown has been
        // called yet.
        me.MovementController!.Position = new Vector2(20, 0.02f);
        rig.Frames(120);
        Assert.Equal(rest, cam.Transform.Position);
        Assert.Equal(cam.NoPlayerZoom, cam.TheCamera!.OrthographicSize, 3);

        // Once the countdown runs the rig sets off towards the character.
        rig.StartCountdown();
        rig.Frames(120);
        // Past 15 on the way to 20 is enough to prove that it follows, without tying the test to
        // the easing speed.
        Assert.True(cam.Transform.Position.X > 15, $"rig at {cam.Transform.Position}");
    }

    [Fact]
    public void Zoom_grows_with_the_weapons_sight_range_and_the_view_looks_ahead_toward_the_aim()
    {
        using var rig = new HudRig();
        rig.Start();
        rig.Frames(2);
        var me = rig.Mine;
        var weapon = rig.Arm(me);
        weapon.Data.SightRange = 5;
        // The stick pushed fully left puts the aim on the character's left.
        rig.Input.Gamepad = new Korvane.Engine.GamepadState { Connected = true, RightStick = new Vector2(-1, 0) };
        rig.Frames(300);

        var cam = rig.Camera;
        float expected = cam.NormalZoom + (CameraController.SightRangeZoomShare * 5);
        Assert.Equal(expected, cam.TheCamera!.OrthographicSize, 1);
        // The rig rests one sight range from the character along the aim (taken from the weapon's
        // height: level here), plus the follow offset.
        var p = me.Transform.Position;
        var aim = new Vector2(me.MousePos.X, me.MousePos.Y);
        // Confirms that the stick really turned the aim left; the fixed (-5, 0) below holds only
        // for that direction.
        Assert.True(aim.X < p.X);
        var expectedPos = p + new Vector2(-5, 0) + cam.FollowOffset;
        Assert.True(Vector2.Distance(expectedPos, cam.Transform.Position) < 0.05f, $"rig at {cam.Transform.Position}, expected {expectedPos}");
    }

    [Fact]
    public void A_touch_shoot_stick_at_rest_leaves_the_view_level_with_the_character()
    {
        using var rig = new HudRig(mobile: true);
        rig.Start();
        rig.Frames(2);
        var me = rig.Mine;
        // A long range makes a mistake plain: any look-ahead at full range would shift the view by
        // 9 units against a tolerance of 0.05.
        rig.Arm(me).Data.SightRange = 9;
        rig.Frames(400);

        // The stick at rest aims at the character's own x at the weapon's height: no look-ahead at all,
        // so the view holds the character where the follow offset puts it, not a sight range below.
        var offset = rig.Camera.Transform.Position - me.Transform.Position;
        Assert.True(Vector2.Distance(offset, rig.Camera.FollowOffset) < 0.05f, $"rig {offset} from the character");
    }

    /// <summary>
    /// Wide, squarer and tall windows, since the width or the height may be what limits the
    /// look-ahead. Aims need not have unit length, as the test normalizes them: (-1, 0.3) becomes
    /// about (-0.96, 0.29).
    /// </summary>
    public static TheoryData<int, int, float, float> Shapes => new()
    {
        // window, aim direction
        { 1280, 720, 1, 0 },
        { 1920, 1080, -1, 0 },
        { 1024, 768, 1, 0 },
        { 800, 600, -1, 0.3f },
        { 900, 600, 1, 0 },
        { 720, 1280, 1, 0 },
        { 720, 1280, 0, 1 },
        { 720, 1280, 0.7f, -0.7f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_look_ahead_keeps_the_own_character_inside_the_safe_area_at_every_window_shape(int width, int height, float aimX, float aimY)
    {
        using var rig = new HudRig();
        rig.Input.ScreenSize = new Vector2(width, height);
        rig.Start();
        rig.Frames(2);
        var me = rig.Mine;
        rig.Arm(me).Data.SightRange = 12; // the longest-sighted weapons
        rig.Input.Gamepad = new Korvane.Engine.GamepadState { Connected = true, RightStick = Vector2.Normalize(new Vector2(aimX, aimY)) };
        rig.Frames(400);

        var cam = rig.Camera;
        var view = cam.TheCamera!;
        var seen = me.Transform.Position - view.Transform.Position;
        // Scales the offset from the view's centre so that 1 is the edge on either axis: a
        // character 4 units left of centre in a view 16 wide gives x = -0.5.
        float x = seen.X / (view.WorldWidth / 2), y = seen.Y / (view.WorldHeight / 2);
        Assert.True(MathF.Abs(x) <= CameraController.SafeArea + 0.01f && MathF.Abs(y) <= CameraController.SafeArea + 0.01f,
            $"{width}x{height}: the character sits at ({x:0.00}, {y:0.00}) of the half-view");

        // The look-ahead still looks ahead: the view is moved towards the aim as far as the safe area allows.
        float along = Vector2.Dot(-seen, Vector2.Normalize(new Vector2(aimX, aimY)));
        // Without this, a camera that never looked ahead would pass the safe area check. The
        // negated offset points from the character to the view's centre, and the dot product
        // measures how much of it lies along the aim.
        Assert.True(along > 1f, $"{width}x{height}: the view moved only {along:0.00} towards the aim");
    }

    [Fact]
    public void The_look_ahead_strength_setting_scales_the_look_ahead()
    {
        using var rig = new HudRig();
        // Stored before Start, so the strength is already 0 when the camera begins to follow. The
        // weapon's range of 5 must then add nothing to the follow offset.
        rig.Client.Context.Settings.SetFloat(CameraController.LookAheadKey, 0f);
        rig.Start();
        rig.Frames(2);
        var me = rig.Mine;
        rig.Arm(me).Data.SightRange = 5;
        rig.Input.Gamepad = new Korvane.Engine.GamepadState { Connected = true, RightStick = new Vector2(1, 0) };
        rig.Frames(300);

        var offset = rig.Camera.Transform.Position - me.Transform.Position;
        Assert.True(Vector2.Distance(offset, rig.Camera.FollowOffset) < 0.05f, $"rig {offset} from the character");
    }

    [Theory]
    [InlineData(10f, 8f, 60f, 40f)]    // far up and right: held inside the map
    [InlineData(10f, 8f, -60f, -40f)]  // far down and left
    [InlineData(5f, 3f, 60f, 40f)]     // a map smaller than the view: its centre
    public void The_view_never_leaves_the_map(float bx, float by, float targetX, float targetY)
    {
        using var rig = new HudRig(bounds: new Vector2(bx, by));
        // Moves the map's centre off the origin, so a clamp that ignored the offset would miss the
        // expected positions by 2 and 1.
        rig.Map.BoundOffset = new Vector2(2, 1);
        rig.Start();
        rig.Frames(2);
        var mover = rig.Mine.MovementController!;
        // Without gravity and with zero velocity the character stays at the far target while the
        // camera settles.
        mover.Rg!.GravityScale = 0;
        mover.Position = new Vector2(targetX, targetY);
        mover.Velocity = Vector2.Zero;
        rig.Frames(400);

        var cam = rig.Camera;
        var pos = cam.Transform.Position;
        float halfW = cam.CamWidth / 2, halfH = cam.CamHeight / 2;
        Assert.True(halfW > 0 && halfH > 0);
        if (halfW <= bx)
        {
            // Bounds are half-sizes around the offset. With bx = 10 and a half-view of, say, 8,
            // the centre stops at 2 + (10 - 8) = 4, which puts the view's right edge at 12, the
            // map's edge. A target on the left mirrors this to 0.
            Assert.Equal(2 + (MathF.Sign(targetX) * (bx - halfW)), pos.X, 2);
        }
        else
        {
            // A view wider than the map cannot fit inside it, so it rests on the map's centre
            // whatever the target. Each axis is judged by itself, so one may be centred while the
            // other is clamped.
            Assert.Equal(2f, pos.X, 3);
        }

        if (halfH <= by)
        {
            Assert.Equal(1 + (MathF.Sign(targetY) * (by - halfH)), pos.Y, 2);
        }
        else
        {
            Assert.Equal(1f, pos.Y, 3);
        }
    }

    [Fact]
    public void Being_hurt_shakes_the_camera_child_and_it_settles_back()
    {
        using var rig = new HudRig(configure: g =>
        {
            g.Rules = g.Rules with { DoCamShakesOnDamage = true, CamShakeAmount = 0.5f, CamShakeDuration = 0.3f };
        });
        rig.Start();
        rig.Frames(5);
        var child = rig.Camera.TheCamera!.Transform;
        var rest = child.LocalPosition;

        rig.Hud.Hurt();
        rig.Frames(5);
        Assert.NotEqual(rest, child.LocalPosition);
        // The shake may not carry the child further than CamShakeAmount; the small extra allows
        // for float rounding.
        Assert.True(Vector2.Distance(rest, child.LocalPosition) <= 0.5f + 1e-4f);
        rig.Frames(30);
        // An exact comparison: the child must return to its resting place, or repeated hits would
        // make the view drift.
        Assert.Equal(rest, child.LocalPosition);
    }
}
