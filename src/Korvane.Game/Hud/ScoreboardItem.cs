using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;

namespace Korvane.Hud;

/// <summary>One row of the scoreboard: name, kills, deaths and score of one participant.</summary>
public sealed class ScoreboardItem : Behaviour
{
    /// <summary>Name colour of everybody else.</summary>
    public Color others = Color.White;

    /// <summary>Name colour of the local player.</summary>
    public Color you = new(0.2f, 0.9f, 1f);

    /// <summary>The name.</summary>
    public Label? nameText;

    /// <summary>Kills.</summary>
    public Label? killsText;

    /// <summary>Deaths.</summary>
    public Label? deathsText;

    /// <summary>Kills plus other score.</summary>
    public Label? scoreText;

    /// <summary>The participant shown.</summary>
    public PlayerInstance? represented;

    /// <inheritdoc />
    protected override void Start()
    {
        if (nameText && represented is not null)
        {
            nameText!.Color = represented.isMine ? you : others;
            nameText.Text = HudText.Fit(represented.playerName, nameText);
        }
    }
}

/// <summary>One fixed slot of the leaderboard.</summary>
public sealed class LeaderboardItem
{
    /// <summary>The participant's name.</summary>
    public Label? playerName;

    /// <summary>The participant's score.</summary>
    public Label? score;
}
