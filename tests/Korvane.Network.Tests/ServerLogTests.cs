/*
 * Checks that the server log can neither be steered by text from clients nor grow without limit.
 * The first two tests call ThrottledLogger.Escape directly, and the third drives a logger through
 * a clock variable it advances by hand. The last runs a whole in-memory server against sixty bad
 * connections and reads both effects from the captured lines, while Ann's room has to go on
 * working.
 */
using Korvane.Network.Protocol;
using Korvane.Server;
using Microsoft.Extensions.Logging;

namespace Korvane.Network.Tests;

public sealed class ServerLogTests
{
    /// <summary>
    /// Rows are input and expected text: control and invisible formatting characters become a
    /// backslash, u and four upper-case hex digits, while printable text passes unchanged, Japanese
    /// and whole surrogate pairs included.
    /// </summary>
    public static TheoryData<string, string> Escapes => new()
    {
        { "plain Ann", "plain Ann" },
        { "\u001b[31mred\u001b[0m", "\\u001B[31mred\\u001B[0m" },           // terminal colour codes
        { "two\nlines\r", "two\\u000Alines\\u000D" },                      // a forged second log line
        { "\u202Eevil", "\\u202Eevil" },                                   // right-to-left override
        { "zero\u200Bwidth", "zero\\u200Bwidth" },
        { "bell\u0007 del\u007F c1\u009B", "bell\\u0007 del\\u007F c1\\u009B" },
        { "emoji \U0001F600 kept, 日本語 kept", "emoji \U0001F600 kept, 日本語 kept" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Text_that_could_steer_a_terminal_or_forge_a_line_is_written_escaped(string raw, string written)
    {
        Assert.Equal(written, ThrottledLogger.Escape(raw));
    }

    [Fact]
    public void Half_an_emoji_is_escaped_and_a_whole_one_kept()
    {
        // In UTF-16 this one code point is the pair D83D DE00, so indexing yields a lone high or
        // low half.
        string smile = "\U0001F600";
        Assert.Equal("lone \\uD83D here", ThrottledLogger.Escape("lone " + smile[0] + " here"));
        Assert.Equal("end \\uDE00", ThrottledLogger.Escape("end " + smile[1]));
        Assert.Equal(smile, ThrottledLogger.Escape(smile));
    }

    [Fact]
    public void Lines_of_one_kind_are_capped_per_window_and_the_rest_counted_in_one_line()
    {
        var sink = new CapturingLogger();
        double now = 0;
        var log = new ThrottledLogger(sink, () => now, linesPerWindow: 3, windowSeconds: 10);
        // The fifty rounds take the clock to about 5, inside the 10-second window, so each
        // template gets 3 lines and 47 are held back. The kind is the template, not the formatted
        // text, since every line carries a different number.
        for (int i = 0; i < 50; i++)
        {
            log.LogWarning("conn {Id} dropped", i);
            log.LogInformation("stats {N}", i);
            now += 0.1;
        }
        Assert.Equal(6, sink.Lines.Count);
        Assert.Equal(["conn 0 dropped", "stats 0", "conn 1 dropped", "stats 1", "conn 2 dropped", "stats 2"], sink.Lines);
        // Past the 10-second window, Flush reports the held-back counts and the next warning is
        // written again.
        now = 10.5;
        log.Flush();
        Assert.Contains("47 more lines like \"conn {Id} dropped\" left out (at most 3 every 10 s)", sink.Lines);
        Assert.Contains("47 more lines like \"stats {N}\" left out (at most 3 every 10 s)", sink.Lines);
        log.LogWarning("conn {Id} dropped", 99);
        Assert.Equal("conn 99 dropped", sink.Lines[^1]);
    }

    [Fact]
    public void A_flood_of_bad_connections_writes_a_bounded_log_with_names_escaped()
    {
        using var net = new MemoryHarness(NetHarness.TestOptions with { LogLinesPerKind = 5, LogWindowSeconds = 60 });
        var ann = net.NewClient("Ann");
        net.Create(ann, "calm");
        var peers = new List<RawPeer>();
        for (int i = 0; i < 60; i++)
        {
            var p = new RawPeer(net);
            peers.Add(p);
        }
        net.Until(() => peers.All(p => p.Connected), "peers connected");
        foreach (var p in peers)
        {
            var hello = new WireWriter().Begin(MessageType.Hello);
            hello.WriteByte(WireProtocol.Version);
            hello.WriteByte((byte)ServerRole.Game);
            hello.WriteString("korvane");
            hello.WriteString("0.1");
            hello.WriteString("\u001b]0;owned\u0007\u001b[31m");   // the wanted region: logged as it came
            hello.WriteString("\u001b[2J\u001b[31mMallory");       // the name: cleaned when it arrives
            p.Send(hello.Span.ToArray());
            // 250 is no known message type, so the server drops the peer right after its hello.
            p.Send([250, 1, 2, 3]);
        }
        net.Until(() => peers.All(p => p.Closed), "every bad peer dropped");
        var lines = net.Log.Lines;
        // Five connect lines (Ann's two among them) and five drops, of sixty of each.
        Assert.Equal(8, lines.Count(l => l.Contains("Mallory")));
        Assert.DoesNotContain(lines, l => l.Contains('\u001b'));
        Assert.Contains(lines, l => l.Contains("nickname \"[2J[31mMallory\", wanted region \"\\u001B]0;owned\\u0007\\u001B[31m\""));
        // Polled rather than asserted, since the published stats may trail the drops.
        net.Until(() => net.Server.Stats.ProtocolErrors == 60, "every drop counted in the stats");
        Assert.True(ann.SetRoomProperties(new PropertyTable { ["alive"] = true }));
        net.Until(() => ann.CurrentRoom!.Properties.ContainsKey("alive"), "the room still works");
    }
}
