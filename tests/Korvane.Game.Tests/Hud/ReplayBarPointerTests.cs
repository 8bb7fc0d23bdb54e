using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Platform;

namespace Korvane.Game.Tests.Hud;

/// <summary>
/// The replay's playback bar with the mouse, as a viewer uses it: the pointer state of the window's
/// input turned into interface events by the frame, the real match HUD, and a recording of 3:00 whose
/// playback records what the bar asks of it.
/// </summary>
public sealed class ReplayBarPointerTests
{
    private sealed class Playback : IReplayControls
    {
        public double Elapsed { get; set; } = 60;

        public double Length => 180;

        public double Speed { get; set; } = 1;

        public bool Paused { get; set; }

        public List<double> Seeks { get; } = new();

        public void Seek(double elapsed)
        {
            Seeks.Add(elapsed);
            Elapsed = Math.Clamp(elapsed, 0, Length);
        }
    }

    private static (HudRig Rig, Playback Playback, ReplayBar Bar) Replay(bool playing = true)
    {
        var rig = new HudRig();
        rig.Network.IsPlayingReplay = playing;
        var playback = new Playback();
        rig.Client.Context.Services.Set<IReplayControls>(playback);
        rig.Pointer.Attach(rig.Client.Loop);
        rig.Start(elapsed: 60);
        rig.Frames(2);
        return (rig, playback, ReplayBar.Instance!);
    }

    private static void Click(HudRig rig, Vector2 at)
    {
        rig.Input.MousePosition = at;
        rig.Frame();
        rig.Input.SetMouseButton(0, true);
        rig.Frame();
        rig.Input.SetMouseButton(0, false);
        rig.Frame();
    }

    /// <summary>The screen point at <paramref name="share"/> of the track's width, on its middle line.</summary>
    private static Vector2 OnTrack(ReplayBar bar, float share)
    {
        var r = bar.Track!.Element!.ScreenRect;
        return new Vector2(r.X + (r.Width * share), r.Y + (r.Height / 2));
    }

    private static Vector2 Button(ReplayBar bar, string name) =>
        HudRig.CentreOf(bar.Panel!.GameObject.Transform.Find(name)!.GameObject.GetComponent<UIElement>()!);

    [Fact]
    public void A_click_on_the_track_seeks_there_and_a_drag_follows_the_pointer()
    {
        var (rig, playback, bar) = Replay();
        using var _ = rig;
        Assert.True(bar.Panel!.GameObject.ActiveInHierarchy, "the bar is not shown while a replay plays");

        Click(rig, OnTrack(bar, 0.25f));
        double clicked = Assert.Single(playback.Seeks);
        Assert.InRange(clicked, 0.25 * 180 - 3, 0.25 * 180 + 3);

        // Pressed at a fifth, dragged to four fifths, let go: the last seek is where the pointer let go,
        // each one on the way between the two.
        playback.Seeks.Clear();
        rig.Input.MousePosition = OnTrack(bar, 0.2f);
        rig.Frame();
        rig.Input.SetMouseButton(0, true);
        rig.Frame();
        for (float share = 0.3f; share <= 0.81f; share += 0.1f)
        {
            rig.Input.MousePosition = OnTrack(bar, share);
            rig.Frame();
        }

        rig.Input.SetMouseButton(0, false);
        rig.Frame();
        Assert.True(playback.Seeks.Count >= 3, $"seeks while dragging: {string.Join(", ", playback.Seeks)}");
        Assert.InRange(playback.Seeks[^1], 0.8 * 180 - 3, 0.8 * 180 + 3);
        Assert.All(playback.Seeks, s => Assert.InRange(s, 0.2 * 180 - 3, 0.8 * 180 + 3));
        Assert.True(playback.Seeks.SequenceEqual(playback.Seeks.Order()), $"a drag to the right went back: {string.Join(", ", playback.Seeks)}");

        // The track shows where the playback is, and putting it there is not a seek of its own.
        rig.Frames(3);
        Assert.Equal((float)(playback.Elapsed / playback.Length), bar.Track!.Value, 3);
        int before = playback.Seeks.Count;
        playback.Elapsed = 10;
        rig.Frames(3);
        Assert.Equal(before, playback.Seeks.Count);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void The_buttons_pause_set_the_speed_and_seek_by_ten_seconds()
    {
        var (rig, playback, bar) = Replay();
        using var _ = rig;

        Click(rig, Button(bar, "Pause"));
        Assert.True(playback.Paused);
        Assert.Equal("Play", bar.PauseText!.Text);
        Click(rig, Button(bar, "Pause"));
        Assert.False(playback.Paused);

        foreach (double speed in new[] { 2.0, 0.5, 4.0, 1.0 })
        {
            Click(rig, Button(bar, "Speed " + speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)));
            Assert.Equal(speed, playback.Speed);
        }

        Click(rig, Button(bar, "On"));
        Click(rig, Button(bar, "Back"));
        Click(rig, Button(bar, "Back"));
        Assert.Equal([70.0, 60.0, 50.0], playback.Seeks);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Outside_a_replay_the_bar_is_hidden_and_a_click_where_it_was_seeks_nothing()
    {
        var (rig, playback, bar) = Replay();
        using var _ = rig;
        var middle = OnTrack(bar, 0.5f);
        rig.Network.IsPlayingReplay = false;
        rig.Frames(2);
        Assert.False(bar.Panel!.GameObject.ActiveInHierarchy, "the bar is shown in a live match");

        Click(rig, middle);
        Assert.Empty(playback.Seeks);
        Assert.False(playback.Paused);
    }
}
