using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;

namespace Korvane.Desktop.Hosting;

/// <summary>One frame of the own character as it was drawn: when, the frame's time, where it was drawn and how fast its body moved.</summary>
public readonly record struct MotionSample(double Time, double FrameSeconds, Vector2 Drawn, Vector2 Velocity);

/// <summary>How evenly a character was drawn over a run (see <see cref="MotionProbe.Summarise"/>).</summary>
public sealed record MotionSummary(
    int Frames,
    double Seconds,
    double FramesPerSecond,
    double FrameTimeP50Ms,
    double FrameTimeP99Ms,
    int SteadyFrames,
    double MeanRatio,
    double RatioCv,
    int StandingStill,
    int OutOfStep)
{
    /// <summary>The summary as the one line the game prints.</summary>
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"motion: {Frames} frames of the character in {Seconds:0.0} s ({FramesPerSecond:0.0} a second; frame time p50 {FrameTimeP50Ms:0.00} ms, p99 {FrameTimeP99Ms:0.00} ms); " +
        $"{SteadyFrames} frames walking steadily: drawn step / (speed x frame time) mean {MeanRatio:0.000}, CV {RatioCv * 100:0.0} %, " +
        $"{StandingStill} frames standing still, {OutOfStep} frames off by more than half a step");
}

/// <summary>
/// Follows the own character frame by frame: its drawn position (where the sprites went) against the
/// speed of its body. On a stretch where the body keeps one velocity, an even picture moves the
/// character by speed × frame time every frame, whatever the frame rate; a picture drawn only at the
/// physics steps stands still on some frames and jumps on others. Optionally writes every frame to a
/// log (time, frame time, drawn x and y, velocity x and y; one line a frame).
/// </summary>
public sealed class MotionProbe : IDisposable
{
    /// <summary>Seconds the body's velocity must have held for a frame to count as steady (two physics steps and a little).</summary>
    public const double SteadyFor = 0.05;

    /// <summary>Slowest horizontal speed, units a second, that counts as walking.</summary>
    public const float WalkingSpeed = 1f;

    /// <summary>The log's line between two tracks (a respawn).</summary>
    public const string NewTrack = "# new character";

    private readonly List<MotionSample> samples = new();
    private readonly StreamWriter? log;
    private readonly Func<EngineContext, GameObject?> find;
    private GameObject? followed;
    private double lastTime = double.NaN;

    /// <summary>Creates a probe of the object <paramref name="find"/> returns each frame, writing every frame to <paramref name="logPath"/> when given.</summary>
    public MotionProbe(Func<EngineContext, GameObject?> find, string? logPath)
    {
        this.find = find ?? throw new ArgumentNullException(nameof(find));
        if (logPath is not null)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(logPath));
            if (folder is not null)
            {
                Directory.CreateDirectory(folder);
            }

