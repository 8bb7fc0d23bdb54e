using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Presentation;

namespace Korvane.Desktop.Demo;

/// <summary>The demo's bouncing ball: drops from where it was placed, and drops again on <see cref="Drop"/> or R.</summary>
public sealed class DemoBall : Behaviour
{
    /// <summary>Sideways speed the ball is dropped with, in units per second.</summary>
    public const float DropSpeed = 1.5f;

    /// <summary>Sound of a bounce.</summary>
    public const string BounceSound = "grenade.bounce";

    /// <summary>Impact speed below which a touch makes no sound, in units per second.</summary>
    private const float SilentBelow = 0.6f;

    /// <summary>Impact speed of a bounce at full volume, in units per second.</summary>
    private const float LoudAt = 8f;

    private Vector2 start;
    private Rigidbody2D? body;

    /// <summary>Times the ball has been dropped again.</summary>
    public int Drops { get; private set; }

    /// <summary>Puts the ball back at its starting point and lets it fall again.</summary>
    public void Drop()
    {
        if (body is null)
        {
            return;
        }

        body.Position = start;
        Transform.Position = start;
        body.Velocity = new Vector2(DropSpeed, 0);
        body.AngularVelocity = 0;
        Drops++;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        start = Transform.Position;
        body = GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            body.Velocity = new Vector2(DropSpeed, 0);
        }
    }

    /// <inheritdoc />
    protected override void OnCollisionEnter(Collision2D collision)
    {
        float speed = MathF.Abs(Vector2.Dot(collision.RelativeVelocity, collision.Normal));
        if (speed < SilentBelow)
        {
            return;
        }

        if (GetComponent<AudioSource>() is { } source)
        {
            source.Pitch = Random.Range(0.92f, 1.08f);
            source.PlayOneShot(source.Clip, Math.Clamp(speed / LoudAt, 0.15f, 1f));
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.R))
        {
            Drop();
        }
    }
}
