using static Korvane.ArtGen.Audio.Synth;

namespace Korvane.ArtGen.Audio;

/// <summary>
/// Every sound effect of the game, synthesised. Each is brought to its own loudness (the loudest
/// 50 ms as RMS) so they balance in the mix; peaks stay at or below -3 dBFS.
/// </summary>
public static class Sounds
{
    public sealed record Sfx(string Name, string What, float LoudDb, Func<float[]> Make);

    private static float[] Thump(float dur, float f0, float f1, float sweep, float tau) =>
        Osc(dur, t => f1 + (f0 - f1) * MathF.Exp(-t / sweep), Wave.Sine, Env.Ad(0.002f, tau));

    private static float[] Burst(float dur, float tau, ulong seed, Func<float, float> cutoff) =>
        LowPass(Noise(dur, Env.Ad(0.001f, tau), seed), cutoff);

    private static float[] Crack(float dur, float tau, ulong seed, float hp) => HighPass(Noise(dur, Env.Exp(tau), seed), hp);

    private static float[] Note(float dur, float f, Wave w, float attack, float tau, float cutoff = 6000) =>
        LowPass(Osc(dur, f, w, Env.Ad(attack, tau)), cutoff);

    private static float Semis(float baseHz, float semis) => baseHz * MathF.Pow(2, semis / 12f);

