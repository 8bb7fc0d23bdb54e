/*
 * Assembles a match's screen in code: AddToGameScene creates the objects, hands their references
 * to the UIManager, GameManager and ControlsManager, and returns the UIManager. Templates are
 * registered first; then come the camera, which the background needs, and the canvas, whose
 * children draw in the order they are added. The private builders create the panels and store the
 * parts that change during play in fields of the UIManager. The element named Main, which holds
 * the in-play panels, is switched off last and stays reachable through MainPanel. In play, HudFit
 * rearranges the boxes around the clock when the canvas width changes, and HoldButton turns
 * pointer down and up into one callback.
 */
using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// Builds what the game scene shows around the match: the camera rig, the background, the controls with
/// their touch sticks and buttons, and the HUD with every panel, text and template it clones.
/// </summary>
public static class MatchHud
{
    /// <summary>Template of a countdown number.</summary>
    public const string CountdownTemplate = "Hud.Countdown";

    /// <summary>Template of a kill-feed line or message.</summary>
    public const string MessageTemplate = "Hud.Message";

    /// <summary>Template of a scoreboard row.</summary>
    public const string ScoreboardRowTemplate = "Hud.ScoreboardRow";

    /// <summary>Template of a floating bar.</summary>
    public const string FloatingBarTemplate = "Hud.FloatingBar";

    /// <summary>Number of leaderboard slots.</summary>
    public const int LeaderboardSlots = 3;

    /// <summary>Seconds between the game-over panel and its return button.</summary>
    public const float ReturnButtonDelay = 3f;

    /// <summary>Seconds a kill-feed line stays before it fades.</summary>
    public const float MessageSeconds = 5f;

    /// <summary>
    /// Sets both the grid's column count and the width of the emote panel, so a change here keeps
    /// the two in step; the panel's height is a separate number that allows for two rows.
    /// </summary>
    private const int EmoteColumns = 4;

    /// <summary>Width of a scoreboard row (its numbers, then the mute button at the right end).</summary>
    private const float ScoreboardRowWidth = 720;

    /// <summary>Adds the camera, background, controls and HUD to the game scene of <paramref name="gm"/>.</summary>
    public static UIManager AddToGameScene(GameManager gm)
    {
        // The templates live in the engine context, not in the scene, so a context must exist
        // before this is called. They are registered before the UIManager is given their names.
        var context = EngineContext.RequireCurrent();
        RegisterTemplates(context);
        DamagePopup.RegisterTemplate(context);
        // The name check keeps a second call from adding the same pool twice. Without a live
        // pooler the step is skipped, and the rest of the scene is still built.
        if (gm.Pooler is { } pooler && pooler && !pooler.Pools.Any(p => p.PoolName == PlayerController.DamagePopupPool))
        {
            // Characters take their damage numbers from this pool.
            pooler.Pools = [.. pooler.Pools, new Pool(PlayerController.DamagePopupPool, DamagePopup.TemplateName, 8)];
        }

        InterfaceSounds.AddToScene();
        // Built before the background, which keeps a reference to the rig.
        var cam = AddCamera(gm);
        var background = new GameObject("Background").AddComponent<MatchBackground>();
        background.GameManager = gm;
        background.CameraRig = cam;

        // The parent of every panel below. The order in which children are added decides what
        // covers what, so moving a builder call changes the picture.
        var canvas = new GameObject("HUD").AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortingOrder = 10;

        var hud = canvas.GameObject.AddComponent<UIManager>();
        hud.GameManager = gm;
        gm.Ui = hud;
        hud.MainAus = canvas.GameObject.AddComponent<AudioSource>();
        hud.KillAus = canvas.GameObject.AddComponent<AudioSource>();
        // Order matters in this array: index 0 is the fight sound and indexes 1 to 3 are the
        // beeps.
        hud.CountDownSFX = [HudStyle.Sound("countdown.fight"), HudStyle.Sound("countdown.beep"), HudStyle.Sound("countdown.beep"), HudStyle.Sound("countdown.beep")];
        hud.KillSFX = HudStyle.Sound("kill");
        hud.DieSFX = HudStyle.Sound("death");
        hud.TimeTickSFX = HudStyle.Sound("tick");
        hud.MultikillSFX = HudStyle.Sound("multikill");
        hud.GameOverSFX = HudStyle.Sound("match.end");
        hud.CountdownTextTemplate = CountdownTemplate;
        hud.MessageTextTemplate = MessageTemplate;
        hud.ScoreboardItem = ScoreboardRowTemplate;
        hud.FloatingHPBarTemplate = FloatingBarTemplate;

        // First child of the canvas, so the hurt flash and all the panels are drawn over the
        // floating bars.
        var floating = HudStyle.Child<UIElement>(canvas, "FloatingBars");
        floating.Stretch();
        floating.GameObject.AddComponent<FloatingBarStack>();
        hud.FloatingUIPanel = floating;

        var hurt = HudStyle.Child<Image>(canvas, "HurtFlash");
        hurt.Stretch();
        // The image covers the whole screen; as a raycast target it could take presses meant for
        // what lies beneath it.
        hurt.RaycastTarget = false;
        // A catalog without this sprite is no error: the overlay is still created and handed to
        // the UIManager, only without a picture.
        if (AssetCatalog.Current.TryGetSprite("ui.vignette", out var vignette))
        {
            hurt.Sprite = vignette;
        }

        hud.HurtOverlay = hurt;

        // Holds the waiting panel and Main side by side, so either can be shown without the other,
        // while hiding Root hides both.
        var root = HudStyle.Child<UIElement>(canvas, "Root");
        root.Stretch();
        hud.RootPanel = root;
        Waiting(hud, root);
        var main = HudStyle.Child<UIElement>(root, "Main");
        main.Stretch();
        hud.MainPanel = main;
        Playing(hud, main);
        TouchControls(hud, gm, main);
        // Has to follow Playing and TouchControls, which create the children of Main that a touch
        // layout can work on. HudFit later reads the positions that result.
        TouchFit.Attach(gm, main);
        Dead(hud, main);

        // Drawn in this order: the final scoreboard sits on the game-over screen, the menu over everything.
        GameOver(hud, canvas);
        Scoreboard(hud, canvas);
        // Added after the scoreboard and parented to the canvas, not to Main, so switching Main
        // off does not hide it.
        MatchChat.Build(hud, canvas);
        KillCam.Build(hud, canvas);
        ReplayBar.Build(canvas);
        SpectatorCaption.Build(canvas);
        Reconnecting(hud, canvas);
        Menu(hud, canvas);
        // Comes after all the builders, once Main is complete. The waiting panel is Main's sibling
        // under Root and remains visible.
        main.GameObject.SetActive(false);
        return hud;
    }

