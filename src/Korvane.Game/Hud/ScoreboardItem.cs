using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;

namespace Korvane.Hud;

/// <summary>One row of the scoreboard: name, kills, deaths and score of one participant.</summary>
public sealed class ScoreboardItem : Behaviour
{
    /// <summary>Name colour of everybody else.</summary>
    public Color Others = Color.White;

    /// <summary>Name colour of the local player.</summary>
    public Color You = new(0.2f, 0.9f, 1f);

    /// <summary>The name.</summary>
    public Label? NameText;

    /// <summary>Kills.</summary>
    public Label? KillsText;

    /// <summary>Deaths.</summary>
    public Label? DeathsText;

    /// <summary>Kills plus other score.</summary>
    public Label? ScoreText;

    /// <summary>Mutes or hears again the participant's chat; shown for other human players only.</summary>
    public Button? MuteButton;

    /// <summary>The mute button's caption ("Mute" or "Muted").</summary>
    public Label? MuteText;

    /// <summary>The participant shown.</summary>
    public PlayerInstance? Represented;

    /// <inheritdoc />
    protected override void Start() => ShowName();

    /// <summary>Makes the row stand for <paramref name="player"/> (a row is reused when the order changes).</summary>
    public void Show(PlayerInstance player)
    {
        Represented = player;
        ShowName();
    }

    private void ShowName()
    {
        if (Exists(NameText) && Represented is not null)
        {
            NameText.Color = Represented.IsMine ? You : Others;
            NameText.Text = HudText.Fit(Represented.PlayerName, NameText);
        }
    }
}

/// <summary>One fixed slot of the leaderboard.</summary>
public sealed class LeaderboardItem
{
    /// <summary>The participant's name.</summary>
    public Label? PlayerName;

    /// <summary>The participant's score.</summary>
    public Label? Score;
}
