namespace Korvane.Engine;

/// <summary>The progress of a scene load started by <see cref="SceneManager.LoadSceneAsync"/>.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>0 when requested, rising as the build proceeds, 1 once the scene is active.</summary>
    public float Progress { get; internal set; }

    /// <summary>True once the scene is active (or the load failed, see <see cref="Failed"/>).</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True when the load could not happen (unknown scene, or a newer load replaced it).</summary>
    public bool Failed { get; internal set; }

    /// <summary>Raised once when the load is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void Finish(bool failed)
    {
        Failed = failed;
        if (!failed)
        {
            Progress = 1;
        }

        IsDone = true;
        Completed?.Invoke(this);
    }
}
