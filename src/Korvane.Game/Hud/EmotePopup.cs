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
/// The bubble's root (<see cref="RootFlipper"/>) is mirrored by a horizontal scale of 1 or −1. The picture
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
    public List<string> Emotes = [];

    /// <summary>Seconds after a shown emote during which further emotes are ignored.</summary>
    public float CoolDown = 2f;

    /// <summary>Seconds the emote stays open before it is told to close.</summary>
    public float Duration = 3f;

    /// <summary>Offset from the owner's position; the horizontal part is mirrored with the bubble.</summary>
    public Vector2 FollowOffset;

    /// <summary>Its horizontal part (pixels) sets where on screen the bubble flips; both parts are the debug box's size.</summary>
    public Vector2 ScreenBound;

    /// <summary>Offset of the debug box, mirrored with the bubble.</summary>
    public Vector2 BoundOffset;

    /// <summary>The bubble's visible root: shown and hidden as a whole, mirrored by a horizontal scale of ±1.</summary>
    public GameObject? RootFlipper;

    /// <summary>Draws the emote picture.</summary>
    public SpriteRenderer? EmoteRend;

    /// <summary>The bubble's animation, with the bool parameter "close".</summary>
    public Animator? Anim;

    /// <summary>What the opening and closing animations scale (the bubble and picture, not the root).</summary>
    public Transform? Popper;

    /// <summary>The character the bubble belongs to.</summary>
    public PlayerController? Owner;

    /// <summary>Centre of the debug box, recomputed every frame.</summary>
    public Vector2 FinalBoundOffset;

    /// <summary>Cool-down left, seconds.</summary>
    public float CurCD;

    /// <summary>The owner is the local human player.</summary>
    public bool IsOurOwn;

    /// <inheritdoc />
    public bool IsReady => CurCD <= 0;

    /// <inheritdoc />
    public void Bind(PlayerController character) => Owner = character;

    /// <summary>Opens the bubble with picture <paramref name="emoteID"/>.</summary>
    public void Show(int emoteID)
    {
        if (Exists(RootFlipper))
        {
            RootFlipper.SetActive(false);
            RootFlipper.SetActive(true);
        }

        if (Exists(Anim))
        {
            Anim.SetBool(CloseParameter, false);
            Anim.Play("Open");
        }

        if (Exists(EmoteRend) && emoteID >= 0 && emoteID < Emotes.Count)
        {
            EmoteRend.Sprite = AssetCatalog.Current.GetSprite(Emotes[emoteID]);
        }

        CurCD = CoolDown;

        // An earlier pending close still fires at its own time and closes the new emote early.
        Invoke(nameof(DoneShow), Duration);
    }

    /// <summary>Closes the bubble at once.</summary>
    public void Hide()
    {
        if (Exists(RootFlipper))
        {
            RootFlipper.SetActive(false);
        }
    }

    /// <summary>Tells the animation to close the bubble.</summary>
    public void DoneShow()
    {
        if (Exists(Anim))
        {
            Anim.SetBool(CloseParameter, true);
        }
    }

    /// <summary>Animation event at the end of the closing animation.</summary>
    public void Closed() => Hide();

    /// <inheritdoc />
    public void CollectDebugShapes(List<DebugShape> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (Exists(RootFlipper) && RootFlipper.ActiveSelf)
        {
            into.Add(new DebugShape(FinalBoundOffset, ScreenBound, new Vector4(1f, 0.92f, 0.016f, 1f), Filled: false));
        }
    }

    /// <summary>Builds the bubble: root, bubble picture, emote picture and the open/close graph.</summary>
    public static GameObject Build()
    {
        var go = new GameObject("EmotePopup");
        var popup = go.AddComponent<EmotePopup>();
        popup.Emotes = [.. Pictures];
        popup.FollowOffset = new Vector2(0.42f, 1.05f);
        popup.ScreenBound = new Vector2(1.7f, 1.7f);
        popup.BoundOffset = new Vector2(0.85f, 0.9f);

        var root = new GameObject("Root");
        root.Transform.SetParent(go.Transform, worldPositionStays: false);
        popup.RootFlipper = root;

        var pop = new GameObject("Pop");
        pop.Transform.SetParent(root.Transform, worldPositionStays: false);
        popup.Popper = pop.Transform;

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
        popup.EmoteRend = emote;

        var controller = new AnimatorController("EmotePopup") { DefaultState = "Open" };
        controller.AddParameter(CloseParameter, AnimatorParameterType.Bool);
        controller.AddState("Open", OpenSeconds);
        controller.AddState("Closing", CloseSeconds).AddEvent(CloseSeconds, nameof(Closed));
        controller.AddAnyStateTransition("Closing", new AnimatorCondition(CloseParameter, AnimatorConditionMode.If));
        popup.Anim = go.AddComponent<Animator>();
        popup.Anim.Controller = controller;
        return go;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        Hide();
        IsOurOwn = Exists(Owner) && Owner.IsPlayerOurs;
        if (GetComponent<Korvane.Engine.UI.UIElement>() is { } element)
        {
            element.FollowsWorld = true;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        bool shown = Exists(RootFlipper) && RootFlipper.ActiveSelf;
        if (Exists(Owner) && Exists(RootFlipper) && shown)
        {
            Follow(RootFlipper, Owner);
        }
        else if (!Exists(Owner) && !shown)
        {
            // A character makes a new bubble each life; the old one goes once its last emote has closed.
            Destroy(GameObject);
            return;
        }

        if (CurCD > 0)
        {
            CurCD -= Time.DeltaTime;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Popper is not null && Exists(Anim))
        {
            float s = PopScale(Anim.CurrentStateName, Anim.StateTime);
            Popper.LocalScale = new Vector2(s, s);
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
        const float Overshoot = 1.8f;
        return 1f + (t * t * (((Overshoot + 1f) * t) + Overshoot));
    }

    private void Follow(GameObject flipper, PlayerController owner)
    {
        var root = flipper.Transform;
        var ownerPosition = owner.Transform.DrawnPosition;
        if (!IsOurOwn && Camera2D.Main is { } camera)
        {
            float screenX = camera.WorldToScreen(ownerPosition).X;
            float width = camera.PixelRect.Width;
            float side = screenX < (width - ScreenBound.X) * 0.5f ? 1f : -1f;
            root.LocalScale = new Vector2(side, 1f);
            if (Exists(EmoteRend))
            {
                EmoteRend.FlipX = root.LocalScale.X > 0;
                EmoteRend.FlipY = root.LocalScale.Y > 0;
            }
        }

        var scale = root.LocalScale;
        Transform.Position = ownerPosition + new Vector2(FollowOffset.X * scale.X, FollowOffset.Y);
        FinalBoundOffset = Transform.Position + new Vector2(BoundOffset.X * scale.X, BoundOffset.Y * scale.Y);
    }
}
