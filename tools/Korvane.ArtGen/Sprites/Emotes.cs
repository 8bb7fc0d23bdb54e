/*
 * Holds a table of eight small pictures, each an id, a description and a delegate that paints it
 * onto a Painter passed in by the caller. Nothing is drawn when the table is created; a caller
 * picks an entry and invokes it. The four face emotes start from one filled disc and put features
 * on top, so calls run from back to front. y grows downwards, which is why a mouth arc from 25 to
 * 155 degrees smiles and one from 215 to 325 frowns.
 */
using Korvane.ArtGen.Drawing;

namespace Korvane.ArtGen.Sprites;

/// <summary>Emote pictures, 64x64, in the order of their emote numbers.</summary>
public static class Emotes
{
    private static readonly Col Face = Col.Hex("ffd23f");
    private static readonly Col Ink = Painter.Ink;

    /// <summary>
    /// An entry put in the middle shifts the number of those after it.
    /// </summary>
    public static readonly (string Id, string What, Action<Painter> Draw)[] All =
    [
        ("happy", "smiling face", Happy),
        ("angry", "angry red face", Angry),
        ("laugh", "laughing face with tears of joy", Laugh),
        ("cry", "crying face", Cry),
        ("thumbsup", "thumbs up", ThumbsUp),
        ("skull", "skull", p => SkullShape(p, 32, 30, 1f, Col.Hex("f4f1ea"))),
        ("heart", "heart", p =>
        {
            p.Part(Items.Heart(32, 34, 24), Col.Hex("ff3b5c"));
            p.Flat(new Ellipse(22, 24, 5, 3.5f).Rotate(-0.5f, 22, 24), Col.Hex("ffb3c0"));
        }),
        ("question", "question mark", p =>
        {
            // The sweep ends at 400 degrees, not 40, so that it passes over the top on its way to
            // the lower right. Both inks go down before both colours: the dot's ink starts at 53 -
            // 5.5 - 3 = 44.5 and the hook ends at 40 + 5 = 45, so outlining the dot later would
            // bite into the hook.
            var q = Stroke.Arc(32, 22, 11, M.Deg(170), M.Deg(400), 5, 20).Or(new Capsule(34, 32, 32, 40, 5));
            p.Canvas.Fill(q, Ink, 3);
            p.Canvas.Fill(new Circle(32, 53, 5.5f), Ink, 3);
            p.Canvas.Fill(q, Col.Hex("5ec8ff"));
            p.Canvas.Fill(new Circle(32, 53, 5.5f), Col.Hex("5ec8ff"));
        }),
    ];

    private static void Head(Painter p, Col c) => p.Part(new Circle(32, 32, 27), c);

    private static void Happy(Painter p)
    {
        Head(p, Face);
        p.Flat(new Ellipse(23, 25, 3.5f, 5), Ink);
        p.Flat(new Ellipse(41, 25, 3.5f, 5), Ink);
        p.Flat(Stroke.Arc(32, 32, 13, M.Deg(25), M.Deg(155), 2.6f, 16), Ink);
        p.Flat(new Ellipse(16, 37, 4, 2.5f), Col.Hex("ff8f6b", 0.6f));
        p.Flat(new Ellipse(48, 37, 4, 2.5f), Col.Hex("ff8f6b", 0.6f));
    }

    private static void Angry(Painter p)
    {
        Head(p, Col.Hex("ff6b3d"));
        p.Flat(Stroke.Line(2.6f, 15, 19, 27, 25), Ink);
        p.Flat(Stroke.Line(2.6f, 49, 19, 37, 25), Ink);
        p.Flat(new Circle(23, 30, 3.4f), Ink);
        p.Flat(new Circle(41, 30, 3.4f), Ink);
        p.Flat(Stroke.Arc(32, 52, 10, M.Deg(215), M.Deg(325), 2.6f, 12), Ink);
    }

