/*
 * Runs the match chat between two clients and the room server over loopback UDP. One test sends an
 * ordinary line, then an overlong one, then a flood, and compares what bob's scroll-back shows
 * with the refusals in ann's. Delivery takes real time, so each wait polls for a result before
 * anything is counted, and the later counts rely on the earlier lines not containing "spam".
 */
using Korvane.Engine;
using Korvane.Game.Tests.Scenarios;
using Korvane.Hud;
using Korvane.Server;

namespace Korvane.Game.Tests.Hud;

/// <summary>The match chat over loopback UDP: the real room server, real chat connections, two game clients.</summary>
public sealed class MatchChatUdpScenario
{
    [Fact]
    public void A_line_arrives_under_the_name_the_room_knows_and_the_service_limits_hold()
    {
        using var h = MatchHarness.OverUdp();
        var ann = h.NewClient("ann");
        var bob = h.NewClient("bob");
        h.UntilStarted(2, [ann, bob]);
        h.Until(() => ann.Chat() is { CanSend: true } && bob.Chat() is { CanSend: true }, "both match chats are in the room's channel over UDP", timeout: 30);

        Say(h, ann, "hello over the wire");
        h.Until(() => ScrollBackText(bob).Contains("hello over the wire", StringComparison.Ordinal), "bob hears ann", timeout: 30);
        Assert.Contains("ann: hello over the wire", ScrollBackText(bob), StringComparison.Ordinal);

        // Longer than the service takes: refused, said to ann, never heard by bob.
        string tooLong = new('x', new ServerOptions().MaxChatMessageLength + 1);
        // One character over the limit is the shortest line that must be refused.
        ann.As(() =>
        {
            ann.Chat().Send(tooLong);
            return 0;
        });

        // A flood: past the burst the server refuses each line and ann is told so.
        int sent = (int)new ServerOptions().ChatMessageBurst + 3;
        // All lines go out in one call with no frame between them, so the flood is not spread over
        // time.
        ann.As(() =>
        {
            for (int i = 0; i < sent; i++)
            {
                ann.Chat().Send($"spam {i}");
            }

            return 0;
        });

        h.Until(() => ann.Chat().ScrollBack!.Text.Contains(RoomServer.ChatTooFast, StringComparison.Ordinal), "ann is told she is too fast", timeout: 30);
        int Count(GameClient c, string what) => c.Chat().ScrollBack!.Text.Split('\n').Count(l => l.Contains(what, StringComparison.Ordinal));
        // Each line ends up either heard by bob or refused to ann, so the two counts together show
        // when the whole flood is settled.
        h.Until(() => Count(bob, "spam") + Count(ann, RoomServer.ChatTooFast) >= sent, "every line of the flood is heard or refused", timeout: 30);
        // Extra time lets a duplicate or late line show up before the exact counts.
        h.Run(0.5);
        int refused = Count(ann, RoomServer.ChatTooFast);
        // With burst + 3 lines sent, 2 refusals mean burst + 1 got through, the most allowed; the
        // upper bound demands that at least one was heard.
        Assert.InRange(refused, 2, sent - 1);
        Assert.Equal(sent - refused, Count(bob, "spam"));
        Assert.DoesNotContain(tooLong, bob.Chat().ScrollBack!.Text, StringComparison.Ordinal);
        Assert.Contains("cannot be sent", ann.Chat().ScrollBack!.Text, StringComparison.Ordinal);
        Assert.Empty(ann.Log.Lines(LogLevel.Error).Concat(bob.Log.Lines(LogLevel.Error)));
    }

    private static void Say(MatchHarness h, GameClient c, string text)
    {
        c.As(() =>
        {
            c.Chat().Send(text);
            return 0;
        });
        h.Frame();
    }

    private static string ScrollBackText(GameClient c) =>
        string.Join("\n", c.Chat().ScrollBack!.Parsed.Plain);
}
