using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// Lets a HUD text stay for <see cref="Hold"/> seconds, fades it over <see cref="Fade"/> seconds and then
/// removes it, so kill-feed lines and countdown numbers do not pile up. A pop in scale at the start makes
/// a new line catch the eye.
/// </summary>
public sealed class FadeOut : Behaviour
{
    /// <summary>Seconds at full strength.</summary>
    public float Hold = 4f;

    /// <summary>Seconds of fading.</summary>
    public float Fade = 0.6f;

    /// <summary>Scale at the start, easing to 1 (1 = no pop).</summary>
    public float PopScale = 1f;

    /// <summary>Seconds of the pop.</summary>
    public float PopTime = 0.2f;

    /// <summary>Seconds since the text appeared.</summary>
    public float Age;

    private CanvasGroup? group;

    /// <inheritdoc />
    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <inheritdoc />
    protected override void Update()
    {
        Age += Time.DeltaTime;
        if (PopScale != 1f)
        {
            float t = Math.Clamp(Age / PopTime, 0, 1);
            float s = PopScale + ((1 - PopScale) * t);
            Transform.LocalScale = new System.Numerics.Vector2(s, s);
        }

        float alpha = Age <= Hold ? 1 : 1 - ((Age - Hold) / Math.Max(Fade, 0.0001f));
        if (Exists(group))
        {
            group.Alpha = Math.Clamp(alpha, 0, 1);
        }

        if (Age >= Hold + Fade)
        {
            Destroy(GameObject);
        }
    }
}

/// <summary>Hides <see cref="Target"/> whenever this object is shown, and shows it <see cref="Delay"/> seconds later.</summary>
public sealed class ShowAfterDelay : Behaviour
{
    /// <summary>Seconds before <see cref="Target"/> appears.</summary>
    public float Delay = 3f;

    /// <summary>What appears.</summary>
    public GameObject? Target;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (Exists(Target))
        {
            Target.SetActive(false);
            CancelInvoke(nameof(Show));
            Invoke(nameof(Show), Delay);
        }
    }

    private void Show()
    {
        if (Exists(Target))
        {
            Target.SetActive(true);
        }
    }
}

/// <summary>Hides its object <see cref="After"/> seconds after each time it is shown (popups).</summary>
public sealed class HideAfter : Behaviour
{
    /// <summary>Seconds the object stays.</summary>
    public float After = 2f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), After);
    }

    /// <inheritdoc />
    protected override void OnDisable() => CancelInvoke(nameof(Hide));

    private void Hide() => GameObject.SetActive(false);
}
