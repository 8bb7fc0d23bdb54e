/*
 * Defines four characters as subclasses of Design, each with its own measurements, colours and
 * painting. A constructor fills the inherited sizes and anchor points, and the overrides paint the
 * body parts with the Painter they are given, using the Pose for eyes and movement. Head painting
 * is placed relative to HeadCenter, while torsos use fixed coordinates, so moving a head does not
 * move the body beneath it. Within a method later calls cover earlier ones, and details are often
 * clipped to a slightly shrunken body to leave its edge visible.
 */
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Sprites;

/// <summary>Balanced soldier: blue jacket, orange strap and neckerchief, short brown hair.</summary>
public sealed class Rookie : Design
{
    private static readonly Col Jacket = Col.Hex("2f7df6");
    private static readonly Col Orange = Col.Hex("ff8a1f");
    private static readonly Col Skin = Col.Hex("ffc99a");
    private static readonly Col Hair = Col.Hex("6b3a1f");

    /// <summary>
    /// HipY, Thigh and Shin belong together: a straight leg ends at 90 + 13 + 13 = 116, so changing
    /// one alone moves the feet. Arm lengths, arm and hand radii and foot sizes are not set here,
    /// so Rookie keeps the values Design gives them. HatLocal is a separate number and does not
    /// follow HeadCenter.
    /// </summary>
    public Rookie()
    {
        Limb = Col.Hex("2b3566");
        Sleeve = Jacket;
        Hand = Skin;
        Shoe = Col.Hex("8a4b22");
        HipY = 90;
        HipSpread = 8;
        Thigh = 13;
        Shin = 13;
        LegR = 5.2f;
        ShoulderBack = (56, 68);
        ShoulderFront = (73, 68);
        HeadCenter = (66, 44);
        HatLocal = (66, 29);
        GunLocal = (70, 76);
    }

    public override string Id => "rookie";

    public override string Title => "Rookie";

    public override string Blurb => "balanced soldier: blue jacket, orange strap";

    public override void Torso(Painter p, Pose pose)
    {
        var body = RoundRect.Ltrb(48, 60, 81, 96, 11);
        p.Part(body, Jacket);
        // Clipping to the body shrunk by 1 lets the strap's corners run past the jacket, down to y
        // 92 at the side, without painting over its edge.
        var strap = Polygon.Of(0, 50, 60, 58, 60, 82, 88, 74, 92).Within(body.Grow(-1));
        p.Inner(strap, Orange);
        p.Inner(RoundRect.Ltrb(48, 86, 81, 92, 1).Within(body.Grow(-1)), Col.Hex("1f2546"));
        // The buckle is half a unit taller than the belt above and below, so it must follow the
        // belt to overlap both of its edges.
        p.Detail(RoundRect.Ltrb(66, 85.5f, 73, 92.5f, 1.5f), Col.Hex("ffd447"), 1.2f);
        p.Inner(Polygon.Of(1, 58, 60, 76, 60, 67, 70), Orange);
    }

    public override void Head(Painter p, Pose pose)
    {
        var (hx, hy) = HeadCenter;
        var head = new Circle(hx, hy, 19);
        p.Part(head, Skin);
        // Cutting a circle shifted right and down out of the hair circle leaves a crescent over
        // the crown and the back of the head. The clip at head size plus 1.5 lets the hair stand
        // slightly proud of the skin, to a radius of 20.5.
        var hair = new Circle(hx - 1, hy - 2, 20).Minus(new Circle(hx + 8, hy + 7, 19)).Within(head.Grow(1.5f));
        p.Inner(hair, Hair, shade: true);
        // Painted after the hair so that the ear lies on top of it.
        p.Detail(new Circle(hx - 6, hy + 4, 4.2f), Skin.Shade(-0.08f), 1.6f);
        EyePair(p, pose, hx + 3, hx + 12, hy + 1, 3.6f, 5.3f, Col.White, Painter.Ink);
        p.Flat(new Ellipse(hx + 4, hy + 10, 3.5f, 2f), Col.Hex("ff8f8f", 0.55f));
        // The mouth depends on the same pose value as the eyes: Dead gets an open oval, and every
        // other state gets the curved smile.
        if (pose.Eyes != Eyes.Dead)
        {
            p.Flat(Stroke.Arc(hx + 12, hy + 8, 4, M.Deg(30), M.Deg(130), 1.3f, 8), Painter.Ink);
        }
        else
        {
            p.Flat(new Ellipse(hx + 11, hy + 11, 3, 2), Painter.Ink);
        }
    }
}

