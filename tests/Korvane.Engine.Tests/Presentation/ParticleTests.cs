/*
 * Tests the two self-running effects, particle emitters and sprite frame animations, by stepping a
 * test world through fixed time slices. Each effect is configured, started, advanced to a known
 * moment and checked against hand-worked counts, positions or sprites. Finished effects deactivate
 * their object, and activating it again must restart them without a further call.
 */
using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.Presentation;

public sealed class ParticleTests
{
    [Fact]
    public void A_burst_flies_falls_fades_and_then_returns_its_object_to_the_pool()
    {
        var world = new TestWorld();
        var go = new GameObject("Sparks");
        go.Transform.Position = new Vector2(3, 4);
        var fx = go.AddComponent<ParticleEmitter>();
        fx.Seed(5);
        fx.BurstCount = 20;
        // Equal ends give each particle the same lifetime, so the whole burst expires together;
        // zero speed leaves gravity as the only source of movement.
        fx.Lifetime = (0.5f, 0.5f);
        fx.Speed = (0f, 0f);
        fx.Gravity = new Vector2(0, -10);
        fx.StartColor = Color.Yellow;
        fx.EndColor = Color.Yellow.WithAlpha(0);
        fx.WhenDone = EffectEndAction.Deactivate;
        fx.Play();

        Assert.Equal(20, fx.ParticleCount);
        world.Frames(10, 0.025); // 0.25 s: half their life
        var p = fx.Particles[0];
        Assert.Equal(3f, p.Position.X, 4);
        // Falling for 0.25 s at 10 gives about 0.31, which leaves room for the integration step
        // beyond the required 0.25.
        Assert.True(p.Position.Y < 4f - 0.25f, "gravity pulled it down");
        Assert.Equal(0.5f, p.Color.A, 1);

        // Twelve more steps bring the total to 0.55 s, past the 0.5 s lifetime.
        world.Frames(12, 0.025);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(go.ActiveSelf);

        // Taken from the pool again, it plays from the start.
        go.SetActive(true);
        Assert.Equal(20, fx.ParticleCount);
    }

    [Fact]
    public void A_stream_emits_at_its_rate_within_the_particle_limit_and_draws_no_gameplay_randomness()
    {
        var world = new TestWorld(seed: 3);
        var expected = new TestWorld(seed: 3).Context.Random.Range(0, 1000);
        // Building the second world for the expected draw changes the current context, so the
        // first must be made current before objects are created.
        world.Context.MakeCurrent();
        var fx = new GameObject("Smoke").AddComponent<ParticleEmitter>();
        fx.PlayOnEnable = false;
        fx.BurstCount = 0;
        fx.EmissionRate = 100;
        fx.Duration = -1;
        fx.MaxParticles = 30;
        fx.Lifetime = (10f, 10f);
        fx.Play();

        world.Frames(10, 0.02); // 0.2 s at 100/s = 20
        // The lower bound of 19 leaves room for rounding when fractions of a particle add up over
        // the frames.
        Assert.InRange(fx.ParticleCount, 19, 20);
        world.Frames(10, 0.02);
        // At 0.4 s the rate alone would give 40; nothing has expired after 10 s lifetimes, so the
        // limit holds it at 30.
        Assert.Equal(30, fx.ParticleCount);
        Assert.Equal(expected, world.Context.Random.Range(0, 1000));
    }

    [Fact]
    public void A_frame_effect_plays_once_per_activation_and_goes_back_to_its_pool()
    {
        var world = new TestWorld();
        var frames = Enumerable.Range(0, 3)
            .Select(i => new Korvane.Engine.Assets.Sprite($"fx.dust.{i}", "fx.png", new Korvane.Engine.Assets.PixelRect(i * 32, 0, 32, 32), new Vector2(0.5f, 0f), 64f))
            .ToArray();
        var go = new GameObject("Dust");
        var renderer = go.AddComponent<SpriteRenderer>();
        var fx = go.AddComponent<FrameEffect>();
        fx.Animation = new Korvane.Engine.Assets.SpriteAnimation("fx.dust", frames, 10f, loop: false);
        fx.Restart();

        world.Frames(2, 0.06); // 0.12 s: the second frame
        Assert.Same(frames[1], renderer.Sprite);
        // Total time is now 0.36 s, while three frames at 10 per second last 0.3 s.
        world.Frames(4, 0.06); // past 0.3 s
        Assert.True(fx.IsDone);
        Assert.False(go.ActiveSelf);

        go.SetActive(true);
        Assert.Same(frames[0], renderer.Sprite);
        Assert.False(fx.IsDone);
    }
}