    /// <summary>
    /// Puts the camera on a child of the rig, so the controller and the camera have separate
    /// transforms. The links run both ways: the controller knows the GameManager, and the
    /// GameManager finds the controller through GameCam.
    /// </summary>
    private static CameraController AddCamera(GameManager gm)
    {
        var rig = new GameObject("CameraRig");
        var controller = rig.AddComponent<CameraController>();
        var camGo = new GameObject("MainCamera") { Tag = Camera2D.MainCameraTag };
        camGo.Transform.SetParent(rig.Transform, worldPositionStays: false);
        var camera = camGo.AddComponent<Camera2D>();
        // Starts at the zoom the controller uses when there is no player, so the first picture
        // already has that size.
        camera.OrthographicSize = controller.NoPlayerZoom;
        camera.BackgroundColor = new Color(0.09f, 0.1f, 0.16f);
        controller.TheCamera = camera;
        controller.GameManager = gm;
        gm.GameCam = controller;
        return controller;
    }

    /// <summary>
    /// Parented to Root and left active, so it is what the player sees while Main is still switched
    /// off.
    /// </summary>
    private static void Waiting(UIManager hud, UIElement root)
    {
        var panel = HudStyle.Panel(root, "WaitingForPlayers", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(560, 150), accent: true);
        HudStyle.Label(panel, "Title", "Waiting for players...", 40, bold: true).SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(520, 52));
        var hint = HudStyle.Label(panel, "Hint", "The match starts when everybody has loaded", 22);
        hint.Color = HudStyle.TextDim;
        hint.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(520, 30));
        hud.WaitingForPlayersPanel = panel;
    }

    /// <summary>The text the match shows while it moves to another game server.</summary>
    public const string ReconnectingText = "Reconnecting\u2026";

    /// <summary>
    /// Sits on the canvas, so it can appear whatever state Main is in. It is built before the menu,
    /// which therefore covers it, and starts hidden until ReconnectingPanel is activated.
    /// </summary>
    private static void Reconnecting(UIManager hud, UIElement canvas)
    {
        var panel = HudStyle.Panel(canvas, "Reconnecting", new Vector2(0.5f, 0.5f), new Vector2(0, 140), new Vector2(460, 80), accent: true);
        HudStyle.Label(panel, "Text", ReconnectingText, 36, bold: true).Stretch();
        panel.GameObject.SetActive(false);
        hud.ReconnectingPanel = panel;
    }

    /// <summary>
    /// Builds the boxes visible during play as children of Main. The texts start with neutral
    /// values; the UIManager gets references to those that change.
    /// </summary>
    private static void Playing(UIManager hud, UIElement main)
    {
        // Clock, top centre.
        var clock = HudStyle.Panel(main, "Clock", new Vector2(0.5f, 1f), new Vector2(0, -12), new Vector2(150, 58), accent: true);
        var timer = HudStyle.Label(clock, "Time", "0:00", 40, bold: true);
        timer.Stretch();
        hud.GameTimerText = timer;

        // Leaderboard, top left.
        var board = HudStyle.Panel(main, "Leaderboard", new Vector2(0f, 1f), new Vector2(12, -12), new Vector2(300, 46 + (LeaderboardSlots * 36)));
        string[] medals = ["ui.medal.gold", "ui.medal.silver", "ui.medal.bronze"];
        for (int i = 0; i < LeaderboardSlots; i++)
        {
            // Offsets run downwards from the top edge: rows start at -15, -51 and -87. The last
            // one ends at -119, and the hint begins at -128, leaving 9 units between them.
            float y = -15 - (i * 36);
            // The remainder keeps the index inside the medal array: with more slots than medals,
            // the fourth slot would show gold again instead of failing.
            HudStyle.Image(board, "Medal" + i, medals[i % medals.Length], new Vector2(0f, 1f), new Vector2(12, y), new Vector2(24, 30));
            var name = HudStyle.Label(board, "Name" + i, "", 24, TextAnchor.MiddleLeft, bold: true);
            name.SetAnchor(new Vector2(0f, 1f), new Vector2(46, y), new Vector2(190, 32));
            var score = HudStyle.Label(board, "Score" + i, "", 26, TextAnchor.MiddleRight, bold: true);
            score.Color = HudStyle.Accent;
            score.SetAnchor(new Vector2(1f, 1f), new Vector2(-14, y), new Vector2(60, 32));
            // Added from the top down, so the index in LeaderboardItems is the row's place on the
            // board.
            hud.LeaderboardItems.Add(new LeaderboardItem { PlayerName = name, Score = score });
        }

        var tabHint = HudStyle.Label(board, "Hint", "Hold Tab for the scoreboard", 16);
        tabHint.Color = HudStyle.TextDim;
        hud.ScoreboardHintText = tabHint;
        tabHint.SetAnchor(new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(280, 20));

        // Kill feed, top right.
        var feed = HudStyle.Child<UIElement>(main, "Messages");
        feed.SetAnchor(new Vector2(1f, 1f), new Vector2(-14, -14), new Vector2(470, 300));
        feed.LayoutBox = true;
        // The feed itself is empty; lines cloned from MessageTemplate are stacked by this layout
        // once they are its children.
        var layout = feed.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 6;
        hud.MessagePanel = feed;

        // Weapon, bottom right: picture, rounds; grenades beside it.
        var weapon = HudStyle.Panel(main, "Weapon", new Vector2(1f, 0f), new Vector2(-14, 14), new Vector2(250, 84), accent: true);
        hud.WeaponIconImage = HudStyle.Image(weapon, "Icon", "icon.weapon.pistol", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(120, 60));
        HudStyle.Image(weapon, "AmmoIcon", "icon.ammo", new Vector2(1f, 0.5f), new Vector2(-78, 0), new Vector2(30, 30));
        var ammo = HudStyle.Label(weapon, "Ammo", "0", 34, TextAnchor.MiddleRight, bold: true);
        ammo.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(64, 44));
        hud.WeaponAmmoText = ammo;
        // HudFit looks this panel and the grenade panel up by their object names, "Weapon" and
        // "Grenades". Renaming either here without changing it there would drop it from the room
        // worked out for the chat.
        hud.WeaponHudPanel = weapon;
        // Its Canvas field is given Main, not the UICanvas: the stretched element supplies the
        // width, and the weapon boxes are searched among its children.
        var fit = main.GameObject.AddComponent<HudFit>();
        fit.Canvas = main;
        fit.Clock = clock;
        fit.Leaderboard = board;
        fit.Feed = feed;

        // The offset follows from the weapon panel: 14 units of margin, 250 of weapon width and a
        // gap of 10 make 274. A wider weapon panel needs a new offset here.
        var grenades = HudStyle.Panel(main, "Grenades", new Vector2(1f, 0f), new Vector2(-274, 14), new Vector2(110, 84));
        HudStyle.Image(grenades, "Icon", "icon.grenade", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(40, 44));
        var count = HudStyle.Label(grenades, "Count", "0", 34, TextAnchor.MiddleRight, bold: true);
        count.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(50, 44));
        hud.GrenadeCountText = count;

        // Multi-kill popup, upper middle.
        var popup = HudStyle.Child<UIElement>(main, "Multikill");
        popup.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(700, 70));
        var text = HudStyle.Label(popup, "Text", "", 46, bold: true);
        text.Color = HudStyle.Accent;
        text.Stretch();
        popup.GameObject.AddComponent<HideAfter>().After = 2f;
        hud.MultikillPopup = popup;
        hud.MultikillText = text;
        // Hidden until the first multi-kill; the popup object is what gets switched on, while its
        // text is set through MultikillText.
        popup.GameObject.SetActive(false);
    }

    /// <summary>
    /// Creates the ControlsManager together with its on-screen input. The sticks are stored in it,
    /// and the buttons call methods of it or of the UIManager, so both objects must exist before
    /// the buttons are wired.
    /// </summary>
    private static Joystick[] TouchControls(UIManager hud, GameManager gm, UIElement main)
    {
        var panel = HudStyle.Child<UIElement>(main, "TouchControls");
        panel.Stretch();
        hud.MobileControlsPanel = panel;

        // Lives on an object of its own outside the canvas, so hiding Main or the touch panel does
        // not switch off the controls.
        var controls = new GameObject("Controls").AddComponent<ControlsManager>();
        gm.ControlsManager = controls;
        controls.MoveStick = Stick(panel, "MoveStick", new Vector2(0f, 0f), new Vector2(60, 60));
        controls.ShootStick = Stick(panel, "ShootStick", new Vector2(1f, 0f), new Vector2(-60, 60));
        controls.ShootStick.SnapsBack = true;

        // The action buttons act the moment they are touched, as a key does: waiting for the finger to
        // lift would put a jump or a strike a tap's length late.
        ActionButton(panel, "Jump", "ui.touch.jump", new Vector2(1f, 0f), new Vector2(-290, 40), 104, controls.Jump);
        ActionButton(panel, "Melee", "ui.touch.melee", new Vector2(1f, 0f), new Vector2(-270, 160), 92, hud.MeleeAttack);
        ActionButton(panel, "Grenade", "ui.touch.grenade", new Vector2(1f, 0f), new Vector2(-160, 250), 92, hud.ThrowGrenade);
        // Acts on a click, unlike the action buttons. TouchButton silences its button, so the
        // click sound has to be set again on the result.
        ButtonSound.Set(TouchButton(panel, "Menu", "ui.touch.menu", new Vector2(1f, 1f), new Vector2(-398, -18), 72, () => hud.ShowMenu(true)), ButtonSoundKind.Click);
        // The click handler is empty on purpose: HoldButton passes true on press and false on
        // release to ShowScoreBoard, so the board shows only while the finger is down.
        var board = TouchButton(panel, "Scoreboard", "ui.icon.players", new Vector2(0f, 1f), new Vector2(14, -160), 72, () => { });
        board.GameObject.AddComponent<HoldButton>().OnHold = controls.ShowScoreBoard;
        EmoteMenu(panel);
        return [controls.MoveStick, controls.ShootStick];
    }

    /// <summary>The emote button above the move stick and the panel of emote pictures it opens beside itself.</summary>
    private static void EmoteMenu(UIElement panel)
    {
        var menu = panel.GameObject.AddComponent<SampleEmoteMobileMenu>();
        // The size matches the grid exactly. Four cells of 72, three gaps of 8 and 12 of padding
        // on both sides make 336, which is 4 * 80 + 16. Two rows need 2 * 72 + 8 + 24 = 176, so a
        // third row would not fit.
        var list = HudStyle.Panel(panel, "Emotes", new Vector2(0f, 0f), new Vector2(120, 296), new Vector2((EmoteColumns * 80) + 16, 176));
        list.RaycastTarget = true;
        var grid = list.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(72, 72);
        grid.Columns = EmoteColumns;
        grid.Spacing = 8;
        grid.Padding = new Padding(12, 12, 12, 12);
        list.GameObject.SetActive(false);
        // The menu gets the object to switch on and off as List and the parent for the cloned
        // items as Content; here both are the same panel.
        menu.List = list.GameObject;
        menu.Content = list;
        menu.TemplateEmoteItem = SampleEmoteMobileItem.TemplateName;

        // The pictures offered are those of the bubble every character wears; this copy is never shown.
        var source = EmotePopup.Build();
        // Parented to the touch panel so that it belongs to this HUD and goes away with it, then
        // switched off so that it is never drawn.
        source.Transform.SetParent(panel.Transform, worldPositionStays: false);
        source.SetActive(false);
        menu.EmoteSource = source.GetComponent<EmotePopup>();
        ButtonSound.Set(TouchButton(panel, "Emote", "ui.touch.emote", new Vector2(0f, 0f), new Vector2(30, 300), 80, menu.ToggleMenu), ButtonSoundKind.Click);
    }

    /// <summary>
    /// Builds one stick from two images: the base, which draws the ring and takes the touch over
    /// its full 220 units, and the knob as its child, so that the knob's position is relative to
    /// the base.
    /// </summary>
    private static Joystick Stick(UIElement parent, string name, Vector2 corner, Vector2 offset)
    {
        var area = HudStyle.Image(parent, name, "ui.joystick.base", corner, offset, new Vector2(220, 220));
        area.Color = new Color(1, 1, 1, 0.75f);
        area.RaycastTarget = true;
        area.LayoutBox = true;
        var knob = HudStyle.Image(area, "Knob", "ui.joystick.knob", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var stick = area.GameObject.AddComponent<Joystick>();
        stick.TouchArea = area;
        stick.Stick = knob;
        stick.Restriction = 70;
        return stick;
    }

    /// <summary>
    /// Fires on pointer down. The button gets an empty click handler, so lifting the finger does
    /// not run the action a second time.
    /// </summary>
    private static Button ActionButton(UIElement parent, string name, string sprite, Vector2 corner, Vector2 offset, float size, Action onPress)
    {
        var button = TouchButton(parent, name, sprite, corner, offset, size, () => { });
        button.GameObject.AddComponent<HoldButton>().OnHold = down =>
        {
            // HoldButton reports both edges and does not look at the button's state, so releases
            // are dropped here, and Interactable is read at each press to keep a disabled button
            // from acting.
            if (down && button.Interactable)
            {
                onPress();
            }
        };
        return button;
    }

    /// <summary>
    /// Common base of the on-screen buttons: a square image that takes touches, with a Button on
    /// the same object. Callers that want a sound set one on the returned button.
    /// </summary>
    private static Button TouchButton(UIElement parent, string name, string sprite, Vector2 corner, Vector2 offset, float size, Action onClick)
    {
        var image = HudStyle.Image(parent, name, sprite, corner, offset, new Vector2(size, size));
        image.RaycastTarget = true;
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.Add(onClick);

        // Pressed all the time in play: a click each time would drown the match.
        return ButtonSound.Set(button, ButtonSoundKind.None);
    }

    /// <summary>
    /// The hint and the number stand side by side and read as one line, "Back in 5". Only the
    /// number changes, through RespawnTimeText. As a child of Main the panel also disappears
    /// whenever Main is hidden.
    /// </summary>
    private static void Dead(UIManager hud, UIElement main)
    {
        var panel = HudStyle.Panel(main, "Dead", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(420, 150), accent: true);
        HudStyle.Label(panel, "Title", "You died", 42, bold: true).SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(400, 52));
        var hint = HudStyle.Label(panel, "Hint", "Back in", 24);
        hint.Color = HudStyle.TextDim;
        hint.SetAnchor(new Vector2(0.5f, 0f), new Vector2(-40, 28), new Vector2(120, 44));
        var time = HudStyle.Label(panel, "Seconds", "5", 44, bold: true);
        time.Color = HudStyle.Accent;
        time.SetAnchor(new Vector2(0.5f, 0f), new Vector2(50, 26), new Vector2(80, 48));
        hud.DeadPanel = panel;
        hud.RespawnTimeText = time;
        panel.GameObject.SetActive(false);
    }

    private static void Scoreboard(UIManager hud, UIElement canvas)
    {
        // Rows above; in play the chat makes it taller and puts its scroll-back at the foot.
        var panel = HudStyle.Panel(canvas, "Scoreboard", new Vector2(0.5f, 0.5f), new Vector2(0, -44), new Vector2(ScoreboardRowWidth + 40, 400), accent: true);
        // The panel is 40 units wider than a row, which leaves 20 on each side. The header ends 50
        // units below the top edge and the rows start at 56.
        var header = HudStyle.Child<UIElement>(panel, "Header");
        header.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(ScoreboardRowWidth, 36));
        // Uses the same method and width as the rows, so captions and numbers line up. The labels
        // are discarded because the captions stay as they are.
        Columns(header, "Player", "Kills", "Deaths", "Score", HudStyle.TextDim, out _, out _, out _, out _);
        var content = HudStyle.Child<UIElement>(panel, "Rows");
        content.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -56), new Vector2(ScoreboardRowWidth, 330));
        // Stacks the rows cloned from ScoreboardRowTemplate. Seven rows of 38 units with gaps of 4
        // take 7 * 38 + 6 * 4 = 290 of the 330 units.
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 4;
        // A narrow (portrait) window draws the board smaller rather than cut off at the sides.
        panel.GameObject.AddComponent<FitInParent>();
        hud.ScoreboardObj = panel;
        hud.ScoreboardContent = content;
        panel.GameObject.SetActive(false);
    }

    /// <summary>
    /// Lays out one line of the scoreboard for header and rows alike. The numbers are placed from
    /// the right edge: Score ends 130 units before it, and the mute button of a row covers 10 to
    /// 110, so 20 units stay free between them.
    /// </summary>
    private static void Columns(UIElement row, string name, string kills, string deaths, string score, Color colour, out Label n, out Label k, out Label d, out Label s)
    {
        n = HudStyle.Label(row, "Name", name, 24, TextAnchor.MiddleLeft, bold: true);
        n.SetAnchor(new Vector2(0f, 0.5f), new Vector2(14, 0), new Vector2(300, 32));
        k = HudStyle.Label(row, "Kills", kills, 24);
        k.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-360, 0), new Vector2(90, 32));
        d = HudStyle.Label(row, "Deaths", deaths, 24);
        d.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-250, 0), new Vector2(90, 32));
        s = HudStyle.Label(row, "Score", score, 24, bold: true);
        s.SetAnchor(new Vector2(1f, 0.5f), new Vector2(-130, 0), new Vector2(90, 32));
        n.Color = k.Color = d.Color = colour;
        // The colour tells header from row: the dim colour keeps the Score caption dim too, and
        // any other colour gives the score the accent. A row drawn in TextDim would lose its
        // highlight.
        s.Color = colour == HudStyle.TextDim ? colour : HudStyle.Accent;
    }

    /// <summary>
    /// Covers the whole screen with a translucent shade and puts the result at the top, leaving the
    /// middle for the scoreboard, which is added to the canvas afterwards and so is drawn over the
    /// shade.
    /// </summary>
    private static void GameOver(UIManager hud, UIElement canvas)
    {
        var panel = HudStyle.Child<Panel>(canvas, "GameOver");
        panel.Stretch();
        panel.Color = new Color(0.02f, 0.03f, 0.06f, 0.6f);
        panel.CornerRadius = 0;
        var title = HudStyle.Label(panel, "Title", "Match over", 30, bold: true);
        title.Color = HudStyle.TextDim;
        title.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(600, 40));
        var winner = HudStyle.Label(panel, "Winner", "", 64, bold: true);
        winner.Color = HudStyle.Accent;
        winner.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -64), new Vector2(1000, 80));
        // This line covers 138 to 174 units below the top. The scoreboard, 400 high and centred 44
        // below the middle, starts at half the canvas height less 156: in a canvas 720 high that
        // is 204, which leaves 30 units.
        var sub = HudStyle.Label(panel, "Sub", "wins the match!", 28);
        // The final scoreboard comes up under this line; the two must not touch.
        sub.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -138), new Vector2(600, 36));
        var button = HudStyle.Button(panel, "ReturnToMenu", "Main menu", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(300, 76), hud.QuitMatch);
        // Put on the panel, with the button as its target, because a component on the button could
        // not be counted on to run while that button is hidden.
        var delay = panel.GameObject.AddComponent<ShowAfterDelay>();
        delay.Delay = ReturnButtonDelay;
        delay.Target = button.GameObject;
        hud.GameOverPanel = panel;
        hud.WinningPlayerText = winner;
        hud.SubTextObject = sub;
        hud.ReturnToMenuButton = button;
        MenuFocus.Scope(panel.GameObject, first: button);
    }

    /// <summary>
    /// The shade is the outer element and the box its child, so MenuPanel stands for both and one
    /// switch shows or hides the whole menu.
    /// </summary>
    private static void Menu(UIManager hud, UIElement canvas)
    {
        var shade = HudStyle.Child<Panel>(canvas, "Menu");
        shade.Stretch();
        shade.CornerRadius = 0;
        shade.Color = new Color(0, 0, 0, 0.45f);
        var panel = HudStyle.Panel(shade, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 500), accent: true);
        panel.RaycastTarget = true;
        // An online match does not stop for one player: the title says what this is, the line under it why
        // the character stands still meanwhile.
        HudStyle.Label(panel, "Title", "Menu", 44, bold: true).SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(400, 50));
        var note = HudStyle.Label(panel, "Note", "The match goes on", 20);
        note.Color = HudStyle.TextDim;
        note.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, -58), new Vector2(400, 26));
        // The object name "Resume" is also the key by which the focus scope below finds its first
        // button. First throws when nothing matches, so a rename must be made in both places.
        ButtonSound.Set(HudStyle.Button(panel, "Resume", "Resume", new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(320, 68), () => hud.ShowMenu(false)), ButtonSoundKind.Back);
        // Built on the canvas after the shade, so the settings are drawn over the menu and are not
        // a child of it.
        var settings = SettingsScreen.Build(canvas);
        ButtonSound.Set(HudStyle.Button(panel, "Settings", "Settings", new Vector2(0.5f, 1f), new Vector2(0, -176), new Vector2(320, 60), settings.Open, primary: false), ButtonSoundKind.Click);
        // The y values are offsets from the top of the 500-unit box: the sliders' labels cover 266
        // to 306 and 326 to 366. The quit button is anchored at the foot and starts at 404, so
        // there is little room for another line.
        VolumeSlider(panel, "Sound", AudioCategory.Sfx, -266);
        VolumeSlider(panel, "Music", AudioCategory.Music, -326);
        ButtonSound.Set(HudStyle.Button(panel, "Quit", "Leave match", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(320, 72), hud.QuitMatch, primary: false), ButtonSoundKind.Back);
        hud.MenuPanel = shade;

        // Escape and Start open and close the menu themselves; the pad's B closes it as well.
        MenuFocus.Scope(shade.GameObject, first: panel.GetComponentsInChildren<Button>().First(b => b.GameObject.Name == "Resume"), escapeCancels: false).OnCancel = () => hud.ShowMenu(false);
        // Switched off only after the focus scope has been set up with its first button and its
        // cancel action.
        shade.GameObject.SetActive(false);
    }

    /// <summary>
    /// Adds a caption and a slider tied to one audio category. The audio system is fetched once,
    /// when the HUD is built, and the change handler keeps using that instance.
    /// </summary>
    private static void VolumeSlider(UIElement parent, string caption, AudioCategory category, float y)
    {
        var label = HudStyle.Label(parent, caption + "Label", caption, 24, TextAnchor.MiddleLeft);
        label.SetAnchor(new Vector2(0f, 1f), new Vector2(40, y), new Vector2(110, 40));
        var track = HudStyle.Child<Panel>(parent, caption + "Volume");
        // The track is 24 high beside a label of 40, so it is lowered by (40 - 24) / 2 = 8 to
        // share the label's middle line.
        track.SetAnchor(new Vector2(1f, 1f), new Vector2(-40, y - 8), new Vector2(250, 24));
        track.Color = Color.FromBytes(28, 32, 48);
        track.CornerRadius = 6;
        var fill = HudStyle.Child<Image>(track, "Fill");
        fill.Stretch(3, 3, 3, 3);
        fill.Color = HudStyle.Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        // Presses pass through the fill to the track behind it, which carries the slider.
        fill.RaycastTarget = false;
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Fill = fill;
        slider.TargetGraphic = fill;
        var mixer = AudioSystem.Current;
        // Shows the present level without raising a change. Later changes go to the mixer at once
        // and are saved each time, so no separate confirm step is needed.
        slider.SetValueWithoutNotify(mixer.Mixer.GetLevel(category));
        slider.OnValueChanged.Add(v =>
        {
            mixer.Mixer.SetLevel(category, v);
            mixer.SaveLevels();
        });
    }

    /// <summary>
    /// Registers a factory under each name; the objects are made when a factory is called, so every
    /// clone gets its own components and handlers. The Has checks let the method run again in the
    /// same context, for example for a second match, and keep the factories already there.
    /// </summary>
    private static void RegisterTemplates(EngineContext context)
    {
        var templates = context.Templates;
        if (!templates.Has(CountdownTemplate))
        {
            templates.Register(CountdownTemplate, () =>
            {
                var go = new GameObject("Countdown");
                var label = go.AddComponent<Label>();
                // Above the middle of the screen, where the camera holds the player's own character.
                label.SetAnchor(new Vector2(0.5f, 0.5f), new Vector2(0, 170), new Vector2(800, 180));
                label.Color = HudStyle.Accent;
                label.Style = new TextStyle { FontSize = 150, Bold = true, OutlineColor = HudStyle.Outline, OutlineWidth = 6, ShadowColor = new Color(0, 0, 0, 0.5f), ShadowOffset = new Vector2(4, -4) };
                var fade = go.AddComponent<FadeOut>();
                // Held for 0.6 seconds and faded over 0.35, a number is gone after 0.95 seconds.
                // In a countdown that changes once a second, it has therefore left before the next
                // one appears.
                fade.Hold = 0.6f;
                fade.Fade = 0.35f;
                fade.PopScale = 1.6f;
                return go;
            });
        }

        if (!templates.Has(EmotePopup.TemplateName))
        {
            templates.Register(EmotePopup.TemplateName, EmotePopup.Build);
        }

        if (!templates.Has(SampleEmoteMobileItem.TemplateName))
        {
            templates.Register(SampleEmoteMobileItem.TemplateName, () =>
            {
                var go = new GameObject("EmoteItem");
                var face = go.AddComponent<Panel>();
                face.Color = new Color(1, 1, 1, 0.08f);
                face.CornerRadius = 10;
                face.RaycastTarget = true;
                var item = go.AddComponent<SampleEmoteMobileItem>();
                var picture = HudStyle.Image(face, "Picture", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
                // The item gets the image so that it can show its own emote in it; the click is
                // wired to Select of that same item, so each clone picks its own emote.
                item.SpriteImage = picture;
                go.AddComponent<Button>().OnClick.Add(item.Select);
                return go;
            });
        }

        if (!templates.Has(MessageTemplate))
        {
            templates.Register(MessageTemplate, () =>
            {
                var go = new GameObject("Message");
                var back = go.AddComponent<Panel>();
                back.Color = HudStyle.PanelFill;
                back.CornerRadius = 6;
                back.RaycastTarget = false;
                // Equal to the feed's width as built in Playing; the two numbers are separate and
                // should be changed together.
                back.SizeDelta = new Vector2(470, 34);
                var label = HudStyle.Label(back, "Text", "", 22, TextAnchor.MiddleRight, bold: true);
                label.Stretch(10, 0, 12, 0);
                // FadeOut sits on the line's root object, not on the label, because the background
                // belongs to the line as well.
                go.AddComponent<FadeOut>().Hold = MessageSeconds;
                return go;
            });
        }

        if (!templates.Has(ScoreboardRowTemplate))
        {
            templates.Register(ScoreboardRowTemplate, () =>
            {
                var go = new GameObject("Row");
                var back = go.AddComponent<Panel>();
                back.Color = new Color(1, 1, 1, 0.06f);
                back.CornerRadius = 6;
                back.RaycastTarget = false;
                // Shares ScoreboardRowWidth with the header, without which the columns would not
                // line up.
                back.SizeDelta = new Vector2(ScoreboardRowWidth, 38);
                var item = go.AddComponent<ScoreboardItem>();
                Columns(back, "", "0", "0", "0", HudStyle.Text, out var n, out var k, out var d, out var s);
                var mute = HudStyle.Button(back, "Mute", "Mute", new Vector2(1f, 0.5f), new Vector2(-10, 0), new Vector2(100, 32), () => { }, primary: false);
                // The caption is looked up inside the finished button, so it may be missing; the
                // check below keeps the smaller font size from being set on nothing.
                item.MuteText = mute.GetComponentInChildren<Label>();
                if (EngineObject.Exists(item.MuteText))
                {
                    item.MuteText.Style.FontSize = 18;
                }

                // The click handler given above does nothing. The item receives the button and its
                // caption, which is where muting can be attached, and the button stays hidden
                // until it is switched on for a row.
                item.MuteButton = ButtonSound.Set(mute, ButtonSoundKind.Click);
                mute.GameObject.SetActive(false);
                item.NameText = n;
                item.KillsText = k;
                item.DeathsText = d;
                item.ScoreText = s;
                item.You = Color.Cyan;
                return go;
            });
        }

        if (!templates.Has(FloatingBarTemplate))
        {
            templates.Register(FloatingBarTemplate, FloatingBarObject);
        }
    }

    /// <summary>
    /// Factory for the bar shown with a character: name, health, shield and rate of fire from top
    /// to bottom. The FloatingBar component gets a reference to each part, so the parts can be
    /// changed and hidden separately.
    /// </summary>
    private static GameObject FloatingBarObject()
    {
        var go = new GameObject("FloatingBar");
        var root = go.AddComponent<UIElement>();
        root.SizeDelta = new Vector2(120, 60);
        // The pivot is the middle of the lower edge, so the element grows upwards from the point
        // where it is placed.
        root.Pivot = new Vector2(0.5f, 0f);
        var bar = go.AddComponent<FloatingBar>();
        bar.NameTextColorOwner = HudStyle.Accent;

        var name = HudStyle.Label(root, "Name", "", 18, bold: true);
        // At 220 units the name is wider than the 120-unit root and reaches 50 units past it on
        // both sides, which gives long names room without widening the bars.
        name.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, 0), new Vector2(220, 24));
        bar.PlayerNameText = name;

        // Offsets count down from the top: health covers 26 to 36, shield 38 to 45 and rate of
        // fire 48 to 53, all inside the root's height of 60.
        bar.HpBarObj = Bar(root, "Health", "ui.bar.health", -26, 10, out var hp);
        bar.HpFill = hp;
        bar.ShieldBarObj = Bar(root, "Shield", "ui.bar.shield", -38, 7, out var shield);
        bar.ShieldFill = shield;

        // The slider only displays a value, so it is not interactable. The bar starts hidden and
        // is switched on through its object.
        var rofObj = Bar(root, "RateOfFire", "ui.bar.reload", -48, 5, out var rofFill);
        var slider = rofObj.AddComponent<Slider>();
        slider.Fill = rofFill;
        slider.Interactable = false;
        bar.RateOfFireIndicator = slider;
        rofObj.SetActive(false);
        return go;
    }

    /// <summary>
    /// Returns the background's object, so that hiding it hides the whole bar, and gives the fill
    /// separately, because that is the part whose amount changes.
    /// </summary>
    private static GameObject Bar(UIElement parent, string name, string fillSprite, float y, float height, out Image fill)
    {
        var back = HudStyle.Child<Image>(parent, name);
        back.SetAnchor(new Vector2(0.5f, 1f), new Vector2(0, y), new Vector2(84, height));
        back.RaycastTarget = false;
        back.Color = new Color(0.04f, 0.05f, 0.08f, 0.85f);
        fill = HudStyle.Child<Image>(back, "Fill");
        // An inset of 1 on each side leaves the dark background as a border: a bar of 84 by 10 has
        // a fill of 82 by 8.
        fill.Stretch(1, 1, 1, 1);
        fill.RaycastTarget = false;
        fill.FillMethod = ImageFillMethod.Horizontal;
        // Without the sprite the fill still exists and can still be given an amount.
        if (AssetCatalog.Current.TryGetSprite(fillSprite, out var art))
        {
            fill.Sprite = art;
        }

        return back.GameObject;
    }
}