/// <summary>Sturdy heavy: barrel chest, steel shoulder pads, small stubbled head.</summary>
public sealed class Brick : Design
{
    private static readonly Col Vest = Col.Hex("e8383d");
    private static readonly Col Skin = Col.Hex("d98e62");
    private static readonly Col Steel = Col.Hex("9aa5b8");

    /// <summary>
    /// Legs are short and hips wide: a straight leg ends at 90 + 12 + 12 = 114, and the larger
    /// FootR takes up part of the difference from the slimmer characters. The shoulders lie 47
    /// units apart, against 17 for Rookie, and both steel pads are placed from these two points.
    /// </summary>
    public Brick()
    {
        Limb = Col.Hex("3d335a");
        Sleeve = Skin;
        Hand = Col.Hex("c98058");
        Shoe = Col.Hex("2e2a36");
        HipY = 90;
        HipSpread = 13;
        Thigh = 12;
        Shin = 12;
        LegR = 7;
        FootLen = 8.5f;
        FootR = 5.5f;
        UpperArm = 12;
        Forearm = 11;
        ArmR = 6.5f;
        HandR = 7.5f;
        ShoulderBack = (43, 64);
        ShoulderFront = (90, 64);
        HeadCenter = (67, 40);
        HatLocal = (67, 28);
        GunLocal = (72, 76);
    }

    public override string Id => "brick";

    public override string Title => "Brick";

    public override string Blurb => "sturdy heavy: red vest, steel shoulder pads";

    public override void Torso(Painter p, Pose pose)
    {
        var body = Polygon.Of(13, 38, 56, 94, 56, 86, 96, 46, 96);
        p.Part(body, Vest);
        // The belt is wider than the vest on purpose of the clip: it runs from x 36 to 96, and
        // Within trims its ends to the slanted sides.
        p.Inner(RoundRect.Ltrb(36, 82, 96, 89, 1).Within(body.Grow(-1)), Col.Hex("2b2233"));
        p.Detail(RoundRect.Ltrb(64, 80.5f, 76, 90.5f, 2), Col.Hex("ffcc33"), 1.4f);
        p.Inner(Polygon.Of(1, 60, 55, 76, 55, 68, 66), Skin);
        // The back pad belongs to the torso step, while its front partner is painted in Front. It
        // turns about the shoulder point by -0.35 radians, roughly 20 degrees, mirroring the other
        // pad, and is darker to read as further away.
        p.Part(new RoundRect(ShoulderBack.X + 1, ShoulderBack.Y - 4, 10, 6.5f, 5).Rotate(-0.35f, ShoulderBack.X, ShoulderBack.Y), Steel.Shade(-0.2f));
    }

    public override void Front(Painter p, Pose pose)
    {
        var pad = new RoundRect(ShoulderFront.X - 1, ShoulderFront.Y - 4, 11, 7, 5.5f).Rotate(0.35f, ShoulderFront.X, ShoulderFront.Y);
        p.Part(pad, Steel);
        // The rivets are offset from the shoulder but are not rotated with the pad, so a new pad
        // angle or size means placing them again by hand.
        p.Flat(new Circle(ShoulderFront.X + 3, ShoulderFront.Y - 3, 1.6f), Col.Hex("5c6478"));
        p.Flat(new Circle(ShoulderFront.X - 5, ShoulderFront.Y - 6, 1.6f), Col.Hex("5c6478"));
    }

