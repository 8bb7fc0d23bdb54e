using Korvane.Fuzz;

namespace Korvane.Network.Tests;

/// <summary>
/// A bounded run of the server fuzz target (the long runs are by hand, see the README): mutations of
/// real captured messages from a lobby, a room member, a chat and an unwelcomed connection.
/// </summary>
public sealed class FuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Mutated_real_messages_crash_nothing_and_the_legitimate_room_is_served_throughout(int seed)
    {
        var corpus = Corpus.Capture();
        Assert.True(corpus.Count > 50, $"a corpus of {corpus.Count} messages");
        using var target = new ServerFuzzTarget();
        // A count, not a time: the same inputs run on a fast or a loaded machine.
        long done = MutationRun.Run(target, corpus, seed, inputs: 40_000, budget: TimeSpan.FromMinutes(5));
        Assert.Equal(40_000, done);
    }

    [Fact]
    public void Every_captured_message_as_it_was_is_served()
    {
        using var target = new ServerFuzzTarget();
        long before = target.Sent;
        foreach (var frame in Corpus.Capture())
        {
            target.Feed(frame);
        }
        target.CheckRoom();
        Assert.True(target.Sent > before + 50, "the server answered and relayed the session");
    }
}