/// <summary>
/// Keeps the top of the HUD apart at every window shape: the kill feed never reaches under the clock,
/// and in a narrow window (portrait) the leaderboard and the feed move below the clock.
/// </summary>
public sealed class HudFit : Behaviour
{
    /// <summary>Canvas widths below this put the leaderboard and the feed under the clock.</summary>
    public const float NarrowBelow = 800f;

    /// <summary>Space kept between two boxes, canvas units.</summary>
    public const float Gap = 10f;

    /// <summary>The HUD's full-screen element.</summary>
    public UIElement? Canvas;

    /// <summary>The clock (top centre).</summary>
    public UIElement? Clock;

    /// <summary>The leaderboard (top left).</summary>
    public UIElement? Leaderboard;

    /// <summary>The kill feed (top right).</summary>
    public UIElement? Feed;

    /// <summary>
    /// Canvas width of the last fit. A width is not negative, so -1 means that nothing has been
    /// fitted and the starting layout has not been read yet.
    /// </summary>
    private float fitted = -1;
    /// <summary>
    /// The three values below keep the layout from before the first fit. Each fit starts from them
    /// and not from the result of an earlier one, so going narrow and back restores the old places.
    /// </summary>
    private Vector2 feedPosition;
    private Vector2 boardPosition;
    private float feedWidth;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // The references are assigned after the component is added and can also be destroyed
        // later. Leaving here does not touch the stored width, so the next frame tries again.
        if (!Exists(Canvas) || !Exists(Clock) || !Exists(Leaderboard) || !Exists(Feed))
        {
            return;
        }

