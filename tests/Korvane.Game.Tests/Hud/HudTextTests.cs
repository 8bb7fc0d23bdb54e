/*
 * Checks how names too wide for their space are shortened on the HUD. The theory calls the
 * shortening directly and tests three things: the result fits the width, a name that already fits
 * comes back unchanged, and a cut name keeps only whole user-visible characters before the
 * ellipsis. The other test runs a real leaderboard in a rig, so that the slot's own layout decides
 * the width.
 */
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;

namespace Korvane.Game.Tests.Hud;

public sealed class HudTextTests
{
    private static readonly TextStyle Style = new() { FontSize = 24, Bold = true };

    [Theory]
    [InlineData("Ann", 190f, false)]                                     // fits: unchanged
    [InlineData("Alexandria_Longname_24ch", 190f, true)]                 // cut to the width with the mark
    [InlineData("Zoë👩‍🚀👩‍🚀👩‍🚀👩‍🚀👩‍🚀👩‍🚀👩‍🚀👩‍🚀👩‍🚀", 100f, true)]  // never inside a character as people see it
    public void A_name_too_wide_for_its_box_is_cut_with_an_ellipsis(string name, float width, bool cut)
    {
        var measurer = EstimatingTextMeasurer.Instance;

        string shown = HudText.Shorten(name, Style, width, measurer);

        Assert.True(measurer.Measure(shown, Style, float.MaxValue).X <= width, $"\"{shown}\" is wider than {width}");
        if (!cut)
        {
            Assert.Equal(name, shown);
            return;
        }

        Assert.EndsWith(HudText.Ellipsis, shown);
        string kept = shown[..^HudText.Ellipsis.Length];
        // Without this, a result of little more than the ellipsis would pass every other check.
        Assert.True(kept.Length > 2, $"only \"{kept}\" kept");
        var whole = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        var elements = new List<string>();
        while (whole.MoveNext())
        {
            elements.Add(whole.GetTextElement());
        }

        // The part kept is a run of whole characters from the start of the name.
        var keptInfo = new System.Globalization.StringInfo(kept);
        // Taking as many elements from the name as the kept part has exposes a cut inside one.
        // "Zoë" plus half an astronaut (2 of its 5 UTF-16 units) counts as 4 elements, but the
        // name's first 4 span 8 units, not 5.
        Assert.Equal(string.Concat(elements.Take(keptInfo.LengthInTextElements)), kept);
    }

    [Fact]
    public void Long_names_on_the_leaderboard_end_before_the_score()
    {
        using var rig = new HudRig();
        rig.Gm.Roster.GetPlayerInstance(1)!.PlayerName = "Alexandria_Longname_24ch";
        rig.Start();
        rig.Frames(5);

        var slot = rig.Hud.LeaderboardItems.First(s => s.PlayerName!.Text.StartsWith("Alexandria", StringComparison.Ordinal));
        string plain = slot.PlayerName!.Parsed.Plain;
        Assert.EndsWith(HudText.Ellipsis, plain);
        float textRight = slot.PlayerName.Rect.X + EstimatingTextMeasurer.Instance.Measure(plain, slot.PlayerName.Style, float.MaxValue).X;
        // The limit is measured from the score box's right edge: at X 200 and width 100, the name
        // must end by 260.
        Assert.True(textRight <= slot.Score!.Rect.X + slot.Score.Rect.Width - 40f, $"the name ends at {textRight}, the score box starts at {slot.Score.Rect.X}");
    }
}
