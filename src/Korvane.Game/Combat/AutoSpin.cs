using System.Numerics;
using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>
/// Turns its object at a constant rate. The world is flat, so only the z component (degrees per second,
/// counter-clockwise) turns anything; x and y are kept for the data shape and have no visible effect.
/// </summary>
public sealed class AutoSpin : Behaviour
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 Speed;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Speed.Length() > 0)
        {
            Transform.LocalRotation += Speed.Z * Time.DeltaTime;
        }
    }
}
