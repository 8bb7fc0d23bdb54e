using System.Numerics;
using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>Floats its object gently up and down about where it was placed, so items on the ground catch the eye.</summary>
public sealed class Bob : Behaviour
{
    /// <summary>Largest distance from the rest position, world units.</summary>
    public float Height = 0.08f;

    /// <summary>Full bobs per second.</summary>
    public float Frequency = 0.8f;

    private Vector2 rest;

    /// <inheritdoc />
    protected override void Awake() => rest = Transform.LocalPosition;

    /// <inheritdoc />
    protected override void Update()
    {
        float phase = (float)(Time.ElapsedTime * Frequency * 2 * Math.PI);
        Transform.LocalPosition = rest + new Vector2(0, MathF.Sin(phase) * Height);
    }
}
