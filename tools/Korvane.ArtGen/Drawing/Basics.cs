/*
 * Supplies the value types and maths that the drawing code builds on: straight-alpha colours,
 * rectangles, 2D affine transforms, a seeded generator and easing helpers. Colours, rectangles and
 * transforms are immutable, so their operations return new values and can be chained, as Affine
 * does with Then. The generator is the stateful exception: each draw advances it, so inserting a
 * call shifts the values that later calls return. Coordinates and sizes are floats, and y grows
 * downwards.
 */
namespace Korvane.ArtGen.Drawing;

/// <summary>A colour with straight (not premultiplied) alpha, components 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    /// <summary>
    /// Needs at least six hex digits after any leading '#'; fewer throw. Digits seven and eight,
    /// when present, are an alpha that multiplies the argument: "ff000080" with alpha 0.5 gives 128
    /// / 255 * 0.5, about 0.25.
    /// </summary>
    public static Col Hex(string hex, float alpha = 1f)
    {
        var s = hex.TrimStart('#');
        var r = Convert.ToInt32(s[..2], 16) / 255f;
        var g = Convert.ToInt32(s.Substring(2, 2), 16) / 255f;
        var b = Convert.ToInt32(s.Substring(4, 2), 16) / 255f;
        var a = s.Length >= 8 ? Convert.ToInt32(s.Substring(6, 2), 16) / 255f : 1f;
        return new Col(r, g, b, a * alpha);
    }

    public static readonly Col White = new(1, 1, 1);
    public static readonly Col Black = new(0, 0, 0);
    public static readonly Col Clear = new(0, 0, 0, 0);

    public Col WithAlpha(float a) => this with { A = a };

    /// <summary>Multiplies the alpha, used for fading whole effects.</summary>
    public Col Fade(float k) => this with { A = A * k };

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate. Channels mix unweighted by alpha:
    /// halfway from White to Clear is a half-transparent grey, because Clear is black underneath.
    /// </summary>
    public static Col Lerp(Col a, Col b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Darker (k &lt; 0) or lighter (k &gt; 0) version of the colour, keeping its hue.</summary>
    public Col Shade(float k) => k < 0
        ? new Col(R * (1 + k), G * (1 + k), B * (1 + k), A)
        : new Col(R + (1 - R) * k, G + (1 - G) * k, B + (1 - B) * k, A);

    /// <summary>Mixes towards a colour, used to tint shadows cool and lights warm.</summary>
    public Col Mix(Col other, float t) => Lerp(this, other, t) with { A = A };
}

/// <summary>Small deterministic generator so re-running the tool writes identical files.</summary>
public sealed class Rng(ulong seed)
{
    /// <summary>
    /// The added constant gives seed 0 a non-zero state; the shifts and xors in Next could never
    /// leave zero.
    /// </summary>
    private ulong state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

    public ulong Next()
    {
        state ^= state << 13;
        state ^= state >> 7;
        state ^= state << 17;
        return state;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Float() => (Next() >> 40) / (float)(1 << 24);

    public float Range(float a, float b) => a + (b - a) * Float();

    /// <summary>
    /// The upper end b is exclusive and must be greater than a: Int(3, 7) yields 3 to 6, and equal
    /// ends divide by zero.
    /// </summary>
    public int Int(int a, int b) => a + (int)(Next() % (ulong)(b - a));

    public float Signed() => Float() * 2 - 1;
}

public readonly record struct Rect(float X0, float Y0, float X1, float Y1)
{
    public static Rect Around(float cx, float cy, float hw, float hh) => new(cx - hw, cy - hh, cx + hw, cy + hh);

    public Rect Inflate(float d) => new(X0 - d, Y0 - d, X1 + d, Y1 + d);

    public Rect Union(Rect o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));

    /// <summary>
    /// Rectangles that don't overlap give an inverted result (X1 &lt; X0 or Y1 &lt; Y0), which is
    /// not turned into an empty one.
    /// </summary>
    public Rect Intersect(Rect o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));

    /// <summary>
    /// Finite on purpose of arithmetic: infinite edges would become NaN when a transform multiplies
    /// them by a zero coefficient.
    /// </summary>
    public static readonly Rect Everything = new(-1e6f, -1e6f, 1e6f, 1e6f);
}