        if (fitted < 0)
        {
            // As built (and as the touch layout moved them on its first frame).
            feedPosition = Feed.AnchoredPosition;
            boardPosition = Leaderboard.AnchoredPosition;
            feedWidth = Feed.SizeDelta.X;
        }

        float w = Canvas.Rect.Width;
        // Exact comparison is right here, since the stored value is a copy of an earlier reading.
        // Frames with an unchanged width end at this point and leave positions set by others
        // alone.
        if (w == fitted)
        {
            return;
        }

        fitted = w;
        var c = Clock.SizeDelta;
        if (w >= NarrowBelow)
        {
            Leaderboard.AnchoredPosition = boardPosition;
            Feed.AnchoredPosition = feedPosition;
            // The feed may use half the width, less half the clock, the gap and its own margin,
            // but never more than it was built with. With the built values, a width of 1000 gives
            // 500 - 75 - 10 - 14 = 401, while 1600 gives 701 and so keeps 470.
            Feed.SizeDelta = new Vector2(MathF.Min(feedWidth, (w / 2) - (c.X / 2) - Gap - MathF.Abs(feedPosition.X)), Feed.SizeDelta.Y);
            if (GetComponentInParent<MatchChat>() is { } wide)
            {
                // Lifts the limit that a narrow fit may have set; in the wide layout this class
                // does not restrict the chat.
                wide.LinesRoom = float.PositiveInfinity;
            }

            return;
        }

