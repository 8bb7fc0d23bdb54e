/*
 * Runs the menu's replay screen over an in-memory library, so that the test decides which entries
 * are listed and whether a play is refused. The screen is opened by its menu button, first with an
 * empty library and then with one playable and one broken entry. After that the same row is played
 * twice, once refused and once accepted, to show when the screen stays open. A frame follows each
 * click before its result is read.
 */
using Korvane.Characters;
using Korvane.Engine.UI;
using Korvane.Lobby;
using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Game.Tests.Lobby;

/// <summary>The menu's replay list over a scripted library, in the real menu scene.</summary>
public sealed class ReplaysScreenTests
{
    private sealed class Library : IReplayLibrary
    {
        public List<ReplayListEntry> Entries { get; } = new();

        public List<string> Played { get; } = new();

        public string? Refusal { get; set; }

        public IReadOnlyList<ReplayListEntry> List() => Entries;

        /// <summary>
        /// A null result means the play was accepted, while text is the reason for a refusal. The
        /// path is recorded either way, so refused attempts count in Played too.
        /// </summary>
        public string? Play(string path)
        {
            Played.Add(path);
            return Refusal;
        }
    }

    /// <summary>
    /// A fixed UTC instant; the row shows local time, so the expected text is converted with
    /// ToLocalTime and holds in any time zone.
    /// </summary>
    private static readonly DateTimeOffset At = new(2026, 12, 25, 19, 30, 0, TimeSpan.Zero);

    [Fact]
    public void The_list_shows_date_map_length_and_players_plays_a_row_and_says_why_a_file_cannot_be_played()
    {
        using var c = new BrowserClient("ann");
        var library = new Library();
        c.Context.Services.Set<IReplayLibrary>(library);
        var fit = c.Context.SceneManager.ActiveScene.FindObjectOfType<TitleScreenFit>()!;
        var open = fit.SideButtons!.Single(b => b.GameObject.Name == "Replays button").GetComponent<Button>()!;

        // Nothing kept yet.
        open.Click();
        c.Frame();
        var screen = c.Context.SceneManager.ActiveScene.FindObjectOfType<ReplaysScreen>()!;
        Assert.True(screen.GameObject.ActiveInHierarchy);
        Assert.Equal(ReplaysScreen.EmptyText, screen.StatusText!.Text);
        Assert.Empty(screen.PlayButtons);
        // Hidden again so that the next click opens the screen afresh with the new entries.
        screen.GameObject.SetActive(false);

        // 183 seconds must read 3:03, and of the four players three are named and the fourth
        // becomes "+1". The null at the end marks the entry as playable.
        library.Entries.Add(new ReplayListEntry("/r/new.kvreplay", At, "cliffs", ["ann", "<color=red>eve</color>", "Otto", "Felix"], 183, null));
        library.Entries.Add(new ReplayListEntry("/r/bad.kvreplay", At.AddDays(-1), "", [], 0, "the replay file is cut short"));
        open.Click();
        c.Frame();
        Assert.Equal("", screen.StatusText.Text);
        Assert.Equal(2, screen.PlayButtons.Count);
        string row = screen.RowTexts[0].Text;
        Assert.Contains("CLIFFS", row);
        Assert.Contains("3:03", row);
        Assert.Contains("ann, ", row);
        Assert.Contains(", Otto, +1", row);
        // A name is what a player typed: drawn as it is, never as markup.
        Assert.Equal("ann, <color=red>eve</color>, Otto, +1", Korvane.Engine.Presentation.RichText.Strip(row.Split("   ")[^1]));
        Assert.DoesNotContain("<color=red>", row);
        Assert.Contains(At.ToLocalTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture), row);
        Assert.True(screen.PlayButtons[0].Interactable);
        Assert.False(screen.PlayButtons[1].Interactable);
        Assert.Contains("cut short", screen.RowTexts[1].Text);

        // A refused play leaves the list up and says why in the menu's message.
        library.Refusal = "this replay was made by a newer version of Korvane";
        screen.PlayButtons[0].Click();
        c.Frame();
        Assert.Equal(["/r/new.kvreplay"], library.Played);
        // The two message places are joined because the text may be in either of them at this
        // point.
        Assert.Contains("newer version", DataCarrier.Message + c.PopupText);
        Assert.True(screen.GameObject.ActiveInHierarchy);

        library.Refusal = null;
        screen.PlayButtons[0].Click();
        c.Frame();
        Assert.Equal(2, library.Played.Count);
        Assert.False(screen.GameObject.ActiveInHierarchy);
    }
}
