using Korvane.Engine;

namespace Korvane;

/// <summary>
/// The component of the loading scene: on its first frame it loads <see cref="DataCarrier.sceneToLoad"/>
/// through the network service (or, for a client without one, the scene manager) and follows the progress.
/// </summary>
public sealed class LoadingScreenManager : Behaviour
{
    /// <summary>Load progress, 0 to 1, for the loading bar.</summary>
    public float progress;

    private SceneLoadOperation? operation;

    /// <summary>Registers the loading scene unless one is registered already.</summary>
    public static void RegisterIfMissing(SceneManager scenes)
    {
        if (!scenes.Has(DataCarrier.LoadingSceneName))
        {
            scenes.Register(DataCarrier.LoadingSceneName, _ => new GameObject("Loading Screen").AddComponent<LoadingScreenManager>());
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        string scene = DataCarrier.sceneToLoad;
        var network = NetworkService.Current;
        if (network is null || !network.LoadLevel(scene))
        {
            operation = SceneManager.Current.LoadSceneAsync(scene);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        progress = operation?.Progress ?? NetworkService.Current?.LevelLoadingProgress ?? 0;
    }
}
