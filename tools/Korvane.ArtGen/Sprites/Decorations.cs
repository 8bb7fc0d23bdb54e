/*
 * Paints the ground props of a theme and files them in a SpriteBook. Build picks a set by the
 * theme's id; for each prop, Draw runs a paint callback on a padded canvas, and Add stores the
 * resolved image under a key and sheet name built from that same id. Coordinates run downwards in
 * y, and props stand about 3 units above the bottom of their box, which is the height the pivot in
 * Add counts on. Inside a callback later calls paint over earlier ones, so their order is part of
 * the picture.
 */
using Korvane.ArtGen.Drawing;
using Korvane.ArtGen.Output;

namespace Korvane.ArtGen.Sprites;

/// <summary>Props that stand on the ground (pivot at the bottom centre), three or four per theme.</summary>
public static class Decorations
{
    private const int Pad = 4;

    /// <summary>
    /// w and h are the prop's own box without the margin. Origin shifts drawing by Pad, so a
    /// callback can work from (0, 0) while outlines and glows may spill 4 units past the box before
    /// the canvas cuts them off.
    /// </summary>
    private static Image Draw(int w, int h, Action<Painter> f)
    {
        var c = new Canvas(w + 2 * Pad, h + 2 * Pad, 3) { Origin = (Pad, Pad) };
        f(new Painter(c) { Outline = 2.5f, ShadeWidth = 4, RimWidth = 1.5f });
        return c.Resolve();
    }

    /// <summary>
    /// The pivot is a fraction of the image height counted from the bottom: 3 units of free space
    /// under the prop plus the margin. A lantern box of 100 has its foot at 97, so the pivot lies 3
    /// + 4 = 7 units up. A prop drawn with its foot at another height would float or sink.
    /// </summary>
    private static void Add(SpriteBook book, Theme th, string id, string what, Image img) =>
        book.Add($"deco.{th.Id}.{id}", $"level_{th.Id}", img, (0.5f, (3f + Pad) / img.Height), what + "; pivot at the bottom centre");

