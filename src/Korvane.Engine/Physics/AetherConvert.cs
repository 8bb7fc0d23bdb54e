using System.Numerics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Korvane.Engine.Physics;

/// <summary>Conversions between System.Numerics and Aether's own vector and angle conventions.</summary>
internal static class AetherConvert
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>The pose of a body (translation and rotation, no scale) as a matrix.</summary>
    public static Matrix3x2 Pose(Vector2 position, float degrees) =>
        Matrix3x2.CreateRotation(degrees * DegToRad) * Matrix3x2.CreateTranslation(position);

    /// <summary>The inverse of <see cref="Pose"/>.</summary>
    public static Matrix3x2 InversePose(Vector2 position, float degrees) =>
        Matrix3x2.CreateTranslation(-position) * Matrix3x2.CreateRotation(-degrees * DegToRad);

    /// <summary>Compares the linear parts within <paramref name="linear"/> and the translations within <paramref name="translation"/>.</summary>
    public static bool NearlyEqual(in Matrix3x2 a, in Matrix3x2 b, float linear, float translation) =>
        MathF.Abs(a.M11 - b.M11) <= linear && MathF.Abs(a.M12 - b.M12) <= linear &&
        MathF.Abs(a.M21 - b.M21) <= linear && MathF.Abs(a.M22 - b.M22) <= linear &&
        MathF.Abs(a.M31 - b.M31) <= translation && MathF.Abs(a.M32 - b.M32) <= translation;
}
