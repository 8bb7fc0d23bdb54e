using System.Numerics;
using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// A simple particle effect simulated by the engine and drawn by the host: bursts (and optionally a
/// steady stream) of particles that fly out from the object, fall with <see cref="Gravity"/>, slow with
/// <see cref="Drag"/>, and blend from the start to the end colour and size over their life.
/// </summary>
/// <remarks>
/// <para>The host draws each of <see cref="Particles"/> as <see cref="Sprite"/> (a soft square when null)
/// of the particle's size and colour, tinted by <see cref="Renderer.Color"/>.</para>
/// <para>Pooling: with <see cref="PlayOnEnable"/> every activation plays the effect from the start, and
/// with <see cref="WhenDone"/> = Deactivate the object switches itself off once the last particle is
/// gone, which returns it to its pool.</para>
/// <para>Particles draw from a random source of their own (seeded per emitter), never from the
/// context's, so adding or removing an effect cannot change what gameplay draws.</para>
/// </remarks>
public sealed class ParticleEmitter : Renderer
{
    private static int seedCounter = 17;
    private Particle[] particles = [];
    private int count;
    private float emitAccumulator;
    private float emitTime;
    private bool emitting;
    private Random random = new(Interlocked.Increment(ref seedCounter));

    /// <summary>Most particles alive at once; further emissions are dropped.</summary>
    public int MaxParticles { get; set; } = 128;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstCount { get; set; } = 12;

    /// <summary>Particles per second emitted while <see cref="Duration"/> lasts (0 for bursts only).</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds the steady stream lasts after <see cref="Play"/>; negative streams until <see cref="StopEmitting"/>.</summary>
    public float Duration { get; set; }

    /// <summary>Plays the effect each time the object becomes active.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>What happens to the object when the effect is over.</summary>
    public EffectEndAction WhenDone { get; set; }

    /// <summary>Shortest and longest life in seconds.</summary>
    public FloatRange Lifetime { get; set; } = new(0.4f, 0.8f);

    /// <summary>Slowest and fastest start speed in units per second.</summary>
    public FloatRange Speed { get; set; } = new(2f, 5f);

    /// <summary>Middle direction of emission in degrees (90 is up), relative to the object's rotation.</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>Width of the emission cone in degrees (360 for all round).</summary>
    public float Spread { get; set; } = 360f;

    /// <summary>Particles start this far (at most) from the object, in world units.</summary>
    public float Radius { get; set; }

    /// <summary>Acceleration of every particle in units per second squared.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Fraction of speed lost per second (0 none).</summary>
    public float Drag { get; set; }

    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at death (fade out with a transparent end colour).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Size in world units at birth.</summary>
    public float StartSize { get; set; } = 0.15f;

    /// <summary>Size in world units at death.</summary>
    public float EndSize { get; set; } = 0.05f;

    /// <summary>Largest start spin in degrees per second (either way).</summary>
    public float MaxSpin { get; set; }

    /// <summary>Picture of one particle; null draws a plain square.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Number of live particles.</summary>
    public int ParticleCount => count;

    /// <summary>True while particles live or the stream still emits.</summary>
    public bool IsAlive => count > 0 || emitting;

    /// <inheritdoc />
    public override RenderItemKind Kind => RenderItemKind.Particles;

    /// <summary>Reseeds the emitter's own random source (for repeatable effects in tests).</summary>
    public void Seed(int seed) => random = new Random(seed);

    /// <summary>Clears live particles, emits a burst of <see cref="BurstCount"/> and starts the stream.</summary>
    public void Play()
    {
        count = 0;
        emitAccumulator = 0f;
        emitTime = 0f;
        emitting = EmissionRate > 0f && Duration != 0f;
        Emit(BurstCount);
    }

    /// <summary>Emits <paramref name="amount"/> particles now (within <see cref="MaxParticles"/>).</summary>
    public void Emit(int amount)
    {
        EnsureCapacity();
        var origin = Transform.Position;
        float baseAngle = Direction + Transform.Rotation;
        for (int i = 0; i < amount && count < particles.Length; i++)
        {
            float angle = (baseAngle + ((Next() - 0.5f) * Spread)) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float speed = Lerp(Speed.Min, Speed.Max, Next());
            var offset = Radius > 0f ? new Vector2(MathF.Cos(Next() * MathF.Tau), MathF.Sin(Next() * MathF.Tau)) * (Radius * MathF.Sqrt(Next())) : Vector2.Zero;
            particles[count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Lifetime = MathF.Max(0.01f, Lerp(Lifetime.Min, Lifetime.Max, Next())),
                Rotation = Next() * 360f,
                Spin = (Next() - 0.5f) * 2f * MaxSpin,
                Color = StartColor,
                Size = StartSize,
            };
        }
    }

    /// <summary>Stops the steady stream; live particles finish their lives.</summary>
    public void StopEmitting() => emitting = false;

    /// <summary>Removes every particle and stops emitting.</summary>
    public void Clear()
    {
        count = 0;
        emitting = false;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame's update does this).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        if (emitting)
        {
            emitTime += dt;
            emitAccumulator += EmissionRate * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
            if (Duration >= 0f && emitTime >= Duration)
            {
                emitting = false;
            }
        }

        float damping = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        var gravity = Gravity;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float t = p.Age / p.Lifetime;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            p.Size = Lerp(StartSize, EndSize, t);
        }
    }

    /// <inheritdoc />
    protected override void OnRendererEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool wasAlive = IsAlive;
        Simulate(Time.DeltaTime);
        if (wasAlive && !IsAlive)
        {
            switch (WhenDone)
            {
                case EffectEndAction.Deactivate: GameObject.SetActive(false); break;
                case EffectEndAction.Destroy: Destroy(GameObject); break;
            }
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private float Next() => (float)random.NextDouble();

    private void EnsureCapacity()
    {
        int size = Math.Max(1, MaxParticles);
        if (particles.Length != size)
        {
            var grown = new Particle[size];
            count = Math.Min(count, size);
            Array.Copy(particles, grown, count);
            particles = grown;
        }
    }
}