    private static void Laugh(Painter p)
    {
        Head(p, Face);
        p.Flat(Stroke.Line(2.4f, 17, 24, 24, 20, 29, 25), Ink);
        p.Flat(Stroke.Line(2.4f, 35, 25, 40, 20, 47, 24), Ink);
        // The clip starts at y = 35 and is wider than the ellipse, so it just cuts the top off and
        // leaves a flat-topped mouth from 35 to 49.
        var mouth = new Ellipse(32, 38, 13, 11).Within(RoundRect.Ltrb(10, 35, 54, 60, 0));
        p.Detail(mouth, Col.Hex("8a2a3a"), 2);
        p.Flat(new Ellipse(32, 46, 7, 3.5f).Within(mouth), Col.Hex("ff6b81"));
        foreach (var x in new[] { 10f, 54f })
        {
            p.Detail(new Capsule(x, 26, x, 31, 2, 3.6f), Col.Hex("7fd4ff"), 1.6f);
        }
    }

    private static void Cry(Painter p)
    {
        Head(p, Face);
        p.Flat(Stroke.Line(2.2f, 16, 22, 27, 20), Ink);
        p.Flat(Stroke.Line(2.2f, 48, 22, 37, 20), Ink);
        p.Flat(Stroke.Arc(23, 28, 4, M.Deg(200), M.Deg(340), 2.2f, 8), Ink);
        p.Flat(Stroke.Arc(41, 28, 4, M.Deg(200), M.Deg(340), 2.2f, 8), Ink);
        p.Flat(Stroke.Arc(32, 50, 9, M.Deg(215), M.Deg(325), 2.6f, 12), Ink);
        foreach (var x in new[] { 21f, 43f })
        {
            var tear = new Capsule(x, 30, x, 48, 2.2f, 3.4f);
            p.Detail(tear, Col.Hex("7fd4ff"), 1.5f);
        }
    }

    private static void ThumbsUp(Painter p)
    {
        var skin = Col.Hex("ffd23f");
        p.Part(RoundRect.Ltrb(16, 50, 44, 59, 2.5f), Col.Hex("3fa9ff"));
        // The thumb goes down before the fist, whose top edge at y = 27 hides the thumb's lower
        // end.
        p.Part(new Capsule(23, 32, 25, 11, 6, 5.5f), skin);
        var fist = RoundRect.Ltrb(14, 27, 48, 52, 8);
        p.Part(fist, skin);
        foreach (var y in new[] { 34f, 40.5f, 47f })
        {
            p.Flat(Stroke.Line(1.3f, 33, y, 47, y), Ink);
        }
    }

    /// <summary>A cartoon skull, scaled about its centre.</summary>
    public static void SkullShape(Painter p, float cx, float cy, float s, Col bone)
    {
        // Offsets and radii are multiplied by s; a new feature needs the same or it drifts when
        // the skull is scaled. With s = 1 at (32, 30) the skull reaches from y = 6 to 54.
        var skull = Shape.Union(new Circle(cx, cy - 3 * s, 21 * s), RoundRect.Ltrb(cx - 12 * s, cy + 8 * s, cx + 12 * s, cy + 24 * s, 4 * s));
        p.Part(skull, bone);
        p.Flat(new Ellipse(cx - 8 * s, cy - 1 * s, 6 * s, 7 * s), Ink);
        p.Flat(new Ellipse(cx + 8 * s, cy - 1 * s, 6 * s, 7 * s), Ink);
        p.Flat(Polygon.Of(1 * s, cx, cy + 6 * s, cx - 3.5f * s, cy + 12 * s, cx + 3.5f * s, cy + 12 * s), Ink);
        foreach (var x in new[] { -6f, 0f, 6f })
        {
            p.Flat(RoundRect.Ltrb(cx + (x - 1.2f) * s, cy + 17 * s, cx + (x + 1.2f) * s, cy + 24 * s, 0.5f * s), Ink);
        }
    }
}
