using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>
/// Ends its object <see cref="delay"/> seconds after every enable: destroys it, or, with
/// <see cref="disableOnly"/> (pooled effects), deactivates it, restarting the timer on each re-enable.
/// </summary>
public sealed class AutoDestroy : Behaviour
{
    /// <summary>Deactivate instead of destroying (for pooled objects).</summary>
    public bool disableOnly;

    /// <summary>Seconds of scaled time.</summary>
    public float delay;

    /// <summary>Deactivates the object.</summary>
    public void Disable() => GameObject.SetActive(false);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (disableOnly)
        {
            CancelInvoke();
            Invoke(nameof(Disable), delay);
        }
        else
        {
            Destroy(GameObject, delay);
        }
    }
}
