/*
 * Checks which voices VoicePool stops when a limit is reached, using fake voices that only record
 * their state. Each test starts voices through the pool's factory callback, then compares
 * PlayingCount with the flags on the fakes.
 */
using Korvane.Desktop.Audio;

namespace Korvane.Desktop.Tests;

public class VoicePoolTests
{
    private sealed class FakeVoice(string name) : IVoice
    {
        public string Name { get; } = name;

        /// <summary>
        /// Tests clear this directly to imitate a sound that ran out by itself; Stopped then stays
        /// false, which tells a natural end from a cut.
        /// </summary>
        public bool IsPlaying { get; set; } = true;

        public bool Stopped { get; private set; }

        public void Stop()
        {
            Stopped = true;
            IsPlaying = false;
        }
    }

    [Fact]
    public void A_full_pool_cuts_its_oldest_voice_for_the_new_one()
    {
        // The four clips differ, so only the total limit of 3 can force a cut, and "a" is the
        // oldest.
        var pool = new VoicePool<FakeVoice>(maxVoices: 3, maxPerClip: 3);
        var started = new List<FakeVoice>();
        foreach (string clip in new[] { "a", "b", "c", "d" })
        {
            started.Add(pool.Start(clip, () => new FakeVoice(clip))!);
        }

        Assert.Equal(3, pool.PlayingCount);
        Assert.True(started[0].Stopped);
        Assert.All(started.Skip(1), v => Assert.False(v.Stopped));
    }

    [Fact]
    public void One_clip_cannot_take_more_than_its_share()
    {
        var pool = new VoicePool<FakeVoice>(maxVoices: 10, maxPerClip: 2);
        var other = pool.Start("hit", () => new FakeVoice("hit"))!;
        // ToList runs the five starts at once and in order. With two places per clip, shots 0 to 2
        // are cut in turn and 3 and 4 play on, which with "hit" makes three playing, well under
        // the total of 10.
        var shots = Enumerable.Range(0, 5).Select(_ => pool.Start("shot", () => new FakeVoice("shot"))!).ToList();

        Assert.Equal(3, pool.PlayingCount);
        Assert.False(other.Stopped);
        Assert.Equal(3, shots.Take(3).Count(v => v.Stopped));
        Assert.All(shots.Skip(3), v => Assert.True(v.IsPlaying));
    }

    [Fact]
    public void Finished_voices_free_their_places_without_being_cut()
    {
        var pool = new VoicePool<FakeVoice>(maxVoices: 2, maxPerClip: 2);
        var first = pool.Start("a", () => new FakeVoice("a"))!;
        var second = pool.Start("a", () => new FakeVoice("a"))!;
        // One of the two places is now held by a finished voice, so the third start fits without
        // stopping the second.
        first.IsPlaying = false;

        var third = pool.Start("a", () => new FakeVoice("a"))!;

        Assert.False(first.Stopped);
        Assert.False(second.Stopped);
        Assert.True(third.IsPlaying);
        Assert.Equal(2, pool.PlayingCount);
    }

    [Fact]
    public void Stop_all_silences_everything()
    {
        var pool = new VoicePool<FakeVoice>(4, 4);
        var voices = Enumerable.Range(0, 3).Select(i => pool.Start("c" + i, () => new FakeVoice("x"))!).ToList();

        pool.StopAll();

        Assert.All(voices, v => Assert.True(v.Stopped));
        Assert.Equal(0, pool.PlayingCount);
    }
}
