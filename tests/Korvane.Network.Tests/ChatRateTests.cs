using Korvane.Server;

namespace Korvane.Network.Tests;

/// <summary>How many lines one sender may put into a room's channel, on the simulated network (its clock makes the refill exact).</summary>
public sealed class ChatRateTests : IDisposable
{
    private readonly MemoryHarness net = new(NetHarness.TestOptions with { ChatMessagesPerSecond = 0.5, ChatMessageBurst = 4 });

    public void Dispose() => net.Dispose();

    [Fact]
    public void A_sender_over_its_burst_is_refused_with_a_reason_others_are_not_and_reconnecting_brings_no_fresh_budget()
    {
        var ann = net.NewClient("Ann");
        var bob = net.NewClient("Bob");
        net.Create(ann, "room");
        net.Join(bob, "room");
        var (annChat, annHeard, annRefused) = Chat("Ann");
        var (bobChat, bobHeard, _) = Chat("Bob");

        for (int i = 1; i <= 5; i++)
        {
            Assert.True(annChat.PublishMessage("room", $"line {i}"));
        }

        net.Until(() => annRefused.Count == 1 && bobHeard.Count == 4, "four lines through, the fifth refused");
        Assert.Equal(RoomServer.ChatTooFast, annRefused[0]);
        Assert.Equal(["Ann: line 1", "Ann: line 2", "Ann: line 3", "Ann: line 4"], bobHeard);

        // Bob's budget is his own.
        Assert.True(bobChat.PublishMessage("room", "mine"));
        net.Until(() => annHeard.Contains("Bob: mine"), "Bob is still heard");

        // A new chat connection under the same name is the same sender: still out of budget.
        annChat.Disconnect();
        var (again, _, refusedAgain) = Chat("Ann");
        Assert.True(again.PublishMessage("room", "fresh start?"));
        net.Until(() => refusedAgain.Count == 1, "the reconnected sender refused");
        net.Run(net.QuietPeriod);
        Assert.DoesNotContain(bobHeard, l => l.Contains("fresh start", StringComparison.Ordinal));

        // The budget refills with time: one line per two seconds here.
        net.Run(2.1);
        Assert.True(again.PublishMessage("room", "later"));
        net.Until(() => bobHeard.Contains("Ann: later"), "a line after the refill goes through");
        Assert.True(again.PublishMessage("room", "too soon"));
        net.Until(() => refusedAgain.Count == 2, "the next one at once is refused again");
    }

    private (ChatClient Chat, List<string> Heard, List<string> Refused) Chat(string name)
    {
        var chat = net.NewChat();
        var heard = new List<string>();
        var refused = new List<string>();
        chat.MessagesReceived += (_, senders, messages) => heard.AddRange(messages.Select((m, i) => $"{senders[i]}: {m}"));
        chat.Refused += refused.Add;
        chat.Connected += () => chat.Subscribe(["room"]);
        Assert.True(chat.Connect("korvane-chat", "0.1", name));
        net.Until(() => chat.SubscribedChannels.Contains("room"), $"{name}'s chat in the room's channel");
        return (chat, heard, refused);
    }
}
