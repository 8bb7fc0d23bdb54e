using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// What a client watching a live match is told at the foot of the screen, where a player's own HUD has
/// nothing: whom the camera follows (or that it roams) and the inputs that change it. The HUD above it is
/// the followed participant's. A replay has its playback bar there instead.
/// </summary>
public sealed class SpectatorCaption : Behaviour
{
    /// <summary>The inputs, while following.</summary>
    public const string FollowHint = "Jump / RB: next   LB: back   F / Y: free camera";

    /// <summary>The inputs, while the camera roams.</summary>
    public const string FreeHint = "Move to look around   F / Y: follow a player";

    /// <summary>Canvas units of the caption's width at most.</summary>
    public const float MaxWidth = 520f;

    /// <summary>Canvas units of the caption's height.</summary>
    public const float Height = 72f;

    /// <summary>The canvas it sits in.</summary>
    public UIElement? Root;

    /// <summary>The caption's panel.</summary>
    public UIElement? Panel;

    /// <summary>"Watching Ann" or "Free camera".</summary>
    public Label? Title;

    /// <summary>The inputs.</summary>
    public Label? Hint;

    /// <summary>The caption of the current client's match, or null.</summary>
    public static SpectatorCaption? Instance => EngineContext.Current?.Services.Get<SpectatorCaption>();

    /// <summary>Shown: the client watches a live match.</summary>
    public bool Shown => Exists(Panel) && Panel.GameObject.ActiveSelf;

    /// <inheritdoc />
    protected override void Awake() => EngineContext.RequireCurrent().Services.Set(this);

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services?.Get<SpectatorCaption>() == this)
        {
            services.Remove(this);
        }
    }

    /// <summary>The caption's title for a spectator view: "Watching NAME", "Watching" between lives, or "Free camera".</summary>
    public static string TitleOf(SpectatorView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.FreeCamera ? "Free camera" : ReplayBar.FollowedName(view) is { } name ? "Watching " + RichText.Escape(name) : "Watching";
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var view = GameManager.Instance is { } gm && gm ? gm.GetComponent<SpectatorView>() : null;
        bool shown = view is not null && NetworkService.Current is { IsSpectator: true, IsPlayingReplay: false };
        if (Exists(Panel) && Panel.GameObject.ActiveSelf != shown)
        {
            Panel.GameObject.SetActive(shown);
        }

        if (!shown || !Exists(Title) || !Exists(Hint))
        {
            return;
        }

        Layout();
        Title.Text = TitleOf(view!);
        Hint.Text = view!.FreeCamera ? FreeHint : FollowHint;
    }

    private void Layout()
    {
        // As the replay's bar: at the foot, left of the weapon and grenade panels; above them when narrow.
        float width = Root ? Root!.Rect.Width : 1280f;
        float w = Math.Min(MaxWidth, width - 24);
        bool beside = width - ReplayBar.CornerWidth >= w + 24;
        var at = beside ? new Vector2(-ReplayBar.CornerWidth / 2, 12) : new Vector2(0, 108);
        var size = new Vector2(w, Height);
        if (Panel!.SizeDelta != size || Panel.AnchoredPosition != at)
        {
            Panel.SetAnchor(new Vector2(0.5f, 0f), at, size);
        }
    }

    /// <summary>Adds the caption to the HUD's canvas; it stays hidden unless the client watches a live match.</summary>
    public static SpectatorCaption Build(UIElement canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var caption = canvas.GameObject.AddComponent<SpectatorCaption>();
        caption.Root = canvas;
        var panel = HudStyle.Panel(canvas, "SpectatorCaption", new Vector2(0.5f, 0f), new Vector2(0, 12), new Vector2(MaxWidth, Height), accent: true);
        caption.Panel = panel;
        var title = HudStyle.Label(panel, "Title", "Watching", 22, TextAnchor.MiddleCenter, bold: true);
        title.AnchorMin = new Vector2(0f, 1f);
        title.AnchorMax = new Vector2(1f, 1f);
        title.Pivot = new Vector2(0.5f, 1f);
        title.SizeDelta = new Vector2(-20, 30);
        title.AnchoredPosition = new Vector2(0, -6);
        caption.Title = title;
        var hint = HudStyle.Label(panel, "Hint", FollowHint, 16, TextAnchor.MiddleCenter);
        hint.Color = HudStyle.TextDim;
        hint.AnchorMin = new Vector2(0f, 0f);
        hint.AnchorMax = new Vector2(1f, 0f);
        hint.Pivot = new Vector2(0.5f, 0f);
        hint.SizeDelta = new Vector2(-20, 24);
        hint.AnchoredPosition = new Vector2(0, 8);
        caption.Hint = hint;
        panel.GameObject.SetActive(false);
        return caption;
    }
}