/// <summary>Rotation, uniform-ish scale and translation of drawing coordinates (y grows downwards).</summary>
public readonly record struct Affine(float A, float B, float C, float D, float Tx, float Ty)
{
    public static readonly Affine Identity = new(1, 0, 0, 1, 0, 0);

    public static Affine Translate(float x, float y) => new(1, 0, 0, 1, x, y);

    /// <summary>
    /// With y downwards a positive angle turns clockwise on screen: a quarter turn takes (1, 0) to
    /// (0, 1).
    /// </summary>
    public static Affine Rotate(float radians)
    {
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Affine(c, s, -s, c, 0, 0);
    }

    public static Affine Scale(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Rotation about a point.</summary>
    public static Affine RotateAbout(float radians, float px, float py) =>
        Translate(-px, -py).Then(Rotate(radians)).Then(Translate(px, py));

    public static Affine ScaleAbout(float sx, float sy, float px, float py) =>
        Translate(-px, -py).Then(Scale(sx, sy)).Then(Translate(px, py));

    /// <summary>This transform followed by <paramref name="next"/>.</summary>
    public Affine Then(Affine next) => new(
        next.A * A + next.C * B,
        next.B * A + next.D * B,
        next.A * C + next.C * D,
        next.B * C + next.D * D,
        next.A * Tx + next.C * Ty + next.Tx,
        next.B * Tx + next.D * Ty + next.Ty);

    public (float X, float Y) Apply(float x, float y) => (A * x + C * y + Tx, B * x + D * y + Ty);

    /// <summary>
    /// Needs a non-zero determinant; a zero scale on either axis gives infinities or NaN instead of
    /// an exception. The new translation is the old one sent through the inverted matrix and
    /// negated.
    /// </summary>
    public Affine Inverse()
    {
        var det = A * D - B * C;
        var ia = D / det;
        var ib = -B / det;
        var ic = -C / det;
        var id = A / det;
        return new Affine(ia, ib, ic, id, -(ia * Tx + ic * Ty), -(ib * Tx + id * Ty));
    }

    /// <summary>The smaller axis scale: distances shrink by at least this much.</summary>
    public float MinScale => MathF.Min(MathF.Sqrt(A * A + B * B), MathF.Sqrt(C * C + D * D));

    /// <summary>
    /// All four corners are needed because rotation can make any of them the extreme one. The
    /// result is the enclosing upright box, so a square of half size 1 turned by 45 degrees gets
    /// half size 1.41.
    /// </summary>
    public Rect Apply(Rect r)
    {
        var (ax, ay) = Apply(r.X0, r.Y0);
        var (bx, by) = Apply(r.X1, r.Y0);
        var (cx, cy) = Apply(r.X0, r.Y1);
        var (dx, dy) = Apply(r.X1, r.Y1);
        return new Rect(
            MathF.Min(MathF.Min(ax, bx), MathF.Min(cx, dx)), MathF.Min(MathF.Min(ay, by), MathF.Min(cy, dy)),
            MathF.Max(MathF.Max(ax, bx), MathF.Max(cx, dx)), MathF.Max(MathF.Max(ay, by), MathF.Max(cy, dy)));
    }
}

public static class M
{
    public const float Pi = MathF.PI;
    public const float Tau = MathF.PI * 2;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// The slope is zero at both ends, so neighbouring noise cells join without a visible crease;
    /// 0.25 maps to about 0.156.
    /// </summary>
    public static float Smooth(float t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    public static float Deg(float d) => d * Pi / 180f;

    /// <summary>0 → 1 → 0 over t in [0, 1].</summary>
    public static float Bump(float t) => MathF.Sin(Clamp01(t) * Pi);

    public static float EaseOut(float t) => 1 - (1 - Clamp01(t)) * (1 - Clamp01(t));
}
