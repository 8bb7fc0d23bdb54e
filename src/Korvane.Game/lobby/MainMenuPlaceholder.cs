using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The main menu until the real one exists: it takes the message other scenes left for the player and
/// shows it (writes it to the log).
/// </summary>
public sealed class MainMenuPlaceholder : Behaviour
{
    /// <summary>Name of the menu scene.</summary>
    public const string SceneName = "MainMenu";

    /// <summary>The message taken from <see cref="DataCarrier.message"/> when the menu opened.</summary>
    public string shownMessage = "";

    /// <summary>Registers the placeholder menu unless a menu scene is registered already.</summary>
    public static void RegisterIfMissing(SceneManager scenes)
    {
        if (!scenes.Has(SceneName))
        {
            scenes.Register(SceneName, _ => new GameObject("Main Menu").AddComponent<MainMenuPlaceholder>());
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        shownMessage = DataCarrier.message;
        if (shownMessage.Length > 0)
        {
            Log.Info(shownMessage);
            DataCarrier.message = "";
        }
    }
}
