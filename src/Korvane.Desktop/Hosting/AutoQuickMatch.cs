using Korvane.Engine;

namespace Korvane.Desktop.Hosting;

/// <summary>
/// Presses the main menu's quick-match button whenever the menu offers it (connected and idle): what a
/// bot client or a soak run does with <c>--quick-match</c>, match after match.
/// </summary>
public sealed class AutoQuickMatch : Behaviour
{
    /// <inheritdoc />
    protected override void Update()
    {
        var menu = SceneManager.Current.ActiveScene.FindObjectOfType<SampleMainMenu>();
        // The matchmaking layer stays up from the press until the room is left, as it does for a player,
        // who cannot reach the button through it: one press per wait.
        if (menu?.findMatchBTN is { Interactable: true } button && button.IsInteractableNow && menu.findingMatchPanel is not { ActiveSelf: true })
        {
            button.Click();
        }
    }
}
