using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;

namespace Korvane.Ads;

/// <summary>
/// The full-screen card of <see cref="HouseAdvertising"/>: the spot's picture, headline and line, a bar
/// filling up over the advertisement's length, the seconds left and a button that closes it (from when it
/// may be closed). It drives its service's clock every frame, and blocks the pointer while it is up.
/// </summary>
public sealed class HouseAdScreen : Behaviour
{
    /// <summary>The service this card belongs to.</summary>
    public HouseAdvertising? service;

    /// <summary>Root of the card; hidden while nothing is shown.</summary>
    public UIElement? card;

    /// <summary>The spot's picture.</summary>
    public Image? picture;

    /// <summary>The spot's headline.</summary>
    public Label? title;

    /// <summary>The spot's line.</summary>
    public Label? line;

    /// <summary>Seconds left.</summary>
    public Label? countdown;

    /// <summary>Fills up over the advertisement's length.</summary>
    public Image? progress;

    /// <summary>Closes the card; shown once it may be closed.</summary>
    public Button? closeButton;

    /// <summary>Caption of <see cref="closeButton"/>: "Skip" before the end.</summary>
    public Label? closeCaption;

    /// <summary>Builds the (hidden) card for <paramref name="owner"/> in the current scene.</summary>
    public static HouseAdScreen Create(HouseAdvertising owner)
    {
        var go = new GameObject("House Ads");
        var canvas = go.AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = 1000;
        var screen = go.AddComponent<HouseAdScreen>();
        screen.service = owner;

        var card = HudStyle.Child<Panel>(canvas, "Card");
        card.Stretch();
        card.CornerRadius = 0;
        card.Color = Color.FromBytes(12, 14, 26);
        card.RaycastTarget = true;
        card.GameObject.AddComponent<Button>().OnClick.AddListener(owner.Click);
        screen.card = card;

        var art = HudStyle.Child<Image>(card, "Picture");
        art.Stretch();
        art.PreserveAspect = false;
        art.RaycastTarget = false;
        art.Color = new Color(1, 1, 1, 0.85f);
        screen.picture = art;

        var shade = HudStyle.Child<Panel>(card, "Shade");
        shade.SetAnchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000, 300));
        shade.CornerRadius = 0;
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.RaycastTarget = false;

        var tag = HudStyle.Label(card, "Tag", "AD", 20, bold: true);
        tag.SetAnchor(new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(60, 32));
        tag.Color = HudStyle.Accent;

        screen.title = HudStyle.Label(card, "Title", "", 64, bold: true);
        screen.title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(1100, 80));
        screen.title.Color = HudStyle.Accent;
        screen.line = HudStyle.Label(card, "Line", "", 28);
        screen.line.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1100, 44));

        var track = HudStyle.Child<Panel>(card, "Progress");
        track.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(700, 14));
        track.CornerRadius = 7;
        track.Color = Color.FromBytes(40, 44, 64);
        var fill = HudStyle.Child<Image>(track, "Fill");
        fill.Stretch(2, 2, 2, 2);
        fill.Color = HudStyle.Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.RaycastTarget = false;
        screen.progress = fill;

        screen.countdown = HudStyle.Label(card, "Countdown", "", 22);
        screen.countdown.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(600, 30));
        screen.countdown.Color = HudStyle.TextDim;

        screen.closeButton = HudStyle.Button(card, "Close", "Skip", new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(180, 60), owner.Close, primary: false);
        screen.closeCaption = screen.closeButton.GetComponentInChildren<Label>();
        card.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>Shows the card with <paramref name="spot"/>.</summary>
    public void Open(AdSpot spot)
    {
        ArgumentNullException.ThrowIfNull(spot);
        if (title is not null)
        {
            title.Text = RichText.Escape(spot.title);
        }

        if (line is not null)
        {
            line.Text = RichText.Escape(spot.line);
        }

        if (picture is not null)
        {
            picture.Sprite = AssetCatalog.Current.TryGetSprite(spot.picture, out var art) ? art : null;
            picture.Enabled = picture.Sprite is not null;
        }

        card?.GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>Hides the card.</summary>
    public void Close() => card?.GameObject.SetActive(false);

    /// <inheritdoc />
    protected override void Update()
    {
        service?.Tick(Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (service?.Current is not { } now || card is null || !card.GameObject.ActiveSelf)
        {
            return;
        }

        float left = MathF.Max(0f, now.Length - now.Elapsed);
        if (progress is not null)
        {
            progress.FillAmount = now.Length > 0 ? Math.Clamp(now.Elapsed / now.Length, 0f, 1f) : 1f;
        }

        if (countdown is not null)
        {
            countdown.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " s";
        }

        if (closeButton)
        {
            closeButton!.GameObject.SetActive(now.CanClose);
        }
    }
}