    public static void Build(SpriteBook book, Theme th)
    {
        switch (th.Id)
        {
            case "dusk":
                Add(book, th, "grass", "grass tuft", Draw(48, 32, p =>
                {
                    var g = Col.Hex("4faa3e");
                    foreach (var (x, lean, hgt) in new[] { (12f, -6f, 18f), (20f, -2f, 24f), (27f, 3f, 20f), (34f, 7f, 15f), (16f, -9f, 12f) })
                    {
                        // Each blade is a triangle with an 8-unit base at y 29 and a tip moved by
                        // lean. The first runs from x 8 to 16 with its tip at (6, 11). The shade
                        // goes from -0.2 at x 12 to about 0.17 at x 34, which keeps overlapping
                        // blades apart.
                        p.Part(Polygon.Of(1, x - 4, 29, x + lean, 29 - hgt, x + 4, 29), g.Shade((x - 24) / 60f), shade: false);
                    }
                }));
                Add(book, th, "flowers", "flowers in the grass", Draw(48, 40, p =>
                {
                    var stem = Col.Hex("3f8f36");
                    foreach (var (x, hgt, col) in new[] { (14f, 22f, "ff6fa3"), (25f, 28f, "ffd23f"), (35f, 18f, "8fd0ff") })
                    {
                        p.Part(Stroke.Line(1.3f, x, 37, x + 1, 37 - hgt), stem, shade: false, rim: false);
                        // The head is centred on the upper end of the stem, so both must use x + 1
                        // and 37 - hgt.
                        var head = Polygon.Star(x + 1, 37 - hgt, 6, 3.2f, 5, -M.Pi / 2, 1.4f);
                        p.Part(head, Col.Hex(col));
                        p.Flat(new Circle(x + 1, 37 - hgt, 2), Col.Hex("fff3c4"));
                    }
                }));
                Add(book, th, "rock", "mossy boulder", Draw(60, 40, p =>
                {
                    var rock = Polygon.Of(6, 12, 31, 15, 20, 26, 14, 40, 16, 48, 26, 48, 31);
                    p.Part(rock, Col.Hex("8c8198"));
                    // The ellipse reaches from y 5 to 17, above the stone, so Within cuts it to
                    // the rock's outline and leaves moss on the top only.
                    p.Inner(new Ellipse(30, 11, 18, 6).Within(rock), Col.Hex("6fb04d"));
                }));
                Add(book, th, "lamp", "glowing lantern post", Draw(40, 100, p =>
                {
                    // The halo goes down first, so the post and the lantern cover its middle; it
                    // shares its centre with the bright core painted last.
                    p.Glow(new Circle(20, 22, 8), Col.Hex("ffcf6b", 0.55f), 16);
                    p.Part(RoundRect.Ltrb(17, 26, 23, 97, 2), Col.Hex("3e3550"));
                    p.Part(RoundRect.Ltrb(11, 91, 29, 97, 2), Col.Hex("3e3550"));
                    p.Part(RoundRect.Ltrb(12, 12, 28, 32, 3), Col.Hex("ffd98a"), shade: false);
                    p.Part(Polygon.Of(1.5f, 9, 13, 20, 5, 31, 13), Col.Hex("3e3550"));
                    p.Flat(new Circle(20, 22, 4), Col.Hex("fffbe8"));
                }));
                break;
            case "tower":
                Add(book, th, "crate", "wooden crate", Draw(52, 52, p =>
                {
                    var box = RoundRect.Ltrb(4, 4, 48, 49, 3);
                    var wood = Col.Hex("c0803e");
                    p.Part(box, wood);
                    p.Inner(Stroke.Line(3, 8, 8, 44, 45).Within(box.Grow(-3)), wood.Shade(-0.2f));
                    // These rectangles take a centre and half sizes: (26, 26.5) with 22 by 22.5 is
                    // the box again, and removing 17 by 17.5 leaves a frame 5 units wide. It
                    // follows the diagonal brace so that it covers the brace's ends.
                    p.Inner(new RoundRect(26, 26.5f, 22, 22.5f, 3).Minus(new RoundRect(26, 26.5f, 17, 17.5f, 1)), wood.Shade(-0.3f));
                }));
                Add(book, th, "barrel", "hazard barrel", Draw(40, 54, p =>
                {
                    var barrel = RoundRect.Ltrb(5, 4, 35, 51, 5);
                    p.Part(barrel, Col.Hex("e0493c"));
                    foreach (var y in new[] { 13f, 40f })
                    {
                        p.Inner(RoundRect.Ltrb(5, y, 35, y + 3, 0).Within(barrel), Col.Hex("8e2a22"));
                    }

                    // The triangle spans y 19 to 32, inside the gap between the bands, which end
                    // at 16 and start again at 40.
                    p.Detail(Polygon.Of(1, 20, 19, 27, 32, 13, 32), Col.Hex("ffc425"), 1.5f);
                }));
                Add(book, th, "pipe", "steam vent pipe", Draw(56, 72, p =>
                {
                    var steel = Col.Hex("7d88a3");
                    p.Part(RoundRect.Ltrb(18, 20, 36, 69, 2), steel);
                    p.Part(RoundRect.Ltrb(14, 12, 40, 22, 3), steel.Shade(0.1f));
                    p.Part(RoundRect.Ltrb(14, 42, 40, 48, 2), steel.Shade(-0.15f));
                    p.Glow(new Circle(27, 6, 5), Col.Hex("dfe6f2", 0.5f), 8);
                }));
                Add(book, th, "sign", "warning sign", Draw(44, 64, p =>
                {
                    // The post starts at y 30, behind the plate that reaches down to 34, so no gap
                    // shows between them.
                    p.Part(RoundRect.Ltrb(19, 30, 25, 61, 1.5f), Col.Hex("5c6480"));
                    var sign = Polygon.Of(3, 22, 4, 40, 34, 4, 34);
                    p.Part(sign, Col.Hex("ffc425"));
                    p.Flat(RoundRect.Ltrb(20.5f, 14, 23.5f, 25, 1.5f), Painter.Ink);
                    p.Flat(new Circle(22, 29, 1.8f), Painter.Ink);
                }));
                break;
            // Any id other than dusk and tower gets this icy set, still filed under its own id.
            default:
                Add(book, th, "crystal", "ice crystals", Draw(48, 60, p =>
                {
                    var ice = Col.Hex("9fd8ff");
                    p.Glow(new Circle(24, 34, 12), Col.Hex("9fe8ff", 0.35f), 12);
                    p.Part(Polygon.Of(1.5f, 10, 57, 8, 30, 14, 22, 18, 57), ice.Shade(-0.1f));
                    p.Part(Polygon.Of(1.5f, 30, 57, 34, 24, 40, 32, 40, 57), ice.Shade(-0.05f));
                    // The middle shard comes last and unshaded, so it stands in front of the two
                    // darker ones.
                    p.Part(Polygon.Of(1.5f, 16, 57, 20, 12, 26, 4, 30, 14, 32, 57), ice);
                }));
                Add(book, th, "pine", "snowy pine", Draw(72, 120, p =>
                {
                    p.Part(RoundRect.Ltrb(31, 92, 41, 117, 2), Col.Hex("5a3d33"));
                    var green = Col.Hex("2f6e5e");
                    for (var i = 0; i < 4; i++)
                    {
                        // Tiers step down by 20 and widen by 6 on each side. The first spans y 8
                        // to 44 and the second 28 to 64, so each lower tier overlaps the one above
                        // by 16. The last ends at 104, well below the trunk's top at 92.
                        var y = 18 + i * 20f;
                        var w = 12 + i * 6f;
                        p.Part(Polygon.Of(2.5f, 36 - w, y + 26, 36, y - 10, 36 + w, y + 26), green.Shade(-i * 0.05f));
                        // The fourth point sits 6 units above the lower corners, which cuts a
                        // notch into the snow's bottom edge.
                        p.Inner(Polygon.Of(2, 36 - w * 0.6f, y + 8, 36, y - 8, 36 + w * 0.6f, y + 8, 36, y + 2), Col.Hex("eef5ff"));
                    }
                }));
                Add(book, th, "rock", "snow-capped rock", Draw(60, 40, p =>
                {
                    var rock = Polygon.Of(6, 12, 31, 14, 20, 26, 14, 40, 16, 48, 26, 48, 31);
                    p.Part(rock, Col.Hex("6c7a99"));
                    p.Inner(new Ellipse(30, 10, 22, 8).Within(rock), Col.Hex("eef5ff"));
                }));
                Add(book, th, "snowman", "snowman with a scarf", Draw(48, 72, p =>
                {
                    var snow = Col.Hex("eef5ff");
                    p.Part(new Circle(24, 52, 17), snow);
                    p.Part(new Circle(24, 24, 12), snow);
                    // The scarf covers y 33 to 38 and hides the joint where the head ends at 36
                    // and the body begins at 35.
                    p.Part(RoundRect.Ltrb(13, 33, 35, 38, 2.5f), Col.Hex("e0493c"));
                    p.Flat(new Circle(20, 21, 1.8f), Painter.Ink);
                    p.Flat(new Circle(28, 21, 1.8f), Painter.Ink);
                    p.Detail(Polygon.Of(0.5f, 24, 25, 33, 27, 24, 29), Col.Hex("ff9f1c"), 1.2f);
                }));
                break;
        }
    }
}
