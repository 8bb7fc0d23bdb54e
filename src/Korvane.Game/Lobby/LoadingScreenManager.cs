using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Platform;

namespace Korvane.Lobby;

/// <summary>
/// The component of the loading scene: on its first frame it loads <see cref="DataCarrier.SceneToLoad"/>
/// through the network service (or, for a client without one, the scene manager) and shows the progress
/// on <see cref="LoadingBar"/>.
/// </summary>
public sealed class LoadingScreenManager : Behaviour
{
    /// <summary>The progress bar, 0 to 1; the scene sets it.</summary>
    public Slider? LoadingBar;

    /// <summary>Load progress, 0 to 1, as last shown.</summary>
    public float Progress;

    private SceneLoadOperation? operation;

    /// <inheritdoc />
    protected override void Start()
    {
        string scene = DataCarrier.SceneToLoad;
        var network = NetworkService.Current;
        if (network is null || !network.LoadLevel(scene))
        {
            operation = SceneManager.Current.LoadSceneAsync(scene);
        }

        Show(0);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        Show(operation?.Progress ?? NetworkService.Current?.LevelLoadingProgress ?? 0);
    }

    private void Show(float value)
    {
        Progress = Math.Clamp(value, 0f, 1f);
        if (LoadingBar is not null)
        {
            LoadingBar.MinValue = 0;
            LoadingBar.MaxValue = 1;
            LoadingBar.SetValueWithoutNotify(Progress);
        }
    }
}
