namespace Korvane.ArtGen.Drawing;

/// <summary>
/// The house style on top of a canvas: every part is drawn as its outline (the shape grown in the
/// outline colour), its flat fill, a shade crescent on the side away from the light (top-left) and
/// a thin lit rim on the side towards it.
/// </summary>
public sealed class Painter(Canvas canvas)
{
    public static readonly Col Ink = Col.Hex("1b1530");

    public Canvas Canvas { get; } = canvas;

    public Affine Root { get; set; } = Affine.Identity;

    public float Outline { get; set; } = 3f;

    public Col OutlineColour { get; set; } = Ink;

    /// <summary>Shade depth and width; 0 = flat.</summary>
    public float ShadeAmount { get; set; } = 0.28f;

    public float ShadeWidth { get; set; } = 4f;

    public float RimWidth { get; set; } = 2f;

    public Shape T(Shape s) => s.Transform(Root);

    public static Col ShadeOf(Col c, float amount) => c.Shade(-amount).Mix(Col.Hex("3a1f6b"), amount * 0.45f);

    public static Col RimOf(Col c) => c.Shade(0.35f);

    /// <summary>Outline + fill + shade + rim.</summary>
    public void Part(Shape local, Col fill, bool shade = true, bool rim = true)
    {
        var s = T(local);
        Canvas.Fill(s, OutlineColour, Outline);
        Canvas.Fill(s, fill);
        if (shade && ShadeAmount > 0)
        {
            Canvas.Fill(s.Crescent(-ShadeWidth, -ShadeWidth * 1.1f), ShadeOf(fill, ShadeAmount));
        }

        if (rim && RimWidth > 0)
        {
            Canvas.Fill(s.Crescent(RimWidth, RimWidth * 1.2f).Within(s.Grow(-0.6f)), RimOf(fill), 0, 0.75f);
        }
    }

    /// <summary>Just the outline pass of a part, so a group of parts can share one silhouette.</summary>
    public void OutlineOnly(Shape local, float extra = 0) => Canvas.Fill(T(local), OutlineColour, Outline + extra);

    /// <summary>Fill and shading without outline (details inside an outlined part).</summary>
    public void Inner(Shape local, Col fill, bool shade = false)
    {
        var s = T(local);
        Canvas.Fill(s, fill);
        if (shade && ShadeAmount > 0)
        {
            Canvas.Fill(s.Crescent(-ShadeWidth * 0.6f, -ShadeWidth * 0.6f), ShadeOf(fill, ShadeAmount * 0.8f));
        }
    }

    public void Flat(Shape local, Paint paint, float opacity = 1) => Canvas.Fill(T(local), paint, 0, opacity);

    /// <summary>A detail with its own thinner outline (eyes, buttons).</summary>
    public void Detail(Shape local, Col fill, float outline = 2f)
    {
        var s = T(local);
        Canvas.Fill(s, OutlineColour, outline);
        Canvas.Fill(s, fill);
    }

    public void Glow(Shape local, Col colour, float radius) => Canvas.Glow(T(local), colour, radius);
}
