/*
 * Checks how text is cleaned, cut and measured, first by calling the static rules directly, then
 * by passing names and chat lines between clients and a server. The end-to-end facts sit in an
 * abstract class that takes its network from the constructor, so the sealed pair at the end runs
 * the same facts on each harness. xUnit builds a new instance per test, so each has its own
 * network, which Dispose ends.
 */
using Korvane.Network.Protocol;

namespace Korvane.Network.Tests;

public sealed class TextRuleTests
{
    private const string Smile = "\U0001F600";
    /// <summary>
    /// Eight UTF-16 units and 18 UTF-8 bytes, so counting either gives far more than its single
    /// character.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467";   // one character of five code points
    /// <summary>
    /// Two regional indicators make one character; in a run of flags they must be paired from the
    /// left, or a cut could keep half of one.
    /// </summary>
    private const string Flag = "\U0001F1EB\U0001F1F7";

    /// <summary>
    /// Line feed and tab turn into a space so the words stay apart, while U+2028 and U+2029 vanish
    /// without one.
    /// </summary>
    public static TheoryData<string, string> Cleaning => new()
    {
        { "Ann", "Ann" },
        { "A\u202Enn", "Ann" },                          // right-to-left override
        { "A\u200Bn\u2060n\uFEFF", "Ann" },              // zero-width space, word joiner, byte-order mark
        { "A\u0000n\u001b[2Jn\u007F", "An[2Jn" },        // controls (the escape sequence loses its escape)
        { "two\nlines\ttab", "two lines tab" },
        { "par\u2029sep\u2028", "parsep" },
        { "soft\u00ADhyphen", "softhyphen" },
        { "tag\U000E0041\U000E0042s", "tags" },          // invisible tag characters smuggle text
        { Family, Family },                               // the joiner in an emoji stays
        { "日本語 é ñ", "日本語 é ñ" },
    };

    [Theory]
    [MemberData(nameof(Cleaning))]
    public void Invisible_and_control_characters_are_taken_out_and_visible_text_kept(string raw, string clean)
    {
        Assert.Equal(clean, TextRules.Clean(raw));
    }

    [Fact]
    public void Broken_utf16_is_repaired_not_thrown_on()
    {
        // Smile[0] and Smile[1] are the halves of a surrogate pair; a half on its own becomes one
        // U+FFFD, and a whole pair beside it is left alone.
        Assert.Equal("a\uFFFDb", TextRules.Clean("a" + Smile[0] + "b"));
        Assert.Equal("\uFFFD" + Smile, TextRules.Clean(Smile[1] + Smile));
        Assert.Equal(Smile, TextRules.Clean(Smile));
    }

    public static TheoryData<string, int, int, string> Cuts => new()
    {
        // text, characters allowed, bytes allowed, what is kept
        { new string('a', 31) + Smile + "b", 32, 128, new string('a', 31) + Smile },   // the emoji at the limit stays whole
        { new string('a', 31) + Family, 32, 128, new string('a', 31) + Family },
        { new string('a', 30) + Flag + Flag, 31, 128, new string('a', 30) + Flag },
        { "e\u0301e\u0301e\u0301", 2, 128, "e\u0301e\u0301" },                        // a letter and its accent are one
        { new string('日', 50), 500, 30, new string('日', 10) },                       // three bytes each
        { Smile + Smile, 10, 6, Smile },                                               // never half of one
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Text_is_cut_between_characters_by_count_and_by_bytes(string text, int characters, int bytes, string kept)
    {
        var limit = new TextLimit("text", characters, bytes);
        string cut = TextRules.Cut(text, limit);
        Assert.Equal(kept, cut);
        Assert.Null(TextRules.Problem(cut, limit));
        // A problem is reported exactly when the cut removed something. Only the Family row fits
        // whole (31 letters and one emoji, 32 characters in 49 bytes), so it alone covers the case
        // without a problem.
        Assert.Equal(cut.Length == text.Length, TextRules.Problem(text, limit) is null);
    }

    [Fact]
    public void The_problem_says_which_limit_in_words()
    {
        // At three bytes each, 300 of these take 900 bytes and pass both limits; 342 take 1026 and
        // break only the byte limit, while 501 z's break only the character limit.
        Assert.Null(TextRules.Problem(new string('日', 300), TextRules.ChatMessage));
        Assert.Equal("A chat message may take at most 1024 bytes; this one takes 1026 (fewer characters fit when they are not Latin letters).",
            TextRules.Problem(new string('日', 342), TextRules.ChatMessage));
        Assert.Equal("A chat message may be at most 500 characters long; this one has 501.", TextRules.Problem(new string('z', 501), TextRules.ChatMessage));
        Assert.Equal(500, TextRules.Characters(string.Concat(Enumerable.Repeat(Family, 500))));
    }
}

/// <summary>Names and chat between real clients and the server: the same limits on both sides.</summary>
public abstract class TextScenarios : IDisposable
{
    protected TextScenarios(NetHarness net) => Net = net;

    protected NetHarness Net { get; }

    public void Dispose()
    {
        Net.Dispose();
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void A_name_with_an_emoji_at_the_limit_arrives_whole_and_cleaned_everywhere()
    {
        // The override has to go before the count, or the name would come to 33 characters and
        // lose its last emoji.
        string name = "\u202E" + new string('n', 30) + "\U0001F600\U0001F600";
        var a = Net.NewClient(name);
        Assert.Equal(new string('n', 30) + "\U0001F600\U0001F600", a.NickName);   // 32 characters, 34 UTF-16 units
        var b = Net.NewClient("Bob");
        Net.Create(a, "names");
        Net.Join(b, "names");
        Net.Until(() => b.CurrentRoom!.PlayerCount == 2, "both in");
        Assert.Equal(a.NickName, b.CurrentRoom!.MasterClient!.NickName);
        Assert.DoesNotContain('\uFFFD', b.CurrentRoom.MasterClient.NickName);
    }

    [Fact]
    public void Chat_over_the_byte_limit_is_refused_by_the_client_with_a_reason_and_nobody_is_disconnected()
    {
        var x = Net.NewChat();
        var warnings = new List<string>();
        var heard = new List<string>();
        x.DebugReturn += (_, m) => warnings.Add(m);
        x.MessagesReceived += (_, _, m) => heard.AddRange(m);
        // Hooked up before Connect, so the subscription goes out once the connection is reported.
        x.Connected += () => x.Subscribe(["open"]);
        x.Connect("korvane-chat", "0.1", "Ann");
        Net.Until(() => x.SubscribedChannels.Contains("open"), "subscribed");

        string tooLong = new string('日', 342);
        Assert.NotNull(ChatClient.MessageProblem(tooLong));
        Assert.False(x.PublishMessage("open", tooLong));
        Assert.Contains(warnings, w => w.Contains("at most 1024 bytes"));
        // 904 bytes in 301 characters, inside both limits.
        string fits = new string('日', 300) + "\U0001F600";
        Assert.True(x.PublishMessage("open", fits));
        Assert.True(x.PublishMessage("open", "line\u202E one\ntwo"));
        Net.Until(() => heard.Count == 2, "both lines back");
        // A refused line that had gone out anyway would show up here as an extra or misplaced
        // entry.
        Assert.Equal([fits, "line one two"], heard);
        Assert.Equal(ChatState.Connected, x.State);
    }
}

public sealed class UdpTextScenarios() : TextScenarios(new UdpHarness());

public sealed class MemoryTextScenarios() : TextScenarios(new MemoryHarness());
