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
    public HouseAdvertising? Service;

    /// <summary>Root of the card; hidden while nothing is shown.</summary>
    public UIElement? Card;

    /// <summary>The spot's picture.</summary>
    public Image? Picture;

    /// <summary>The spot's headline.</summary>
    public Label? Title;

    /// <summary>The spot's line.</summary>
    public Label? Line;

    /// <summary>Seconds left.</summary>
    public Label? Countdown;

    /// <summary>Fills up over the advertisement's length.</summary>
    public Image? Progress;

    /// <summary>Closes the card; shown once it may be closed.</summary>
    public Button? CloseButton;

    /// <summary>Caption of <see cref="CloseButton"/>: "Skip" before the end.</summary>
    public Label? CloseCaption;

    /// <summary>Builds the (hidden) card for <paramref name="owner"/> in the current scene.</summary>
    public static HouseAdScreen Create(HouseAdvertising owner)
    {
        var go = new GameObject("House Ads");
        var canvas = go.AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = 1000;
        var screen = go.AddComponent<HouseAdScreen>();
        screen.Service = owner;

        var card = HudStyle.Child<Panel>(canvas, "Card");
        card.Stretch();
        card.CornerRadius = 0;
        card.Color = Color.FromBytes(12, 14, 26);
        card.RaycastTarget = true;
        card.GameObject.AddComponent<Button>().OnClick.Add(owner.Click);
        screen.Card = card;

        var art = HudStyle.Child<Image>(card, "Picture");
        art.Stretch();
        art.PreserveAspect = false;
        art.RaycastTarget = false;
        art.Color = new Color(1, 1, 1, 0.85f);
        screen.Picture = art;

        var shade = HudStyle.Child<Panel>(card, "Shade");
        shade.SetAnchor(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(4000, 300));
        shade.CornerRadius = 0;
        shade.Color = new Color(0, 0, 0, 0.55f);
        shade.RaycastTarget = false;

        var tag = HudStyle.Label(card, "Tag", "AD", 20, bold: true);
        tag.SetAnchor(new Vector2(0f, 1f), new Vector2(24, -20), new Vector2(60, 32));
        tag.Color = HudStyle.Accent;

        screen.Title = HudStyle.Label(card, "Title", "", 64, bold: true);
        screen.Title.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(1100, 80));
        screen.Title.Color = HudStyle.Accent;
        screen.Line = HudStyle.Label(card, "Line", "", 28);
        screen.Line.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 130), new Vector2(1100, 44));

        var track = HudStyle.Child<Panel>(card, "Progress");
        track.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 72), new Vector2(700, 14));
        track.CornerRadius = 7;
        track.Color = Color.FromBytes(40, 44, 64);
        var fill = HudStyle.Child<Image>(track, "Fill");
        fill.Stretch(2, 2, 2, 2);
        fill.Color = HudStyle.Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        fill.RaycastTarget = false;
        screen.Progress = fill;

        screen.Countdown = HudStyle.Label(card, "Countdown", "", 22);
        screen.Countdown.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 34), new Vector2(600, 30));
        screen.Countdown.Color = HudStyle.TextDim;

        screen.CloseButton = HudStyle.Button(card, "Close", "Skip", new Vector2(1f, 1f), new Vector2(-24, -20), new Vector2(180, 60), owner.Close, primary: false);
        screen.CloseCaption = screen.CloseButton.GetComponentInChildren<Label>();
        card.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>Shows the card with <paramref name="spot"/>.</summary>
    public void Open(AdSpot spot)
    {
        ArgumentNullException.ThrowIfNull(spot);
        if (Title is not null)
        {
            Title.Text = RichText.Escape(spot.Title);
        }

        if (Line is not null)
        {
            Line.Text = RichText.Escape(spot.Line);
        }

        if (Picture is not null)
        {
            Picture.Sprite = AssetCatalog.Current.TryGetSprite(spot.Picture, out var art) ? art : null;
            Picture.Enabled = Picture.Sprite is not null;
        }

        Card?.GameObject.SetActive(true);
        Refresh();
    }

    /// <summary>Hides the card.</summary>
    public void Close() => Card?.GameObject.SetActive(false);

    /// <inheritdoc />
    protected override void Update()
    {
        Service?.Tick(Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (Service?.Current is not { } now || Card is null || !Card.GameObject.ActiveSelf)
        {
            return;
        }

        float left = MathF.Max(0f, now.Length - now.Elapsed);
        if (Progress is not null)
        {
            Progress.FillAmount = now.Length > 0 ? Math.Clamp(now.Elapsed / now.Length, 0f, 1f) : 1f;
        }

        if (Countdown is not null)
        {
            Countdown.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture) + " s";
        }

        if (Exists(CloseButton))
        {
            CloseButton.GameObject.SetActive(now.CanClose);
        }
    }
}