    public override void Head(Painter p, Pose pose)
    {
        var (hx, hy) = HeadCenter;
        var head = new Circle(hx, hy, 16.5f);
        p.Part(head, Skin);
        // The stubble ellipse reaches hy + 19, beyond the head's radius of 16.5, so it needs the
        // clip to stay on the jaw.
        p.Inner(new Ellipse(hx + 5, hy + 11, 14, 8).Within(head), Col.Hex("a8684a"));
        p.Detail(new Circle(hx - 7, hy + 2, 3.8f), Skin.Shade(-0.1f), 1.5f);
        EyePair(p, pose, hx + 4, hx + 12, hy - 1, 3.4f, 4.2f, Col.White, Painter.Ink, 0.4f);
        // The heavy brow is painted for Open and Focus only; Blink, Wide and Dead go without it.
        if (pose.Eyes is Eyes.Open or Eyes.Focus)
        {
            p.Flat(Polygon.Of(0.8f, hx - 1, hy - 8, hx + 17, hy - 6, hx + 17, hy - 3, hx - 1, hy - 4.5f), Painter.Ink);
        }

        if (pose.Eyes != Eyes.Dead)
        {
            p.Flat(Stroke.Line(1.3f, hx + 7, hy + 9, hx + 14, hy + 8), Painter.Ink);
        }
        else
        {
            p.Flat(new Ellipse(hx + 11, hy + 9, 3.4f, 2.2f), Painter.Ink);
        }
    }
}

/// <summary>Nimble scout: green hood, long yellow scarf, long legs.</summary>
public sealed class Zip : Design
{
    private static readonly Col Hood = Col.Hex("2fd36e");
    private static readonly Col Scarf = Col.Hex("ffc928");
    private static readonly Col Skin = Col.Hex("ffd2ab");

    /// <summary>
    /// The long legs are balanced by a higher hip: 87 + 15 + 15 = 117, close to Rookie's 116
    /// despite 4 more units of leg.
    /// </summary>
    public Zip()
    {
        Limb = Col.Hex("20405f");
        Sleeve = Hood;
        Hand = Skin;
        Shoe = Col.Hex("f3f1ff");
        HipY = 87;
        HipSpread = 6;
        Thigh = 15;
        Shin = 15;
        LegR = 4.4f;
        FootLen = 7;
        FootR = 4;
        UpperArm = 11;
        Forearm = 10;
        ArmR = 4;
        HandR = 4.8f;
        ShoulderBack = (59, 67);
        ShoulderFront = (70, 67);
        HeadCenter = (65, 42);
        HatLocal = (65, 27);
        GunLocal = (68, 74);
    }

    public override string Id => "zip";

    public override string Title => "Zip";

    public override string Blurb => "nimble scout: green hood, trailing yellow scarf";

    public override void Behind(Painter p, Pose pose)
    {
        // The scarf tail hangs when still and streams out behind when running or falling.
        var pts = new List<(float, float)>();
        // Speed is limited to 0 to 1 and used as the blend between the two tail shapes, so a
        // negative speed simply hangs and anything above 1 streams no further.
        var trail = M.Clamp01(pose.Speed);
        for (var i = 0; i <= 6; i++)
        {
            // t runs from 0 at the neck to 1 at the tip over seven points.
            var t = i / 6f;
            var hang = (X: 56 - t * 6, Y: 62 + t * 22);
            // The swing grows with t, so the neck end stays put and the tip moves by up to 4
            // units. Adding 0.8 t delays the motion along the cloth, and a whole step in Phase
            // brings back the same shape, so a looping run has no jump.
            var wave = MathF.Sin((pose.Phase + t * 0.8f) * M.Tau) * 4 * t;
            var stream = (X: 56 - t * 30, Y: 61 + t * 6 + wave);
            // At rest the tip lies at (50, 84) and sways by 30 percent of the wave; at full speed
            // it lies at (26, 67) with the whole wave, which is already part of stream.Y. The
            // extra term therefore fades out as trail rises.
            pts.Add((M.Lerp(hang.X, stream.X, trail), M.Lerp(hang.Y, stream.Y, trail) + (1 - trail) * wave * 0.3f));
        }

        p.Part(new Stroke(pts, 3.6f), Scarf.Shade(-0.1f), shade: false, rim: false);
    }

