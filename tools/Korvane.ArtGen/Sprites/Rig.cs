using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Sprites;

public enum Eyes
{
    Open,
    Blink,
    Dead,
    Focus,
    Wide,
}

/// <summary>One frame's pose: angles in radians, lengths in pixels; positive angles swing forward (right).</summary>
public sealed class Pose
{
    public float Bob { get; set; }

    public float HeadBob { get; set; }

    public float Lean { get; set; }

    public float HeadTilt { get; set; }

    public float Sx { get; set; } = 1;

    public float Sy { get; set; } = 1;

    public (float Thigh, float Knee) BackLeg { get; set; }

    public (float Thigh, float Knee) FrontLeg { get; set; }

    public (float Shoulder, float Elbow) BackArm { get; set; } = (-0.15f, 0.3f);

    public (float Shoulder, float Elbow) FrontArm { get; set; } = (0.15f, 0.3f);

    public Eyes Eyes { get; set; } = Eyes.Open;

    /// <summary>Move the body so the lower foot stands on the ground.</summary>
    public bool Plant { get; set; } = true;

    public float Rotation { get; set; }

    /// <summary>Height above the ground of the point the body rotates about.</summary>
    public float RotationHeight { get; set; }

    public float Lift { get; set; }

    /// <summary>Sideways shift of the whole body, so a falling body stays inside its frame.</summary>
    public float OffsetX { get; set; }

    /// <summary>Drives secondary motion (scarf, antenna) from 0 to 1 over a cycle.</summary>
    public float Phase { get; set; }

    /// <summary>Strength of the strike trail drawn in front of the fist; 0 = none.</summary>
    public float Swoosh { get; set; }

    /// <summary>How fast the character moves, for trailing cloth.</summary>
    public float Speed { get; set; }
}

/// <summary>
/// A character design: proportions, colours and the drawing of its torso and head. The rig
/// places limbs from the pose and draws back limbs, torso, front leg, head, front arm in order.
/// </summary>
public abstract class Design
{
    public const int Frame = 128;

    /// <summary>Frames are this much wider than the drawing space on each side, for reaching fists.</summary>
    public const int Margin = 8;

    public const int FrameW = Frame + 2 * Margin;
    public const float Ground = 122f;
    public const float Cx = 64f;

    public abstract string Id { get; }

    public abstract string Title { get; }

    public abstract string Blurb { get; }

    public Col Limb { get; init; }

    public Col Shoe { get; init; }

    /// <summary>Arm colour (sleeves or bare arms).</summary>
    public Col Sleeve { get; init; }

    public Col Hand { get; init; }

    public float HipY { get; init; }

    public float HipSpread { get; init; } = 5;

    public float Thigh { get; init; } = 13;

    public float Shin { get; init; } = 13;

    public float LegR { get; init; } = 5;

    public float FootLen { get; init; } = 7;

    public float FootR { get; init; } = 4.5f;

    public (float X, float Y) ShoulderFront { get; init; }

    public (float X, float Y) ShoulderBack { get; init; }

    public float UpperArm { get; init; } = 11;

    public float Forearm { get; init; } = 10;

    public float ArmR { get; init; } = 4.5f;

    public float HandR { get; init; } = 5.5f;

    public (float X, float Y) HeadCenter { get; init; }

    /// <summary>Where a hat's bottom centre sits, in the head's neutral coordinates.</summary>
    public (float X, float Y) HatLocal { get; init; }

    /// <summary>Chest point where the weapon holder should turn, neutral coordinates.</summary>
    public (float X, float Y) GunLocal { get; init; }

    public abstract void Torso(Painter p, Pose pose);

    public abstract void Head(Painter p, Pose pose);

    /// <summary>Things behind everything else (scarf tails, backpacks), drawn in torso space.</summary>
    public virtual void Behind(Painter p, Pose pose)
    {
    }

    /// <summary>Things in front of the front arm (shoulder pads), drawn in torso space.</summary>
    public virtual void Front(Painter p, Pose pose)
    {
    }

