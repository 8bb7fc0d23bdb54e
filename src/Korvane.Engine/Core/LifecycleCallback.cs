namespace Korvane.Engine;

/// <summary>The per-behaviour callbacks the frame dispatches.</summary>
internal enum LifecycleCallback
{
    Awake,
    OnEnable,
    Start,
    Update,
    LateUpdate,
    FixedUpdate,
    OnDisable,
    OnDestroy,
}
