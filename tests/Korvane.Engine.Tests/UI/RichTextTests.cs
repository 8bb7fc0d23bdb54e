/*
 * Checks that colour markup becomes plain text plus runs, each with a start, a length and a
 * colour, and that escaped text is not read as markup. The markup tests parse a string over a base
 * colour and compare the text and the runs. Describe flattens the runs into one string, so a wrong
 * boundary and a wrong colour both show in a single comparison. The last test covers the colour
 * parser alone.
 */
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.UI;

public sealed class RichTextTests
{
    private static string Describe(RichText t) =>
        string.Join(" | ", t.Runs.Select(r => $"{t.Plain.Substring(r.Start, r.Length)}={r.Color.ToHex()}"));

    /// <summary>
    /// An unclosed tag colours to the end and a stray closing tag vanishes. An unknown tag or
    /// colour name stays as typed, though the closing tag after it is still dropped.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain=#FFFFFFFF")]
    [InlineData("<color=red>Ann</color> killed Bo", "Ann killed Bo", "Ann=#FF0000FF |  killed Bo=#FFFFFFFF")]
    [InlineData("<color=#00FF00>a<color=#0000FF80>b</color>c</color>d", "abcd", "a=#00FF00FF | b=#0000FF80 | c=#00FF00FF | d=#FFFFFFFF")]
    [InlineData("<color=cyan>x", "x", "x=#00FFFFFF")]
    [InlineData("a</color>b", "ab", "ab=#FFFFFFFF")]
    [InlineData("<b>bold?</b> <color=nope>y</color>", "<b>bold?</b> <color=nope>y", "<b>bold?</b> <color=nope>y=#FFFFFFFF")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "1 < 2 > 0=#FFFFFFFF")]
    [InlineData("", "", "")]
    public void Markup_becomes_plain_text_and_colour_runs(string markup, string plain, string runs)
    {
        var t = RichText.Parse(markup, Color.White);

        Assert.Equal(plain, t.Plain);
        Assert.Equal(runs, Describe(t));
    }

    [Fact]
    public void The_base_colour_multiplies_the_runs()
    {
        var t = RichText.Parse("<color=#FF8000>hi</color>", Color.White.WithAlpha(0.5f));

        // The channels multiply: 0x80 gives 128/255 times 1, and full alpha times 0.5 gives 0.5.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 0.5f), t.Runs[0].Color);
    }

    [Theory]
    [InlineData("<color=red>evil</color>")]
    [InlineData("</color><color=#000000>x")]
    [InlineData("a\u200B<\u200Bcolor=red>b")]
    [InlineData("<<color=red>>")]
    public void Escaped_player_text_shows_exactly_as_typed_and_cannot_colour_anything(string typed)
    {
        var line = "<color=yellow>" + RichText.Escape(typed) + "</color> after";
        var t = RichText.Parse(line, Color.White);

        // Escaping drops zero-width spaces, so the expected text and its length leave them out.
        string expected = typed.Replace("\u200B", string.Empty);
        Assert.Equal(expected + " after", t.Plain);
        Assert.Equal(2, t.Runs.Count);
        Assert.Equal(Color.Yellow.ToHex(), t.Runs[0].Color.ToHex());
        Assert.Equal(expected.Length, t.Runs[0].Length);
    }

    [Theory]
    [InlineData("#FF000080", 1, 0, 0, 128)]
    [InlineData("00ff00", 0, 1, 0, 255)]
    [InlineData("darkgrey", 0.1, 0.1, 0.1, 255)]
    public void Colours_parse_from_hex_and_names(string text, double r, double g, double b, int a)
    {
        Assert.True(Color.TryParse(text, out var c));
        Assert.Equal((float)r, c.R, 3);
        Assert.Equal((float)g, c.G, 3);
        Assert.Equal((float)b, c.B, 3);
        Assert.Equal(a, c.A8);
        // Five digits are refused; six get alpha 255 and eight carry their own.
        Assert.False(Color.TryParse("#12345", out _));
    }
}
