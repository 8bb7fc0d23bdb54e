using System.Numerics;

namespace Korvane.Engine.UI;

/// <summary>An axis-aligned scale and offset, p' = p × Scale + Offset: how element scales compose.</summary>
internal readonly record struct ScaleMap(Vector2 Scale, Vector2 Offset)
{
    public static ScaleMap Identity => new(Vector2.One, Vector2.Zero);

    /// <summary>Scaling by <paramref name="scale"/> about <paramref name="pivot"/>.</summary>
    public static ScaleMap About(Vector2 pivot, Vector2 scale) => new(scale, pivot - (pivot * scale));

    public Vector2 Apply(Vector2 p) => (p * Scale) + Offset;

    public Vector2 Invert(Vector2 p) => new(
        Scale.X != 0 ? (p.X - Offset.X) / Scale.X : 0f,
        Scale.Y != 0 ? (p.Y - Offset.Y) / Scale.Y : 0f);

    /// <summary><paramref name="inner"/> first, then <paramref name="outer"/>.</summary>
    public static ScaleMap Compose(ScaleMap inner, ScaleMap outer) => new(inner.Scale * outer.Scale, (inner.Offset * outer.Scale) + outer.Offset);
}
