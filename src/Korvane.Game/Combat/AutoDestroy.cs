using Korvane.Engine;

namespace Korvane.Combat;

/// <summary>
/// Ends its object <see cref="Delay"/> seconds after every enable: destroys it, or, with
/// <see cref="DisableOnly"/> (pooled effects), deactivates it, restarting the timer on each re-enable.
/// </summary>
public sealed class AutoDestroy : Behaviour
{
    /// <summary>Deactivate instead of destroying (for pooled objects).</summary>
    public bool DisableOnly;

    /// <summary>Seconds of scaled time.</summary>
    public float Delay;

    /// <summary>Deactivates the object.</summary>
    public void Disable() => GameObject.SetActive(false);

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (DisableOnly)
        {
            CancelInvoke();
            Invoke(nameof(Disable), Delay);
        }
        else
        {
            Destroy(GameObject, Delay);
        }
    }
}
