/*
 * Poses and renders the playable characters into the sprite book. For each Design, Build goes
 * through the clips: a method such as Run returns a list of Pose values, and Clip has Rig draw
 * them, adds the frames and registers the animation. Each character also gets a hand and an icon,
 * and Heroes closes with a group picture made from idle frames already in the book. Limb angles
 * are radians, a pair per limb, with 0 hanging down and about 1.57 pointing straight ahead.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>The playable characters' animation frames and menu icons.</summary>
public static class Characters
{
    public static readonly Design[] All = [new Rookie(), new Brick(), new Zip(), new Volt()];

    private const string Sheet = "characters";
    /// <summary>
    /// Puts the pivot on the ground line: the space below it as a share of the frame height, since
    /// pivots count up from the bottom.
    /// </summary>
    private static readonly (float, float) FeetPivot = (0.5f, (Design.Frame - Design.Ground) / Design.Frame);

    public static void Build(SpriteBook book)
    {
        book.CurrentSection = "Characters";
        foreach (var d in All)
        {
            Clip(book, d, "idle", Idle(), 8, true, "breathing, hands at rest");
            Clip(book, d, "run", Run(), 14, true, "run cycle");
            Clip(book, d, "jump", [Jump()], 1, false, "rising: knees tucked, arm up");
            Clip(book, d, "fall", [Fall()], 1, false, "falling: legs dangling, arms up");
            Clip(book, d, "land", Land(), 14, false, "squash on landing");
            Clip(book, d, "strike", Strike(), 16, false, "melee punch with a motion arc (frame 1 is the hit)");
            Clip(book, d, "dead", Dead(), 8, false, "knocked over, lying on the back", dead: true);
            var hand = new Canvas(26, 26, 3);
            var hp = new Painter(hand);
            hp.Part(new Circle(13, 13, d.HandR), d.Hand);
            book.Add($"char.{d.Id}.hand", Sheet, hand.Resolve(), (0.5f, 0.5f), $"{d.Title}'s hand, to draw on a weapon's grip so the gun looks held");
            var icon = Icon(d);
            book.Add($"icon.char.{d.Id}", "icons", icon, (0.5f, 0.5f), $"{d.Title}: selection-screen portrait");
        }

        // Stays after the loop because Heroes looks up the idle frames of all four characters.
        book.Add("ui.heroes", "icons", Heroes(book), (0.5f, 0f), "the four characters side by side in their idle pose, for the main menu and the loading screen");
    }

    private static void Clip(SpriteBook book, Design d, string clip, IReadOnlyList<Pose> poses, float fps, bool loop, string what, bool dead = false)
    {
        var names = new List<string>();
        for (var i = 0; i < poses.Count; i++)
        {
            var f = Rig.Draw(d, poses[i]);
            // Knocked-over frames are shifted after drawing, so the rig's hat and gun points would
            // no longer match the picture; such frames get none.
            var img = dead ? Settle(f.Image) : f.Image;
            var name = $"char.{d.Id}.{clip}.{i}";
            var def = book.Add(name, Sheet, img, FeetPivot, $"{d.Title}, {what}");
            if (!dead)
            {
                // The rig counts y downward and the manifest upward, hence Frame minus y, rounded
                // to a tenth of a pixel.
                def.Extra["hatPoint"] = [MathF.Round(f.Hat.X, 1), MathF.Round(Design.Frame - f.Hat.Y, 1)];
                def.Extra["gunPoint"] = [MathF.Round(f.Gun.X, 1), MathF.Round(Design.Frame - f.Gun.Y, 1)];
            }

            names.Add(name);
        }

        book.Animate($"char.{d.Id}.{clip}", names, fps, loop, $"{d.Title}, {what}");
    }

    /// <summary>Moves a knocked-over body down so its lowest pixels rest on the ground line.</summary>
    private static Image Settle(Image img)
    {
        var b = img.OpaqueBounds();
        // A fully transparent picture has no bounds to align and is returned as it is.
        if (b is null)
        {
            return img;
        }

        // The row just below the lowest opaque pixel goes to Ground + 3. If it is 10 rows too
        // high, dy is 10; a body that hangs too low gives a negative dy and moves up.
        var dy = (int)Design.Ground + 3 - (b.Value.Y + b.Value.H);
        // Also centres the body sideways, which the pose alone would not do once it is rotated.
        var dx = (int)Design.Cx + Design.Margin - (b.Value.X + b.Value.W / 2);
        var outImg = new Image(img.Width, img.Height);
        for (var y = 0; y < img.Height; y++)
        {
            for (var x = 0; x < img.Width; x++)
            {
                // Walks the target and looks back to the source, so each pixel is set at most once
                // and whatever comes from outside is skipped.
                var sx = x - dx;
                var sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < img.Width && sy < img.Height)
                {
                    outImg.Set(x, y, img.Get(sx, sy));
                }
            }
        }

        return outImg;
    }

    private static List<Pose> Idle()
    {
        var list = new List<Pose>();
        const int N = 8;
        for (var i = 0; i < N; i++)
        {
            // Runs from 0 to 7/8 and never reaches 1, which would repeat the first frame when the
            // clip loops.
            var t = i / (float)N;
            // One breath per loop, or one second at 8 fps. Frame 2 has b = 1 and Bob -0.6; frame 6
            // has b = -1 and Bob 1.8, and that is where the eyes blink.
            var b = MathF.Sin(t * M.Tau);
            list.Add(new Pose
            {
                Bob = -b * 1.2f + 0.6f,
                HeadBob = -b * 0.8f,
                BackLeg = (-0.12f, 0.05f),
                FrontLeg = (0.14f, 0.08f),
                BackArm = (-0.2f - b * 0.06f, 0.35f),
                FrontArm = (0.2f + b * 0.06f, 0.4f),
                Phase = t,
                Eyes = i == 6 ? Eyes.Blink : Eyes.Open,
            });
        }

        return list;
    }

    private static List<Pose> Run()
    {
        var list = new List<Pose>();
        const int N = 8;
        for (var i = 0; i < N; i++)
        {
            var t = i / (float)N;
            var a = t * M.Tau;
            (float, float) Leg(float ph)
            {
                var thigh = 0.78f * MathF.Sin(ph);
                // The knee bends further only while the thigh swings forward, when the cosine is
                // positive. At phase 0 it is 0.25 + 1.15 * 0.8 = 1.17; half a turn later, with the
                // leg pushing back, it is just 0.25.
                var knee = 0.25f + 1.15f * MathF.Max(0, MathF.Cos(ph)) * (0.6f + 0.4f * MathF.Max(0, -MathF.Sin(ph) + 0.5f));
                return (thigh, knee);
            }

            // The legs are half a cycle apart and each arm swings against the leg on its side. The
            // head bobs at double rate, once for each step.
            list.Add(new Pose
            {
                Lean = 0.13f,
                HeadTilt = -0.05f,
                FrontLeg = Leg(a),
                BackLeg = Leg(a + M.Pi),
                FrontArm = (-0.75f * MathF.Sin(a) + 0.1f, 1.2f),
                BackArm = (0.75f * MathF.Sin(a) + 0.1f, 1.2f),
                HeadBob = MathF.Cos(a * 2) * 0.8f,
                Phase = t,
                Speed = 1,
            });
        }

        return list;
    }

    private static Pose Jump() => new()
    {
        Plant = false,
        Lean = 0.05f,
        FrontLeg = (0.9f, 1.5f),
        BackLeg = (-0.1f, 0.9f),
        FrontArm = (2.5f, 0.3f),
        BackArm = (-0.9f, 0.4f),
        Phase = 0.3f,
        Speed = 0.7f,
        Lift = 4,
    };

    private static Pose Fall() => new()
    {
        Plant = false,
        Lean = -0.04f,
        FrontLeg = (0.3f, 0.5f),
        BackLeg = (-0.35f, 0.25f),
        FrontArm = (2.4f, -0.4f),
        BackArm = (-2.5f, 0.4f),
        Eyes = Eyes.Wide,
        Phase = 0.6f,
        Speed = 0.8f,
        Lift = 2,
    };

    /// <summary>
    /// Wide and flat first, then most of the way back to normal, so the squash eases out over two
    /// frames.
    /// </summary>
    private static List<Pose> Land() =>
    [
        new Pose { Sx = 1.14f, Sy = 0.8f, FrontLeg = (0.55f, 1.0f), BackLeg = (-0.3f, 0.8f), FrontArm = (1.0f, 0.4f), BackArm = (-1.0f, 0.4f), Eyes = Eyes.Blink },
        new Pose { Sx = 1.05f, Sy = 0.93f, FrontLeg = (0.35f, 0.5f), BackLeg = (-0.2f, 0.4f), FrontArm = (0.6f, 0.4f), BackArm = (-0.6f, 0.4f) },
    ];

    private static List<Pose> Strike()
    {
        (float, float) back = (-0.4f, 0.1f), front = (0.45f, 0.25f);
        return
        [
            new Pose { Lean = -0.12f, BackLeg = back, FrontLeg = front, FrontArm = (-1.1f, 1.9f), BackArm = (0.5f, 1.2f), Eyes = Eyes.Focus },
            new Pose { Lean = 0.22f, BackLeg = back, FrontLeg = front, FrontArm = (1.62f, 0.0f), BackArm = (-0.8f, 1.1f), Eyes = Eyes.Focus, Swoosh = 1f },
            new Pose { Lean = 0.18f, BackLeg = back, FrontLeg = front, FrontArm = (1.5f, 0.1f), BackArm = (-0.7f, 1.1f), Eyes = Eyes.Focus, Swoosh = 0.45f },
            new Pose { Lean = 0.06f, BackLeg = back, FrontLeg = front, FrontArm = (0.6f, 0.9f), BackArm = (-0.3f, 0.8f), Eyes = Eyes.Focus },
        ];
    }

    /// <summary>
    /// Tips over by 0.6 radians, then lies flat at a quarter turn. Settle recentres both
    /// afterwards, so OffsetX does not decide where the body ends up.
    /// </summary>
    private static List<Pose> Dead() =>
    [
        new Pose { Rotation = -0.6f, OffsetX = 24, FrontLeg = (0.5f, 0.3f), BackLeg = (0.2f, 0.1f), FrontArm = (2.6f, 0.2f), BackArm = (2.2f, 0.3f), Eyes = Eyes.Dead, Plant = false },
        new Pose { Rotation = -M.Pi / 2, RotationHeight = 48, OffsetX = 8, FrontLeg = (0.3f, 0.4f), BackLeg = (0.1f, 0.2f), FrontArm = (2.9f, 0.1f), BackArm = (2.5f, 0.2f), Eyes = Eyes.Dead, Plant = false },
    ];

    /// <summary>The cast in a row, each a little overlapping the next, biggest in the middle.</summary>
    private static Image Heroes(SpriteBook book)
    {
        // Id, scale and centre x, in paint order: each figure covers the edge of the one before.
        // An id without an idle frame in the book makes First throw.
        var order = new[] { ("zip", 0.95f, 62f), ("rookie", 1.1f, 142f), ("brick", 1.1f, 236f), ("volt", 0.95f, 322f) };
        var c = new Canvas(384, 150, 2);
        foreach (var (id, k, centre) in order)
        {
            var img = book.Sprites.First(s => s.Name == $"char.{id}.idle.0").Image;
            // Subtracting half the scaled width centres the figure. Row Frame - 2 of each picture
            // lands on the canvas bottom whatever its scale, so all share one base line.
            c.Draw(img, centre - img.Width / 2f * k, 150 - (Design.Frame - 2) * k, k);
        }

        return c.Resolve();
    }

    /// <summary>A round portrait: the idle pose over a coloured disc.</summary>
    public static Image Icon(Design d)
    {
        // Repeats the limb angles of idle frame 0, where the sine is 0, so a change to that stance
        // should be made here too.
        var portrait = Rig.Draw(d, new Pose { BackLeg = (-0.12f, 0.05f), FrontLeg = (0.14f, 0.08f), BackArm = (-0.2f, 0.35f), FrontArm = (0.2f, 0.4f) }).Image;
        return IconDisc.Make(portrait, 0.62f, 104, 14);
    }
}
