using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Match;

namespace Korvane.Hud;

/// <summary>
/// Lays out the playing HUD with touch controls for the window's shape, so no panel, stick or button
/// covers another. The interface scales with the window's height, so every window is 720 canvas units
/// tall (at the interface scale of 1) and only its width changes: 1280 at 16:9, 960 at 4:3, 405 in a
/// 9:16 portrait.
/// <list type="bullet">
/// <item>Wide enough (<see cref="TopRowFrom"/>): the weapon and grenades sit at the top right beside the
/// clock, the kill feed under them; the scoreboard and chat buttons stand in a row under the
/// leaderboard, and the menu button joins the top row when there is room for it
/// (<see cref="MenuInRowFrom"/>), otherwise that row.</item>
/// <item>Narrower: the scoreboard and menu buttons flank the clock, the weapon row comes under them,
/// then the leaderboard with the chat button beside it and a shorter feed; the sticks shrink to share
/// the bottom, and the action buttons line up above the shoot stick.</item>
/// </list>
/// Hints that name keys are hidden. The layout is made again whenever the width changes.
/// </summary>
public sealed class TouchFit : Behaviour
{
    /// <summary>Canvas widths from this up put the weapon row beside the clock.</summary>
    public const float TopRowFrom = 940f;

    /// <summary>Canvas widths from this up put the menu button in the top row too.</summary>
    public const float MenuInRowFrom = 1110f;

    /// <summary>Space between two boxes, and from the window's edges.</summary>
    public const float Gap = 10f;

    private const float Edge = 14f;
    private const float WideStick = 220f;
    private float fitted = -1;

    /// <summary>The match, for its touch setting.</summary>
    public GameManager? GameManager { get; set; }

    /// <summary>The HUD's full-screen element and the boxes it lays out (by their names under it).</summary>
    public UIElement? Canvas { get; set; }

    /// <summary>Adds the layout to <paramref name="main"/>, the playing HUD (its panels and its TouchControls).</summary>
    public static TouchFit Attach(GameManager gm, UIElement main)
    {
        ArgumentNullException.ThrowIfNull(main);
        var fit = main.GameObject.AddComponent<TouchFit>();
        fit.GameManager = gm;
        fit.Canvas = main;
        return fit;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!Touch)
        {
            return;
        }

        // The keyboard layout's own fitting would move the leaderboard and the feed back.
        if (GetComponent<HudFit>() is { } keyboard)
        {
            keyboard.Enabled = false;
        }

        if (Find("Leaderboard/Hint") is { } hint)
        {
            hint.GameObject.SetActive(false);
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (!Touch || !Exists(Canvas))
        {
            return;
        }

        var size = Canvas.Rect.Size;
        if (size.X == fitted)
        {
            return;
        }

        fitted = size.X;
        Fit(size.X, size.Y);
    }

    private bool Touch => Exists(GameManager) && GameManager.UseMobileControls;

