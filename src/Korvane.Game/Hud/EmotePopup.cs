using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The speech bubble that floats beside a character and shows an emote picture for a few seconds. Every
/// character makes one when it starts; the "Emote" RPC hands it the picture's number on every client.
/// Over other players' characters the bubble turns to face the middle of the screen, so it never hangs
/// off the edge; the local player's own bubble keeps the way its template faces.
/// </summary>
/// <remarks>
/// The bubble's root (<see cref="rootFlipper"/>) is mirrored by a horizontal scale of 1 or −1. The picture
/// sits on a child whose own scale is negative both ways, and the bubble sets the picture's flip flags
/// exactly when the root's scale is positive in that direction; the two always cancel, so a question
/// mark reads the right way round whichever way the bubble faces.
/// </remarks>
public sealed class EmotePopup : Behaviour, IEmoteBubble, IDebugDrawable
{
    /// <summary>Name of the bubble's template.</summary>
    public const string TemplateName = "Hud.EmotePopup";

    /// <summary>Animator parameter that starts the closing animation.</summary>
    public const string CloseParameter = "close";

    /// <summary>Seconds of the opening pop.</summary>
    public const float OpenSeconds = 0.22f;

    /// <summary>Seconds of the closing shrink; the bubble hides at its end.</summary>
    public const float CloseSeconds = 0.16f;

    /// <summary>The emote pictures shipped with the game, in the order of their emote numbers.</summary>
    public static readonly IReadOnlyList<string> Pictures =
        ["emote.happy", "emote.angry", "emote.laugh", "emote.cry", "emote.thumbsup", "emote.skull", "emote.heart", "emote.question"];

    /// <summary>Emote pictures (sprite names); the emote number is the index.</summary>
    public List<string> emotes = [];

    /// <summary>Seconds after a shown emote during which further emotes are ignored.</summary>
    public float coolDown = 2f;

    /// <summary>Seconds the emote stays open before it is told to close.</summary>
    public float duration = 3f;

    /// <summary>Offset from the owner's position; the horizontal part is mirrored with the bubble.</summary>
    public Vector2 followOffset;

    /// <summary>Its horizontal part (pixels) sets where on screen the bubble flips; both parts are the debug box's size.</summary>
    public Vector2 screenBound;

    /// <summary>Offset of the debug box, mirrored with the bubble.</summary>
    public Vector2 boundOffset;

    /// <summary>The bubble's visible root: shown and hidden as a whole, mirrored by a horizontal scale of ±1.</summary>
    public GameObject? rootFlipper;

    /// <summary>Draws the emote picture.</summary>
    public SpriteRenderer? emoteRend;

    /// <summary>The bubble's animation, with the bool parameter "close".</summary>
    public Animator? anim;

    /// <summary>What the opening and closing animations scale (the bubble and picture, not the root).</summary>
    public Transform? popper;

    /// <summary>The character the bubble belongs to.</summary>
    public PlayerController? owner;

    /// <summary>Centre of the debug box, recomputed every frame.</summary>
    public Vector2 finalBoundOffset;

    /// <summary>Cool-down left, seconds.</summary>
    public float curCD;

    /// <summary>The owner is the local human player.</summary>
    public bool isOurOwn;

    /// <inheritdoc />
    public bool isReady => curCD <= 0;

    /// <inheritdoc />
    public void Bind(PlayerController character) => owner = character;

    /// <summary>Opens the bubble with picture <paramref name="emoteID"/>.</summary>
    public void Show(int emoteID)
    {
        if (rootFlipper)
        {
            rootFlipper!.SetActive(false);
            rootFlipper.SetActive(true);
        }

        if (anim)
        {
            anim!.SetBool(CloseParameter, false);
            anim.Play("Open");
        }

        if (emoteRend && emoteID >= 0 && emoteID < emotes.Count)
        {
            emoteRend!.Sprite = AssetCatalog.Current.GetSprite(emotes[emoteID]);
        }

        curCD = coolDown;

        // An earlier pending close still fires at its own time and closes the new emote early.
        Invoke(nameof(DoneShow), duration);
    }

    /// <summary>Closes the bubble at once.</summary>
    public void Hide()
    {
        if (rootFlipper)
        {
            rootFlipper!.SetActive(false);
        }
    }

    /// <summary>Tells the animation to close the bubble.</summary>
    public void DoneShow()
    {
        if (anim)
        {
            anim!.SetBool(CloseParameter, true);
        }
    }

    /// <summary>Animation event at the end of the closing animation.</summary>
    public void Closed() => Hide();