    public override void Torso(Painter p, Pose pose)
    {
        var body = RoundRect.Ltrb(52, 59, 77, 94, 9);
        p.Part(body, Hood);
        p.Inner(Stroke.Line(0.9f, 68, 64, 69, 90).Within(body.Grow(-1)), Col.Hex("d8ffe6"));
        // Painted after the zip line so that the belt covers its lower end, which runs down to y
        // 90.
        p.Inner(RoundRect.Ltrb(52, 87, 77, 91, 1).Within(body.Grow(-1)), Col.Hex("1a6b45"));
    }

    public override void Head(Painter p, Pose pose)
    {
        var (hx, hy) = HeadCenter;
        // Joining the point and the round hood into one shape gives them a single outline with no
        // seam. The point reaches hx - 26, 7 units past the circle.
        var hood = Shape.Union(new Circle(hx, hy, 19), Polygon.Of(3, hx - 14, hy - 12, hx - 26, hy - 6, hx - 12, hy + 4));
        p.Part(hood, Hood);
        var face = new Ellipse(hx + 6, hy + 3, 13, 12.5f);
        p.Detail(face, Skin, 2f);
        p.Flat(new Ellipse(hx + 6, hy + 3, 13, 12.5f).Crescent(-3, -3).Within(face), Skin.Shade(-0.12f));
        EyePair(p, pose, hx + 4, hx + 13, hy + 1, 4.4f, 5.8f, Col.White, Col.Hex("2a1a4a"));
        // Unlike Rookie and Brick, Zip has no mouth at all when Dead.
        if (pose.Eyes != Eyes.Dead)
        {
            p.Flat(Stroke.Arc(hx + 11, hy + 8, 3.2f, M.Deg(20), M.Deg(150), 1.2f, 8), Painter.Ink);
        }

        // Neck wrap of the scarf sits over the hood's lower edge.
        p.Part(RoundRect.Ltrb(hx - 12, hy + 15, hx + 11, hy + 22, 3.5f), Scarf);
    }
}

/// <summary>Tech robot: purple shell, dark screen face with glowing cyan eyes, grey jointed limbs.</summary>
public sealed class Volt : Design
{
    private static readonly Col Shell = Col.Hex("8f52ff");
    private static readonly Col Screen = Col.Hex("1a1735");
    private static readonly Col Cyan = Col.Hex("48f2ff");
    private static readonly Col Metal = Col.Hex("9aa4bd");

    public Volt()
    {
        Limb = Metal;
        Sleeve = Metal;
        Hand = Col.Hex("535a78");
        Shoe = Col.Hex("434764");
        HipY = 89;
        HipSpread = 9;
        Thigh = 13;
        Shin = 13;
        LegR = 3.8f;
        FootLen = 8;
        FootR = 5;
        UpperArm = 11;
        Forearm = 10;
        ArmR = 3.6f;
        HandR = 5.5f;
        ShoulderBack = (55, 66);
        ShoulderFront = (74, 66);
        HeadCenter = (66, 40);
        HatLocal = (66, 27);
        GunLocal = (70, 75);
    }

    public override string Id => "volt";

    public override string Title => "Volt";

    public override string Blurb => "tech robot: purple shell, screen face, cyan eyes";

    /// <summary>
    /// The base limb goes first and the knee disc on top, otherwise the leg would hide the joint.
    /// The back leg gets a darker disc to keep its depth.
    /// </summary>
    public override void Leg(Painter p, (float X, float Y) hip, (float X, float Y) knee, (float X, float Y) foot, bool back, float footAngle)
    {
        base.Leg(p, hip, knee, foot, back, footAngle);
        p.Detail(new Circle(knee.X, knee.Y, 3.6f), back ? Hand.Shade(-0.2f) : Hand, 1.5f);
    }