    private void Fit(float w, float h)
    {
        var topLeft = new Vector2(0f, 1f);
        var topRight = new Vector2(1f, 1f);
        var bottomLeft = Vector2.Zero;
        var bottomRight = new Vector2(1f, 0f);
        var clock = Find("Clock");
        float clockBottom = clock is null ? 70f : -clock.AnchoredPosition.Y + clock.SizeDelta.Y;
        float clockRight = (w / 2f) + ((clock?.SizeDelta.X ?? 150f) / 2f);
        const float Weapon = 250f, Grenades = 110f, Row = 84f, Board = 154f;
        float actionsTop;
        float feedTop;
        float feedLeft;
        if (w >= TopRowFrom)
        {
            Place("Weapon", topRight, new Vector2(-Edge, -12), null);
            Place("Grenades", topRight, new Vector2(-Edge - Weapon - Gap, -12), null);
            Place("Leaderboard", topLeft, new Vector2(12, -12), null);
            // Under the board, in a row: scoreboard, chat and, when the top row has no room for it, the menu.
            float underBoard = 12 + Board + Gap;
            Place("TouchControls/Scoreboard", topLeft, new Vector2(Edge, -underBoard), new Vector2(72, 72));
            Place("TouchControls/Chat", topLeft, new Vector2(Edge + 72 + Gap, -underBoard), new Vector2(72, 72));
            if (w >= MenuInRowFrom)
            {
                Place("TouchControls/Menu", topRight, new Vector2(-Edge - Weapon - Gap - Grenades - Gap - 4, -18), new Vector2(72, 72));
            }
            else
            {
                Place("TouchControls/Menu", topLeft, new Vector2(Edge + (2 * (72 + Gap)), -underBoard), new Vector2(72, 72));
            }

            // Sticks in the bottom corners as designed; the three action buttons left of and above the shoot stick.
            Place("TouchControls/MoveStick", bottomLeft, new Vector2(60, 60), new Vector2(WideStick, WideStick));
            Place("TouchControls/ShootStick", bottomRight, new Vector2(-60, 60), new Vector2(WideStick, WideStick));
            Place("TouchControls/Jump", bottomRight, new Vector2(-290, 40), new Vector2(104, 104));
            Place("TouchControls/Melee", bottomRight, new Vector2(-290, 154), new Vector2(92, 92));
            Place("TouchControls/Grenade", bottomRight, new Vector2(-170, 60 + WideStick + Gap), new Vector2(92, 92));
            Place("TouchControls/Emote", bottomLeft, new Vector2(30, 60 + WideStick + Gap), new Vector2(80, 80));
            Place("TouchControls/Emotes", bottomLeft, new Vector2(120, 60 + WideStick + Gap), null);
            actionsTop = 60 + WideStick + Gap + 92;
            feedTop = 12 + Row + Gap;
            feedLeft = MathF.Max(clockRight + Gap, w - Edge - 470f);
        }
        else
        {
            // The round buttons flank the clock; the weapon row, the board and the feed stack under it.
            const float Round = 64f;
            Place("TouchControls/Scoreboard", topLeft, new Vector2(Edge, -12), new Vector2(Round, Round));
            Place("TouchControls/Menu", topRight, new Vector2(-Edge, -12), new Vector2(Round, Round));
            float rowTop = MathF.Max(clockBottom, 12 + Round) + Gap;
            Place("Weapon", topRight, new Vector2(-Edge, -rowTop), null);
            Place("Grenades", topRight, new Vector2(-Edge - Weapon - Gap, -rowTop), null);
            float boardTop = rowTop + Row + Gap;
            Place("Leaderboard", topLeft, new Vector2(12, -boardTop), null);
            Place("TouchControls/Chat", topRight, new Vector2(-Edge, -boardTop), new Vector2(Round, Round));
            feedTop = boardTop + Board + Gap;
            feedLeft = Edge;

            // Two sticks side by side across the bottom, the action buttons in a row over the shoot stick.
            float stick = MathF.Min(WideStick, (w - (3 * Edge)) / 2f);
            const float Action = 72f;
            Place("TouchControls/MoveStick", bottomLeft, new Vector2(Edge, Edge), new Vector2(stick, stick));
            Place("TouchControls/ShootStick", bottomRight, new Vector2(-Edge, Edge), new Vector2(stick, stick));
            float above = Edge + stick + Gap;
            Place("TouchControls/Grenade", bottomRight, new Vector2(-Edge, above), new Vector2(Action, Action));
            Place("TouchControls/Melee", bottomRight, new Vector2(-Edge - Action - Gap, above), new Vector2(Action, Action));
            Place("TouchControls/Jump", bottomRight, new Vector2(-Edge - (2 * (Action + Gap)), above), new Vector2(Action, Action));
            Place("TouchControls/Emote", bottomLeft, new Vector2(Edge, above), new Vector2(Action, Action));
            Place("TouchControls/Emotes", bottomLeft, new Vector2(Edge, above + Action + Gap), null);
            actionsTop = above + Action;
        }

        // The kill feed and the chat's lines under it share what is left between the boxes above and
        // the buttons below: the lines never run down over a button.
        float room = MathF.Max(0f, h - feedTop - actionsTop - Gap);
        var chat = GetComponentInParent<MatchChat>();
        float lines = 0f;
        if (chat is not null)
        {
            lines = MathF.Min((MatchChat.FeedLines * (MatchChat.LineHeight + 2f)) - 2f, MathF.Max(0f, (room - 8f) / 2f));
            chat.LinesRoom = lines;
        }

        if (Find("Messages") is { } feed)
        {
            float height = chat is null ? room : MathF.Max(0f, room - lines - 8f);
            feed.SetAnchor(topRight, new Vector2(-Edge, -feedTop), new Vector2(MathF.Max(0f, w - Edge - feedLeft), height));
        }

        KeepCharacterClear(w, h);
    }

    // The camera keeps the own character out from under the buttons and sticks a finger is on.
    private void KeepCharacterClear(float w, float h)
    {
        var services = EngineContext.RequireCurrent().Services;
        var keepOut = services.Get<HudKeepOut>() ?? new HudKeepOut();
        services.Set(keepOut);
        keepOut.Places.Clear();
        if (Find("TouchControls") is not { } controls || w <= 0 || h <= 0)
        {
            return;
        }

        var origin = Canvas!.Rect;
        foreach (var element in controls.GetComponentsInChildren<UIElement>())
        {
            if (element.Transform.Parent != controls.Transform || !element.IsVisible
                || (element.GetComponent<Selectable>() is null && element.GetComponent<IPointerDownHandler>() is null))
            {
                continue;
            }

            var r = element.Rect;
            keepOut.Places.Add((
                new Vector2(((r.X - origin.X) / w) - 0.5f, ((r.Y - origin.Y) / h) - 0.5f),
                new Vector2(((r.X + r.Width - origin.X) / w) - 0.5f, ((r.Y + r.Height - origin.Y) / h) - 0.5f)));
        }
    }

    private UIElement? Find(string path) =>
        Exists(Canvas) && Canvas.Transform.Find(path) is { } t ? t.GameObject.GetComponent<UIElement>() : null;

    private void Place(string path, Vector2 anchor, Vector2 position, Vector2? size)
    {
        if (Find(path) is { } element)
        {
            element.SetAnchor(anchor, position, size ?? element.SizeDelta);
        }
    }
}