        // Positions are measured from the top edge and grow negative downwards. With the clock as
        // built this is -12 - 58 - 10 = -80.
        float below = Clock.AnchoredPosition.Y - c.Y - Gap;
        Leaderboard.AnchoredPosition = new Vector2(boardPosition.X, below);
        // The feed goes below the leaderboard: with its height of 154 that is -80 - 154 - 10 =
        // -244.
        Feed.AnchoredPosition = new Vector2(feedPosition.X, below - Leaderboard.SizeDelta.Y - Gap);
        // No longer beside the clock, the feed takes the full width less its margin on both sides:
        // 600 units give 600 - 2 * 14 = 572, more than its built width.
        Feed.SizeDelta = new Vector2(w - (2 * MathF.Abs(feedPosition.X)), Feed.SizeDelta.Y);

        // The chat's lines under the feed stop above the weapon row at the bottom.
        if (GetComponentInParent<MatchChat>() is { } chat)
        {
            // Collects the highest upper edge of the bottom boxes, measured from the canvas's
            // lower edge. It stays 0 when neither is found or visible, and the chat may then use
            // that space too.
            float top = 0f;
            foreach (string name in new[] { "Weapon", "Grenades" })
            {
                if (Canvas.Transform.Find(name)?.GameObject.GetComponent<UIElement>() is { IsVisible: true } box)
                {
                    // Subtracting the canvas's own Y turns the edge into a height above its foot.
                    // Both panels as built give 14 + 84 = 98.
                    top = MathF.Max(top, box.Rect.Y + box.Rect.Height - Canvas.Rect.Y);
                }
            }

            // Turns the feed's lower edge, given from the top, into a height above the foot, less
            // 8 units. In a canvas 1400 high with the values above: 1400 - 244 - 300 - 8 = 848.
            float feedBottom = Canvas.Rect.Height + Feed.AnchoredPosition.Y - Feed.SizeDelta.Y - 8f;
            // What is left between the feed and the bottom boxes, here 848 - 98 - 10 = 740. In a
            // low canvas the difference can turn negative, so it is held at 0, meaning no room for
            // lines.
            chat.LinesRoom = MathF.Max(0f, feedBottom - top - Gap);
        }
    }
}

/// <summary>Reports a button held down and let go (an on-screen key that shows something while held).</summary>
public sealed class HoldButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Called with true when pressed and false when released.</summary>
    public Action<bool>? OnHold;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData) => OnHold?.Invoke(true);

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData) => OnHold?.Invoke(false);
}