    public static IEnumerable<Sfx> All()
    {
        // Weapons.
        yield return new("shot.pistol", "pistol shot", -12, () => Mix(
            (BandPass(Noise(0.25f, Env.Exp(0.045f), 1), 1800, 0.8f), 2.8f, 0),
            (Thump(0.25f, 220, 60, 0.03f, 0.06f), 0.7f, 0),
            (Crack(0.05f, 0.006f, 2, 3000), 0.6f, 0)));
        yield return new("shot.smg", "SMG shot (short, bright)", -14, () => Mix(
            (BandPass(Noise(0.14f, Env.Exp(0.025f), 3), 2400, 0.9f), 2.6f, 0),
            (Osc(0.1f, t => 420 - 2500 * t, Wave.Square, Env.Exp(0.015f)), 0.25f, 0),
            (Thump(0.12f, 180, 70, 0.02f, 0.03f), 0.7f, 0)));
        yield return new("shot.shotgun", "shotgun blast", -8, () => Drive(Mix(
            (Burst(0.55f, 0.13f, 4, t => 5000 * MathF.Exp(-t / 0.12f) + 300), 1.3f, 0),
            (Thump(0.5f, 150, 40, 0.05f, 0.16f), 1.2f, 0),
            (Crack(0.06f, 0.01f, 5, 2500), 0.6f, 0)), 1.6f));
        yield return new("shot.rifle", "rifle shot", -11, () => Mix(
            (BandPass(Noise(0.35f, Env.Exp(0.07f), 6), 1300, 0.7f), 2.6f, 0),
            (Crack(0.06f, 0.008f, 7, 2800), 0.8f, 0),
            (Thump(0.3f, 170, 50, 0.03f, 0.09f), 0.8f, 0)));
        yield return new("shot.sniper", "sniper shot with a rolling tail", -9, () => Echo(Mix(
            (Crack(0.08f, 0.012f, 8, 2200), 1.2f, 0),
            (Thump(0.7f, 120, 32, 0.06f, 0.25f), 1.3f, 0),
            (Burst(0.8f, 0.3f, 9, t => 1400 * MathF.Exp(-t / 0.3f) + 200), 0.8f, 0)), 0.11f, 0.25f, 0.4f));
        yield return new("shot.launcher", "rocket launch whoosh", -10, () => Mix(
            (BandPass(Noise(0.7f, Env.Ad(0.02f, 0.25f), 10), t => 400 + 2600 * t, 1.2f), 2.2f, 0),
            (Thump(0.4f, 110, 45, 0.05f, 0.12f), 0.9f, 0)));
        yield return new("shot.grenadelauncher", "grenade launcher bloop", -11, () => Mix(
            (Osc(0.3f, t => 320 * MathF.Exp(-t / 0.1f) + 110, Wave.Sine, Env.Ad(0.003f, 0.1f)), 1, 0),
            (Burst(0.15f, 0.03f, 11, _ => 1500), 0.8f, 0)));
        yield return new("weapon.dry", "dry fire click (no ammunition)", -24, () => Mix(
            (Crack(0.03f, 0.003f, 12, 3000), 1, 0),
            (Osc(0.03f, 2100, Wave.Sine, Env.Exp(0.006f)), 0.5f, 0),
            (Crack(0.03f, 0.003f, 13, 3500), 0.7f, 0.05f)));
        yield return new("weapon.pickup", "weapon pickup / reload: metallic ka-chunk", -16, () => Mix(
            (BandPass(Noise(0.1f, Env.Exp(0.012f), 14), 2600, 2), 1.5f, 0),
            (Osc(0.15f, 950, Wave.Triangle, Env.Exp(0.03f)), 0.4f, 0),
            (BandPass(Noise(0.12f, Env.Exp(0.02f), 15), 1800, 2), 1.8f, 0.11f),
            (Osc(0.2f, 620, Wave.Triangle, Env.Exp(0.05f)), 0.5f, 0.11f)));

        // Hits.
        yield return new("hit.body", "bullet hits a character", -14, () => Mix(
            (Thump(0.15f, 200, 80, 0.02f, 0.05f), 1, 0),
            (Burst(0.1f, 0.03f, 16, _ => 1600), 0.9f, 0)));
        yield return new("hit.obstacle", "bullet hits the level (ricochet tick)", -20, () => Mix(
            (Crack(0.05f, 0.01f, 17, 2500), 1, 0),
            (Osc(0.15f, t => 2600 - 3000 * t, Wave.Sine, Env.Exp(0.04f)), 0.35f, 0.005f)));
        yield return new("hit.shield", "bullet hits a shield (electric zap)", -16, () => Mix(
            (LowPass(Osc(0.2f, t => 900 - 1400 * t + 60 * MathF.Sin(t * 300), Wave.Square, Env.Exp(0.05f)), 4000), 0.5f, 0),
            (BandPass(Noise(0.2f, Env.Exp(0.04f), 18), 3200, 1.5f), 1.4f, 0)));
        for (var i = 0; i < 3; i++)
        {
            var k = i;
            yield return new($"hurt.{i}", "character hurt grunt, variant " + i, -14, () =>
            {
                var f0 = new[] { 230f, 200f, 260f }[k];
                var src = Osc(0.25f, t => f0 * (1 - 0.35f * t), Wave.Saw, Env.Ad(0.01f, 0.08f));
                return Mix((BandPass(src, 700 + k * 80, 3), 1.6f, 0), (BandPass(src, 1250, 4), 1f, 0), (LowPass(src, 900), 0.5f, 0));
            });
        }

        yield return new("death", "character dies: falling groan and thud", -11, () =>
        {
            var src = Osc(0.75f, t => 360 * MathF.Exp(-t / 0.35f) + 70, Wave.Saw, Env.Ahr(0.01f, 0.35f, 0.3f));
            return Mix((BandPass(src, t => 800 - 500 * t, 3), 1.8f, 0), (LowPass(src, 700), 0.5f, 0), (Thump(0.3f, 120, 50, 0.03f, 0.1f), 1.2f, 0.5f));
        });
        yield return new("kill", "kill confirmed ding (the game raises its pitch for streaks)", -12, () => Mix(
            (Note(0.5f, 880, Wave.Triangle, 0.002f, 0.12f), 1, 0),
            (Note(0.5f, 1320, Wave.Sine, 0.002f, 0.18f), 0.8f, 0.06f)));
        yield return new("multikill", "multi-kill sting: rising arpeggio", -11, () => Echo(Mix(
            (Note(0.3f, Semis(523, 0), Wave.Square, 0.003f, 0.08f, 3000), 0.5f, 0),
            (Note(0.3f, Semis(523, 4), Wave.Square, 0.003f, 0.08f, 3000), 0.5f, 0.07f),
            (Note(0.3f, Semis(523, 7), Wave.Square, 0.003f, 0.08f, 3000), 0.5f, 0.14f),
            (Note(0.6f, Semis(523, 12), Wave.Square, 0.003f, 0.2f, 3500), 0.6f, 0.21f),
            (Note(0.6f, Semis(523, 16), Wave.Triangle, 0.003f, 0.25f), 0.6f, 0.21f)), 0.12f, 0.3f, 0.5f));

        // Grenades, explosions, melee.
        yield return new("grenade.throw", "grenade throw whoosh", -20, () =>
            BandPass(Noise(0.3f, Env.Ahr(0.05f, 0.05f, 0.2f), 19), t => 600 + 2500 * t, 1.5f));
        yield return new("grenade.bounce", "grenade bounces (tonk)", -18, () => Mix(
            (Osc(0.12f, t => 540 - 400 * t, Wave.Sine, Env.Exp(0.035f)), 1, 0),
            (Crack(0.03f, 0.004f, 20, 2000), 0.5f, 0)));
        for (var i = 0; i < 2; i++)
        {
            var k = (ulong)i;
            yield return new($"explosion.{i}", "explosion, variant " + i, -5, () => Drive(Mix(
                (Burst(1.4f, 0.45f, 21 + k, t => 3500 * MathF.Exp(-t / 0.25f) + 150), 2.6f, 0),
                (Thump(1.2f, 90 - k * 15, 28, 0.08f, 0.4f), 1.4f, 0),
                (Crack(0.1f, 0.015f, 23 + k, 1500), 0.7f, 0),
                (Burst(1f, 0.2f, 25 + k, _ => 600), 0.8f, 0.08f + k * 0.05f)), 1.8f));
        }

        yield return new("melee.swing", "melee swing whoosh", -18, () =>
            BandPass(Noise(0.2f, Env.Ahr(0.03f, 0.03f, 0.12f), 27), t => 1500 - 4000 * t, 1.3f));
        yield return new("melee.hit", "melee punch lands", -11, () => Mix(
            (Thump(0.2f, 160, 55, 0.02f, 0.07f), 1.3f, 0),
            (Burst(0.1f, 0.025f, 28, _ => 2500), 1f, 0),
            (Crack(0.03f, 0.004f, 29, 2000), 0.5f, 0)));

        // Characters: jump, land, footsteps.
        var voices = new (string Id, float Pitch, float Weight, bool Metal)[] { ("rookie", 1f, 1f, false), ("brick", 0.7f, 1.5f, false), ("zip", 1.35f, 0.7f, false), ("volt", 1.1f, 1f, true) };
        foreach (var (id, pitch, weight, metal) in voices)
        {
            yield return new($"jump.{id}", $"{id} jumps", -15, () => metal
                ? Mix((LowPass(Osc(0.16f, t => t < 0.05f ? 600 : 900, Wave.Square, Env.Ahr(0.003f, 0.09f, 0.06f)), 3000), 0.6f, 0), (BandPass(Noise(0.1f, Env.Exp(0.03f), 30), 2000, 1), 0.5f, 0))
                : Mix((Osc(0.16f, t => 280 * pitch * (1 + 3 * t), Wave.Triangle, Env.Ahr(0.005f, 0.06f, 0.09f)), 0.8f, 0), (BandPass(Noise(0.12f, Env.Exp(0.03f), 31), 900 * pitch, 1), 0.9f * weight, 0)));
            yield return new($"land.{id}", $"{id} lands", weight > 1.2f ? -11 : -14, () => metal
                ? Mix((Thump(0.2f, 150, 60, 0.02f, 0.05f), 1, 0), (BandPass(Noise(0.2f, Env.Exp(0.05f), 32), 2600, 6), 1.8f, 0), (Osc(0.25f, 1350, Wave.Sine, Env.Exp(0.06f)), 0.2f, 0))
                : Mix((Thump(0.22f, 140 / weight, 45, 0.03f, 0.05f * weight), 1.2f, 0), (Burst(0.15f, 0.03f * weight, 33, _ => 900 / weight), 1f, 0)));

            for (var i = 0; i < 3; i++)
            {
                var k = i;
                yield return new($"step.{id}.{i}", $"{id} footstep, variant {i}", weight > 1.2f ? -21 : -24, () =>
                {
                    var p = pitch * (1 + (k - 1) * 0.08f);
                    return metal
                        ? Mix((BandPass(Noise(0.08f, Env.Exp(0.012f), 34 + (ulong)k), 3000 * p, 4), 1.5f, 0), (Osc(0.08f, 1700 * p, Wave.Sine, Env.Exp(0.015f)), 0.15f, 0))
                        : Mix((Burst(0.08f, 0.012f * weight, 37 + (ulong)k, _ => 1500 * p), 1, 0), (Thump(0.08f, 160 * p / weight, 80, 0.01f, 0.015f * weight), 0.6f * weight, 0));
                });
            }
        }

        // Level.
        yield return new("jumppad", "jump pad launch (spring boing)", -13, () => Mix(
            (Osc(0.45f, t => 180 + 900 * t + 40 * MathF.Sin(t * 180), Wave.Triangle, Env.Ad(0.005f, 0.15f)), 0.9f, 0),
            (Thump(0.2f, 200, 70, 0.02f, 0.05f), 0.8f, 0),
            (BandPass(Noise(0.3f, Env.Exp(0.08f), 40), t => 800 + 3000 * t, 1.2f), 0.6f, 0)));
        yield return new("portal.in", "entering a portal (rising swirl)", -13, () => Mix(
            (Osc(0.5f, t => 300 + 1600 * t * t, Wave.Sine, Env.Ahr(0.05f, 0.25f, 0.2f)), 0.6f, 0),
            (Osc(0.5f, t => 303 + 1616 * t * t, Wave.Triangle, Env.Ahr(0.05f, 0.25f, 0.2f)), 0.4f, 0),
            (BandPass(Noise(0.5f, Env.Ahr(0.05f, 0.25f, 0.2f), 41), t => 500 + 4000 * t, 2), 0.8f, 0)));
        yield return new("portal.out", "leaving a portal (falling swirl)", -13, () => Mix(
            (Osc(0.45f, t => 1600 * MathF.Exp(-t / 0.12f) + 280, Wave.Sine, Env.Ad(0.005f, 0.15f)), 0.6f, 0),
            (Osc(0.45f, t => 1616 * MathF.Exp(-t / 0.12f) + 283, Wave.Triangle, Env.Ad(0.005f, 0.15f)), 0.4f, 0),
            (BandPass(Noise(0.4f, Env.Exp(0.1f), 42), t => 4000 * MathF.Exp(-t / 0.1f) + 400, 2), 0.8f, 0)));

        // Match flow.
        yield return new("countdown.beep", "countdown step beep", -12, () => Note(0.25f, 880, Wave.Square, 0.003f, 0.08f, 2500));
        yield return new("countdown.fight", "start horn (\"Fight!\")", -6, () =>
        {
            var env = Env.Ahr(0.02f, 0.55f, 0.35f);
            var chord = Mix(Osc(0.95f, 220, Wave.Saw, env), Osc(0.95f, 277.2f, Wave.Saw, env), Osc(0.95f, 329.6f, Wave.Saw, env), Osc(0.95f, 110, Wave.Square, env));
            return Drive(LowPass(chord, t => 600 + 2400 * MathF.Min(1, t * 6)), 1.3f);
        });
        yield return new("tick", "last-seconds clock tick", -18, () => Mix(
            (Osc(0.06f, 1500, Wave.Sine, Env.Exp(0.012f)), 1, 0),
            (Crack(0.03f, 0.004f, 43, 2000), 0.5f, 0)));
        yield return new("match.end", "match end fanfare", -11, () =>
        {
            var notes = new[] { (0f, 0f, 0.16f), (0.16f, 4f, 0.16f), (0.32f, 7f, 0.16f), (0.48f, 12f, 0.3f), (0.85f, 9f, 0.16f), (1.01f, 12f, 0.8f) };
            var layers = new List<(float[], float, float)>();
            foreach (var (at, semi, len) in notes)
            {
                layers.Add((Note(len + 0.3f, Semis(392, semi), Wave.Square, 0.004f, len * 0.9f, 2800), 0.45f, at));
                layers.Add((Note(len + 0.3f, Semis(392, semi - 12), Wave.Triangle, 0.004f, len), 0.5f, at));
            }

            foreach (var semi in new[] { 0f, 4f, 7f })
            {
                layers.Add((Note(1.6f, Semis(392, semi), Wave.Saw, 0.01f, 0.6f, 2000), 0.25f, 1.01f));
            }

            return Echo(Mix(layers.ToArray()), 0.15f, 0.25f, 0.6f);
        });

        // Interface.
        yield return new("ui.click", "button click", -18, () => Mix(
            (Osc(0.05f, t => 1300 - 3000 * t, Wave.Sine, Env.Exp(0.012f)), 1, 0),
            (Crack(0.02f, 0.002f, 44, 3000), 0.3f, 0)));
        yield return new("ui.hover", "pointer over a button", -26, () => Osc(0.04f, 1900, Wave.Sine, Env.Ad(0.003f, 0.008f)));
        yield return new("ui.back", "back / close", -19, () => Osc(0.1f, t => 900 - 4000 * t, Wave.Triangle, Env.Ad(0.003f, 0.03f)));
        yield return new("chat", "chat message blip", -18, () => Mix(
            (Note(0.08f, 1046, Wave.Sine, 0.003f, 0.03f), 1, 0),
            (Note(0.12f, 1568, Wave.Sine, 0.003f, 0.04f), 1, 0.06f)));

        // Power-ups.
        yield return new("powerup.health", "health pickup: warm rising chime", -13, () => Mix(
            (Note(0.3f, Semis(523, 0), Wave.Sine, 0.003f, 0.1f), 0.8f, 0),
            (Note(0.3f, Semis(523, 4), Wave.Sine, 0.003f, 0.1f), 0.8f, 0.07f),
            (Note(0.5f, Semis(523, 7), Wave.Sine, 0.003f, 0.2f), 0.8f, 0.14f),
            (Note(0.5f, Semis(523, 19), Wave.Triangle, 0.003f, 0.15f), 0.3f, 0.14f)));
        yield return new("powerup.shield", "shield pickup: shimmering sweep", -13, () => Mix(
            (LowPass(Osc(0.55f, t => 400 + 700 * t, Wave.Square, Env.Ahr(0.02f, 0.2f, 0.3f), 0.3f), 2500), 0.35f, 0),
            (Osc(0.55f, t => 806 + 1400 * t, Wave.Sine, Env.Ahr(0.02f, 0.2f, 0.3f)), 0.5f, 0),
            (BandPass(Noise(0.55f, Env.Ahr(0.02f, 0.2f, 0.3f), 45), t => 2000 + 3000 * t, 3), 0.6f, 0)));
        yield return new("powerup.ammo", "ammunition pickup: clack and ding", -13, () => Mix(
            (BandPass(Noise(0.1f, Env.Exp(0.012f), 46), 2400, 2), 1.5f, 0),
            (BandPass(Noise(0.1f, Env.Exp(0.012f), 47), 2000, 2), 1.5f, 0.08f),
            (Note(0.4f, 1318, Wave.Triangle, 0.003f, 0.12f), 0.6f, 0.14f)));
        yield return new("powerup.grenades", "grenade pickup: clunk and low ding", -13, () => Mix(
            (Thump(0.15f, 300, 150, 0.02f, 0.04f), 1, 0),
            (Osc(0.15f, 700, Wave.Triangle, Env.Exp(0.03f)), 0.4f, 0),
            (Note(0.45f, 784, Wave.Triangle, 0.003f, 0.15f), 0.6f, 0.12f)));
    }

    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        foreach (var old in Directory.GetFiles(dir, "*.wav"))
        {
            File.Delete(old);
        }