    /// <inheritdoc />
    public void CollectDebugShapes(List<DebugShape> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (rootFlipper && rootFlipper!.ActiveSelf)
        {
            into.Add(new DebugShape(finalBoundOffset, screenBound, new Vector4(1f, 0.92f, 0.016f, 1f), Filled: false));
        }
    }

    /// <summary>Builds the bubble: root, bubble picture, emote picture and the open/close graph.</summary>
    public static GameObject Build()
    {
        var go = new GameObject("EmotePopup");
        var popup = go.AddComponent<EmotePopup>();
        popup.emotes = [.. Pictures];
        popup.followOffset = new Vector2(0.42f, 1.05f);
        popup.screenBound = new Vector2(1.7f, 1.7f);
        popup.boundOffset = new Vector2(0.85f, 0.9f);

        var root = new GameObject("Root");
        root.Transform.SetParent(go.Transform, worldPositionStays: false);
        popup.rootFlipper = root;

        var pop = new GameObject("Pop");
        pop.Transform.SetParent(root.Transform, worldPositionStays: false);
        popup.popper = pop.Transform;

        var bubble = pop.AddComponent<SpriteRenderer>();
        bubble.Sprite = AssetCatalog.Current.GetSprite("ui.bubble");
        bubble.SortingOrder = 30;

        // The bubble picture's pivot is the tip of its tail; the body's middle is up and to the right.
        var picture = new GameObject("Emote");
        picture.Transform.SetParent(pop.Transform, worldPositionStays: false);
        picture.Transform.LocalPosition = new Vector2(0.52f, 0.82f);
        picture.Transform.LocalScale = new Vector2(-0.78f, -0.78f);
        var emote = picture.AddComponent<SpriteRenderer>();
        emote.SortingOrder = 31;
        emote.FlipX = true;
        emote.FlipY = true;
        popup.emoteRend = emote;

        var controller = new AnimatorController("EmotePopup") { DefaultState = "Open" };
        controller.AddParameter(CloseParameter, AnimatorParameterType.Bool);
        controller.AddState("Open", OpenSeconds);
        controller.AddState("Closing", CloseSeconds).AddEvent(CloseSeconds, nameof(Closed));
        controller.AddAnyStateTransition("Closing", new AnimatorCondition(CloseParameter, AnimatorConditionMode.If));
        popup.anim = go.AddComponent<Animator>();
        popup.anim.Controller = controller;
        return go;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Hide();
        isOurOwn = owner && owner!.isPlayerOurs;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool shown = rootFlipper && rootFlipper!.ActiveSelf;
        if (owner && shown)
        {
            Follow();
        }
        else if (!owner && !shown)
        {
            // A character makes a new bubble each life; the old one goes once its last emote has closed.
            Destroy(GameObject);
            return;
        }

        if (curCD > 0)
        {
            curCD -= Time.DeltaTime;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (popper is not null && anim)
        {
            float s = PopScale(anim!.CurrentStateName, anim.StateTime);
            popper.LocalScale = new Vector2(s, s);
        }
    }

    /// <summary>Size of the bubble during its animations: an overshooting pop when opening, a shrink when closing.</summary>
    public static float PopScale(string state, float time)
    {
        if (state == "Closing")
        {
            return Math.Clamp(1f - (time / CloseSeconds), 0f, 1f);
        }

        // Ease out with a little overshoot ("back" easing).
        float t = Math.Clamp(time / OpenSeconds, 0f, 1f) - 1f;
        const float overshoot = 1.8f;
        return 1f + (t * t * (((overshoot + 1f) * t) + overshoot));
    }

    private void Follow()
    {
        var root = rootFlipper!.Transform;
        var ownerPosition = owner!.Transform.DrawnPosition;
        if (!isOurOwn && Camera2D.Main is { } camera)
        {
            float screenX = camera.WorldToScreen(ownerPosition).X;
            float width = camera.PixelRect.Width;
            float side = screenX < (width - screenBound.X) * 0.5f ? 1f : -1f;
            root.LocalScale = new Vector2(side, 1f);
            if (emoteRend)
            {
                emoteRend!.FlipX = root.LocalScale.X > 0;
                emoteRend.FlipY = root.LocalScale.Y > 0;
            }
        }

        var scale = root.LocalScale;
        Transform.Position = ownerPosition + new Vector2(followOffset.X * scale.X, followOffset.Y);
        finalBoundOffset = Transform.Position + new Vector2(boundOffset.X * scale.X, boundOffset.Y * scale.Y);
    }
}