    public virtual void Leg(Painter p, (float X, float Y) hip, (float X, float Y) knee, (float X, float Y) foot, bool back, float footAngle)
    {
        var col = back ? Limb.Shade(-0.22f) : Limb;
        var shoe = back ? Shoe.Shade(-0.22f) : Shoe;
        p.Part(new Stroke([hip, knee, foot], LegR), col, shade: !back, rim: false);
        var sh = new RoundRect(foot.X + FootLen * 0.45f, foot.Y + FootR * 0.35f, FootLen, FootR, FootR)
            .Rotate(footAngle, foot.X, foot.Y);
        p.Part(sh, shoe, shade: !back, rim: !back);
    }

    public virtual void Arm(Painter p, (float X, float Y) shoulder, (float X, float Y) elbow, (float X, float Y) hand, bool back)
    {
        var col = back ? Sleeve.Shade(-0.22f) : Sleeve;
        var handCol = back ? Hand.Shade(-0.2f) : Hand;
        p.Part(new Stroke([shoulder, elbow, hand], ArmR), col, shade: !back, rim: false);
        p.Part(new Circle(hand.X, hand.Y, HandR), handCol, shade: !back, rim: !back);
    }

    /// <summary>Two cartoon eyes looking right, or their closed, crossed or focused forms.</summary>
    public static void EyePair(Painter p, Pose pose, float x0, float x1, float y, float rx, float ry, Col white, Col pupil, float look = 0.35f)
    {
        for (var i = 0; i < 2; i++)
        {
            var x = i == 0 ? x0 : x1;
            var k = i == 0 ? 0.85f : 1f; // the far eye is a little smaller
            var erx = rx * k;
            var ery = ry * k;
            switch (pose.Eyes)
            {
                case Eyes.Blink:
                    p.Flat(Stroke.Arc(x, y - ery * 0.2f, erx * 0.9f, M.Deg(20), M.Deg(160), 1.6f, 10), Painter.Ink);
                    break;
                case Eyes.Dead:
                    var d = erx * 0.75f;
                    p.Flat(Stroke.Line(1.8f, x - d, y - d, x + d, y + d), Painter.Ink);
                    p.Flat(Stroke.Line(1.8f, x - d, y + d, x + d, y - d), Painter.Ink);
                    break;
                default:
                    var wide = pose.Eyes == Eyes.Wide ? 1.15f : 1f;
                    p.Detail(new Ellipse(x, y, erx * wide, ery * wide), white, 1.25f);
                    var pr = erx * (pose.Eyes == Eyes.Wide ? 0.45f : 0.58f);
                    p.Flat(new Circle(x + erx * look, y + ery * 0.08f, pr), pupil);
                    p.Flat(new Circle(x + erx * look - pr * 0.35f, y - pr * 0.35f, pr * 0.32f), Col.White);
                    if (pose.Eyes == Eyes.Focus)
                    {
                        // A brow cutting the top of the eye reads as determination.
                        p.Flat(Polygon.Of(0.5f, x - erx * 1.3f, y - ery * 1.5f, x + erx * 1.3f, y - ery * 0.9f, x + erx * 1.3f, y - ery * 0.15f, x - erx * 1.3f, y - ery * 0.6f), Painter.Ink);
                    }

                    break;
            }
        }
    }
}

/// <summary>Result of drawing one frame: the picture and where the hat and the weapon go.</summary>
public sealed record RigFrame(Image Image, (float X, float Y) Hat, (float X, float Y) Gun);

