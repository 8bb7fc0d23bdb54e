using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Hud;
using Korvane.Level;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Match;

/// <summary>
/// The game scene: every map of the content folder (the active one chosen by the room), the match
/// controller, and the camera, controls and HUD around it. Its builder takes the scene's settings, so hosts and tests can change them.
/// </summary>
public static class GameScene
{
    /// <summary>Name of the game scene.</summary>
    public const string Name = "Game";

    /// <summary>Name of the character template.</summary>
    public const string CharacterTemplate = "Character";

    /// <summary>Registers the game scene with <paramref name="context"/>'s scene manager.</summary>
    /// <param name="context">The client.</param>
    /// <param name="mapsFolder">Where the maps are; the content folder's "maps" by default.</param>
    /// <param name="configure">Changes the match settings after the scene's defaults are in place.</param>
    public static void Register(EngineContext context, string? mapsFolder = null, Action<GameManager>? configure = null)
    {
        context.SceneManager.Register(Name, _ =>
        {
            var folder = mapsFolder ?? ContentFolder.File("maps");
            var mapData = folder is null ? new List<MapData>() : MapLoader.LoadFolder(folder);
            if (folder is null)
            {
                Helper.LogError(typeof(GameScene), "no content folder was found; the game scene has no maps.");
            }

            var gm = new GameObject("GameManager").AddComponent<GameManager>();
            gm.PlayerTemplate = CharacterTemplate;
            foreach (var data in mapData)
            {
                gm.Maps.Add(MapBuilder.Build(data));
            }

            CharacterTemplates.AddToGameScene(gm, CharacterTemplate);
            CombatTemplates.AddToGameScene(gm);
            MatchHud.AddToGameScene(gm);
            gm.GameObject.AddComponent<SpectatorView>();
            configure?.Invoke(gm);
        });
    }
}
