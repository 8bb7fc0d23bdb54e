using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// Lets a HUD text stay for <see cref="hold"/> seconds, fades it over <see cref="fade"/> seconds and then
/// removes it, so kill-feed lines and countdown numbers do not pile up. A pop in scale at the start makes
/// a new line catch the eye.
/// </summary>
public sealed class FadeOut : Behaviour
{
    /// <summary>Seconds at full strength.</summary>
    public float hold = 4f;

    /// <summary>Seconds of fading.</summary>
    public float fade = 0.6f;

    /// <summary>Scale at the start, easing to 1 (1 = no pop).</summary>
    public float popScale = 1f;

    /// <summary>Seconds of the pop.</summary>
    public float popTime = 0.2f;

    /// <summary>Seconds since the text appeared.</summary>
    public float age;

    private CanvasGroup? group;

    /// <inheritdoc />
    protected override void Awake() => group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();

    /// <inheritdoc />
    protected override void Update()
    {
        age += Time.DeltaTime;
        if (popScale != 1f)
        {
            float t = Math.Clamp(age / popTime, 0, 1);
            float s = popScale + ((1 - popScale) * t);
            Transform.LocalScale = new System.Numerics.Vector2(s, s);
        }

        float alpha = age <= hold ? 1 : 1 - ((age - hold) / Math.Max(fade, 0.0001f));
        if (group)
        {
            group!.Alpha = Math.Clamp(alpha, 0, 1);
        }

        if (age >= hold + fade)
        {
            Destroy(GameObject);
        }
    }
}

/// <summary>Hides <see cref="target"/> whenever this object is shown, and shows it <see cref="delay"/> seconds later.</summary>
public sealed class ShowAfterDelay : Behaviour
{
    /// <summary>Seconds before <see cref="target"/> appears.</summary>
    public float delay = 3f;

    /// <summary>What appears.</summary>
    public GameObject? target;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (target)
        {
            target!.SetActive(false);
            CancelInvoke(nameof(Show));
            Invoke(nameof(Show), delay);
        }
    }

    private void Show()
    {
        if (target)
        {
            target!.SetActive(true);
        }
    }
}

/// <summary>Hides its object <see cref="after"/> seconds after each time it is shown (popups).</summary>
public sealed class HideAfter : Behaviour
{
    /// <summary>Seconds the object stays.</summary>
    public float after = 2f;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), after);
    }

    /// <inheritdoc />
    protected override void OnDisable() => CancelInvoke(nameof(Hide));

    private void Hide() => GameObject.SetActive(false);
}