public static class Rig
{
    public static RigFrame Draw(Design d, Pose pose, float outline = 3f)
    {
        var canvas = new Canvas(Design.FrameW, Design.Frame, 3) { Origin = (Design.Margin, 0) };
        var p = new Painter(canvas) { Outline = outline };

        var hipC = (X: Design.Cx, Y: d.HipY + pose.Bob);
        var torsoT = Affine.Translate(0, pose.Bob).Then(Affine.RotateAbout(pose.Lean, hipC.X, hipC.Y));
        var headT = Affine.Translate(0, pose.Bob + pose.HeadBob)
            .Then(Affine.RotateAbout(pose.HeadTilt, d.HeadCenter.X, d.HeadCenter.Y + pose.Bob + pose.HeadBob))
            .Then(Affine.RotateAbout(pose.Lean, hipC.X, hipC.Y));

        var hipBack = (X: Design.Cx - d.HipSpread * 0.6f, Y: hipC.Y);
        var hipFront = (X: Design.Cx + d.HipSpread * 0.6f, Y: hipC.Y);
        var (kb, fb) = LegJoints(d, hipBack, pose.BackLeg);
        var (kf, ff) = LegJoints(d, hipFront, pose.FrontLeg);

        var shift = 0f;
        if (pose.Plant)
        {
            var low = MathF.Max(fb.Y, ff.Y) + d.FootR * 1.35f;
            shift = Design.Ground - low;
        }

        var root = Affine.Translate(0, shift)
            .Then(Affine.ScaleAbout(pose.Sx, pose.Sy, Design.Cx, Design.Ground))
            .Then(Affine.RotateAbout(pose.Rotation, Design.Cx, Design.Ground - pose.RotationHeight))
            .Then(Affine.Translate(pose.OffsetX, -pose.Lift));

        var sb = torsoT.Apply(d.ShoulderBack.X, d.ShoulderBack.Y);
        var sf = torsoT.Apply(d.ShoulderFront.X, d.ShoulderFront.Y);
        var (eb, hb) = ArmJoints(d, sb, pose.BackArm);
        var (ef, hf) = ArmJoints(d, sf, pose.FrontArm);

        p.Root = torsoT.Then(root);
        d.Behind(p, pose);

        p.Root = root;
        d.Arm(p, sb, eb, hb, back: true);
        d.Leg(p, hipBack, kb, fb, back: true, FootAngle(pose.BackLeg));

        d.Leg(p, hipFront, kf, ff, back: false, FootAngle(pose.FrontLeg));

        p.Root = torsoT.Then(root);
        d.Torso(p, pose);

        p.Root = headT.Then(root);
        d.Head(p, pose);

        p.Root = root;
        d.Arm(p, sf, ef, hf, back: false);
        p.Root = torsoT.Then(root);
        d.Front(p, pose);
        p.Root = root;
        if (pose.Swoosh > 0)
        {
            Swoosh(p, hf, pose.Swoosh);
        }

        var hat = headT.Then(root).Apply(d.HatLocal.X, d.HatLocal.Y);
        var gun = torsoT.Then(root).Apply(d.GunLocal.X, d.GunLocal.Y);
        return new RigFrame(canvas.Resolve(), (hat.X + Design.Margin, hat.Y), (gun.X + Design.Margin, gun.Y));
    }

    private static float FootAngle((float Thigh, float Knee) leg) => (leg.Thigh - leg.Knee) * 0.55f;

    private static ((float X, float Y) Knee, (float X, float Y) Foot) LegJoints(Design d, (float X, float Y) hip, (float Thigh, float Knee) leg)
    {
        var kx = hip.X + MathF.Sin(leg.Thigh) * d.Thigh;
        var ky = hip.Y + MathF.Cos(leg.Thigh) * d.Thigh;
        var a = leg.Thigh - leg.Knee;
        return ((kx, ky), (kx + MathF.Sin(a) * d.Shin, ky + MathF.Cos(a) * d.Shin));
    }

    private static ((float X, float Y) Elbow, (float X, float Y) Hand) ArmJoints(Design d, (float X, float Y) s, (float Shoulder, float Elbow) arm)
    {
        var ex = s.X + MathF.Sin(arm.Shoulder) * d.UpperArm;
        var ey = s.Y + MathF.Cos(arm.Shoulder) * d.UpperArm;
        var a = arm.Shoulder + arm.Elbow;
        return ((ex, ey), (ex + MathF.Sin(a) * d.Forearm, ey + MathF.Cos(a) * d.Forearm));
    }

    /// <summary>White motion arc in front of a striking fist.</summary>
    private static void Swoosh(Painter p, (float X, float Y) hand, float k)
    {
        var cx = hand.X - 8;
        var cy = hand.Y + 4;
        var arc = Stroke.Arc(cx, cy, 17, M.Deg(-70), M.Deg(30 * k), 3.2f * k, 18);
        p.Canvas.Fill(p.T(arc), Col.Hex("ffffff", 0.85f * k));
        var arc2 = Stroke.Arc(cx, cy, 12, M.Deg(-55), M.Deg(10 * k), 2f * k, 14);
        p.Canvas.Fill(p.T(arc2), Col.Hex("fff3b0", 0.7f * k));
    }
}
