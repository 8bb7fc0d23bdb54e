using Korvane.Engine;

namespace Korvane.Characters;

/// <summary>
/// Carries the player's choices, the pop-up message and the next scene's name across scene loads. It
/// has no instances; its state belongs to the current client (several clients can share a process), so
/// it survives every scene change of that client and starts over with each new client: character 0,
/// no hat.
/// </summary>
public static class DataCarrier
{
    /// <summary>Name of the small scene that loads <see cref="SceneToLoad"/>.</summary>
    public const string LoadingSceneName = "LoadingScreen";

    /// <summary>Index into <see cref="Characters"/> of the character the local player chose.</summary>
    public static int ChosenCharacter
    {
        get => State.ChosenCharacter;
        set => State.ChosenCharacter = value;
    }

    /// <summary>
    /// The playable characters in selection order. The character selector replaces it on its first frame;
    /// until then it is the catalogue's list, so a match started without the menu still resolves
    /// character indexes.
    /// </summary>
    public static List<CharacterData> Characters
    {
        get => State.Characters ??= Catalogue.Current.Characters;
        set => State.Characters = value;
    }

    /// <summary>Index into <c>ItemDatabase.hats</c> of the hat the local player wears; −1 = none.</summary>
    public static int ChosenHat
    {
        get => State.ChosenHat;
        set => State.ChosenHat = value;
    }

    /// <summary>One-line message for the main menu's pop-up; a newer one replaces an unshown older one.</summary>
    public static string Message
    {
        get => State.Message;
        set => State.Message = value ?? "";
    }

    /// <summary>The scene the loading scene goes to.</summary>
    public static string SceneToLoad
    {
        get => State.SceneToLoad;
        set => State.SceneToLoad = value ?? "";
    }

    /// <summary>The chosen character's catalogue entry, or null when the index is out of range.</summary>
    public static CharacterData? ChosenCharacterData => GetCharacter(ChosenCharacter);

    private static CarriedState State
    {
        get
        {
            var services = EngineContext.RequireCurrent().Services;
            var state = services.Get<CarriedState>();
            if (state is null)
            {
                state = new CarriedState();
                services.Set(state);
            }

            return state;
        }
    }

    /// <summary>The character at <paramref name="index"/>, or null when there is none.</summary>
    public static CharacterData? GetCharacter(int index)
    {
        var list = Characters;
        return index >= 0 && index < list.Count ? list[index] : null;
    }

    /// <summary>Goes to <paramref name="sceneName"/> through the loading scene (the current scene is unloaded).</summary>
    public static void LoadScene(string sceneName)
    {
        SceneToLoad = sceneName;
        SceneManager.Current.LoadScene(LoadingSceneName);
    }

    private sealed class CarriedState
    {
        public int ChosenCharacter;
        public List<CharacterData>? Characters;
        public int ChosenHat = -1;
        public string Message = "";
        public string SceneToLoad = "";
    }
}