    /// <summary>
    /// Same scheme as Leg, with the elbow disc in the shell colour and a stronger darkening of 0.3
    /// at the back.
    /// </summary>
    public override void Arm(Painter p, (float X, float Y) shoulder, (float X, float Y) elbow, (float X, float Y) hand, bool back)
    {
        base.Arm(p, shoulder, elbow, hand, back);
        p.Detail(new Circle(elbow.X, elbow.Y, 3.2f), back ? Shell.Shade(-0.3f) : Shell, 1.5f);
    }

    public override void Torso(Painter p, Pose pose)
    {
        // The metal pelvis comes before the shell, which overlaps it from y 86 to 91, so the waist
        // shows no gap.
        p.Part(RoundRect.Ltrb(52, 86, 76, 97, 4), Metal.Shade(-0.15f));
        var body = RoundRect.Ltrb(47, 57, 81, 91, 8);
        p.Part(body, Shell);
        p.Inner(RoundRect.Ltrb(56, 63, 78, 84, 5), Shell.Shade(0.22f));
        p.Glow(new Circle(68, 73, 4), Cyan.WithAlpha(0.8f), 6);
        p.Detail(new Circle(68, 73, 4.2f), Cyan, 1.6f);
        p.Flat(new Circle(66.8f, 71.8f, 1.4f), Col.White);
    }

    public override void Head(Painter p, Pose pose)
    {
        var (hx, hy) = HeadCenter;
        // The head ends at hy + 16 = 56 and the shell starts at 57; the neck, from 52 to 60,
        // bridges that gap and must come before the head.
        p.Part(RoundRect.Ltrb(hx - 6, hy + 12, hx + 6, hy + 20, 2), Metal.Shade(-0.1f));
        // Centred exactly on the head's left edge, so the head painted afterwards hides the inner
        // half of this disc and of its hub.
        p.Part(new Circle(hx - 19, hy + 1, 6), Metal);
        p.Flat(new Circle(hx - 19, hy + 1, 2.6f), Hand);
        var head = new RoundRect(hx, hy, 19, 16, 8);
        p.Part(head, Shell);
        var screen = new RoundRect(hx + 5, hy + 1, 13, 10, 5);
        p.Detail(screen, Screen, 2f);
        p.Flat(new RoundRect(hx + 5, hy + 1, 13, 10, 5).Crescent(3, 3).Within(screen), Col.Hex("2f2a5a"));
        // Volt draws its eyes here instead of calling EyePair. All branches share the eye centres
        // hx + 1.5 and hx + 10.5: the blink dashes run 2.5 units to either side of them and the
        // crosses 3.
        switch (pose.Eyes)
        {
            case Eyes.Blink:
                p.Flat(Stroke.Line(1.6f, hx - 1, hy + 2, hx + 4, hy + 2), Cyan);
                p.Flat(Stroke.Line(1.6f, hx + 8, hy + 2, hx + 13, hy + 2), Cyan);
                break;
            case Eyes.Dead:
                foreach (var ex in new[] { hx + 1.5f, hx + 10.5f })
                {
                    p.Flat(Stroke.Line(1.5f, ex - 3, hy - 2, ex + 3, hy + 4), Col.Hex("ff5a7a"));
                    p.Flat(Stroke.Line(1.5f, ex - 3, hy + 4, ex + 3, hy - 2), Col.Hex("ff5a7a"));
                }

                break;
            default:
                // h is half the eye's height, so eyes are 4.4 units tall for Focus, 9.2 for Wide
                // and 7.6 for the remaining states, all within the 20-unit screen.
                var h = pose.Eyes == Eyes.Focus ? 2.2f : pose.Eyes == Eyes.Wide ? 4.6f : 3.8f;
                foreach (var ex in new[] { hx + 1.5f, hx + 10.5f })
                {
                    var eye = new RoundRect(ex, hy + 1, 2.6f, h, 2.4f);
                    p.Glow(eye, Cyan.WithAlpha(0.6f), 4);
                    p.Flat(eye, Cyan);
                }

                break;
        }
    }
}
