using Korvane.Engine.Assets;

namespace Korvane.Engine.Presentation;

/// <summary>
/// A one-shot frame sequence (an explosion ring, a dust puff, a muzzle flash) shown on the object's
/// <see cref="SpriteRenderer"/>: it starts over each time the object is activated and, when the last
/// frame has been shown for its time, does what <see cref="WhenDone"/> says, so a pooled effect goes
/// back to its pool by itself.
/// </summary>
public sealed class FrameEffect : Behaviour
{
    private float time;
    private bool done;

    /// <summary>The frames; null shows nothing and ends at once.</summary>
    public SpriteAnimation? Animation { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Repeat instead of ending (then <see cref="WhenDone"/> never runs).</summary>
    public bool Loop { get; set; }

    /// <summary>What happens to the object at the end; by default it deactivates (back to its pool).</summary>
    public EffectEndAction WhenDone { get; set; } = EffectEndAction.Deactivate;

    /// <summary>True once the sequence has ended.</summary>
    public bool IsDone => done;

    /// <summary>Index of the frame shown.</summary>
    public int CurrentFrame { get; private set; }

    /// <summary>Sets <see cref="Animation"/> from the context's catalogue by name (a placeholder when missing).</summary>
    public void SetAnimation(string animationName) => Animation = AssetCatalog.For(Context).GetAnimation(animationName);

    /// <summary>Starts the sequence from its first frame.</summary>
    public void Restart()
    {
        time = 0f;
        done = false;
        Show(0);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Restart();

    /// <inheritdoc />
    protected override void Update()
    {
        if (done)
        {
            return;
        }

        var animation = Animation;
        if (animation is null)
        {
            Finish();
            return;
        }

        time += Time.DeltaTime * Speed;
        int frame = (int)(time * animation.FramesPerSecond);
        int count = animation.Frames.Count;
        if (frame >= count && !Loop)
        {
            Finish();
            return;
        }

        Show(frame % count);
    }

    private void Show(int frame)
    {
        CurrentFrame = frame;
        if (Animation is { } animation && GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = animation.Frames[Math.Clamp(frame, 0, animation.Frames.Count - 1)];
        }
    }

    private void Finish()
    {
        done = true;
        switch (WhenDone)
        {
            case EffectEndAction.Deactivate: GameObject.SetActive(false); break;
            case EffectEndAction.Destroy: Destroy(GameObject); break;
        }
    }
}