            log = new StreamWriter(logPath, append: false, new System.Text.UTF8Encoding(false));
            log.WriteLine("# time frame_seconds drawn_x drawn_y velocity_x velocity_y");
        }
    }

    /// <summary>The frames recorded so far.</summary>
    public IReadOnlyList<MotionSample> Samples => samples;

    /// <summary>The last frame recorded, or null before the first.</summary>
    public MotionSample? Last => samples.Count > 0 ? samples[^1] : null;

    /// <summary>
    /// Records the frame just drawn (in the window, call it once per frame shown: an update whose frame
    /// was not drawn is not a frame anybody saw, and its time goes to the next one). A frame without the character (menu, loading, dead) records
    /// nothing, and a new character (a respawn) starts a new track, so nothing is measured across it.
    /// </summary>
    public void Record(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var go = find(context);
        if (go is null || !go.ActiveInHierarchy)
        {
            followed = null;
            lastTime = context.Time.ElapsedTime;
            return;
        }

        if (!ReferenceEquals(go, followed))
        {
            followed = go;
            samples.Add(default);
            log?.WriteLine(NewTrack);
        }

        var body = go.GetComponent<Rigidbody2D>();
        double now = context.Time.ElapsedTime;
        double frame = double.IsNaN(lastTime) ? context.Time.DeltaTime : now - lastTime;
        lastTime = now;
        var sample = new MotionSample(
            now,
            frame,
            go.Transform.DrawnPosition,
            body is not null ? body.Velocity : Vector2.Zero);
        samples.Add(sample);
        log?.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{sample.Time:0.000000} {sample.FrameSeconds:0.000000} {sample.Drawn.X:0.00000} {sample.Drawn.Y:0.00000} {sample.Velocity.X:0.0000} {sample.Velocity.Y:0.0000}"));
    }

    /// <summary>
    /// Sums up <paramref name="samples"/> (default samples mark where one track ends and the next
    /// begins). A frame is steady when the body walked (at least <see cref="WalkingSpeed"/> sideways,
    /// with no vertical speed) at one velocity over the last <see cref="SteadyFor"/> seconds; on such a
    /// frame the drawn step should be speed × frame time. Its ratio to that is the figure: its mean, its
    /// coefficient of variation, the frames whose drawn position did not move, and those off by more
    /// than half a step.
    /// </summary>
    public static MotionSummary Summarise(IReadOnlyList<MotionSample> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        var frameTimes = new List<double>();
        var ratios = new List<double>();
        int still = 0;
        int outOfStep = 0;
        double seconds = 0;
        int trackStart = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            var s = samples[i];
            if (s == default)
            {
                trackStart = i + 1;
                continue;
            }

            seconds += s.FrameSeconds;
            frameTimes.Add(s.FrameSeconds);
            if (i == trackStart || !Steady(samples, trackStart, i))
            {
                continue;
            }

            double expected = s.Velocity.X * s.FrameSeconds;
            double moved = s.Drawn.X - samples[i - 1].Drawn.X;
            double ratio = moved / expected;
            ratios.Add(ratio);
            if (moved == 0)
            {
                still++;
            }

            if (Math.Abs(ratio - 1) > 0.5)
            {
                outOfStep++;
            }
        }

        frameTimes.Sort();
        double mean = ratios.Count > 0 ? ratios.Average() : double.NaN;
        double sd = ratios.Count > 1 ? Math.Sqrt(ratios.Sum(r => (r - mean) * (r - mean)) / (ratios.Count - 1)) : double.NaN;
        return new MotionSummary(
            frameTimes.Count,
            seconds,
            seconds > 0 ? frameTimes.Count / seconds : 0,
            Percentile(frameTimes, 0.5) * 1000,
            Percentile(frameTimes, 0.99) * 1000,
            ratios.Count,
            mean,
            sd / mean,
            still,
            outOfStep);
    }

    /// <summary>Reads back a log written by a probe: its frames, with a default sample wherever a new track began.</summary>
    public static List<MotionSample> ReadLog(string path)
    {
        var read = new List<MotionSample>();
        foreach (string line in File.ReadLines(path))
        {
            if (line == NewTrack)
            {
                read.Add(default);
                continue;
            }

            if (line.StartsWith('#') || line.Length == 0)
            {
                continue;
            }

            var f = line.Split(' ').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            read.Add(new MotionSample(f[0], f[1], new Vector2((float)f[2], (float)f[3]), new Vector2((float)f[4], (float)f[5])));
        }

        return read;
    }

    /// <summary>The summary of what was recorded.</summary>
    public MotionSummary Summary() => Summarise(samples);

    /// <inheritdoc />
    public void Dispose() => log?.Dispose();

    /// <summary>Whether sample <paramref name="i"/> ends a stretch of one walking velocity at least <see cref="SteadyFor"/> long, all in one track.</summary>
    private static bool Steady(IReadOnlyList<MotionSample> samples, int trackStart, int i)
    {
        var v = samples[i].Velocity;
        if (MathF.Abs(v.X) < WalkingSpeed || MathF.Abs(v.Y) > 1e-3f)
        {
            return false;
        }

        double since = samples[i].Time - SteadyFor;
        for (int j = i - 1; j >= trackStart; j--)
        {
            if (Vector2.Distance(samples[j].Velocity, v) > 1e-3f)
            {
                return false;
            }

            if (samples[j].Time <= since)
            {
                return true;
            }
        }

        return false;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
}