        var list = All().ToList();
        var peaks = new Dictionary<string, float>();
        foreach (var s in list)
        {
            var samples = Level(s.Make(), s.LoudDb);
            peaks[s.Name] = 20 * MathF.Log10(samples.Max(MathF.Abs));
            Wav.Write(Path.Combine(dir, s.Name + ".wav"), samples);
        }

        var music = Music.Menu();
        Wav.Write(Path.Combine(dir, "music.menu.wav"), music);
        var sb = new System.Text.StringBuilder();
        sb.Append("""
            # Sounds

            Generated by `tools/Korvane.ArtGen` (`dotnet run --project tools/Korvane.ArtGen -- --out content`)
            from oscillators, noise, envelopes and filters; do not edit by hand. Every file is 16-bit PCM
            mono WAV at 44100 Hz. Each effect is brought to a loudness of its own (the loudest 50 ms as RMS,
            in the table) so that shots, hits and footsteps balance; peaks stay at or below -3 dBFS. Vary the pitch a little when playing them (footsteps, hits) so repeats do not drone.

            | name | loudness dBFS | peak dBFS | length | what |
            | --- | --- | --- | --- | --- |

            """);
        foreach (var s in list)
        {
            var len = new FileInfo(Path.Combine(dir, s.Name + ".wav")).Length / 2.0 / Rate;
            sb.Append($"| `{s.Name}` | {s.LoudDb:0} | {peaks[s.Name]:0.0} | {len:0.00} s | {s.What} |\n");
        }

        sb.Append($"| `music.menu` | {LoudnessDb(music):0} | {Music.PeakDb:0} | {music.Length / (double)Rate:0.0} s | calm menu music; loops seamlessly |\n");
        File.WriteAllText(Path.Combine(dir, "README.md"), sb.ToString());
        Console.WriteLine($"sounds: {list.Count + 1} files");
    }
}
