using System.Numerics;
using Korvane.Ads;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Hud;
using Korvane.Level;
using Korvane.Match;
using Korvane.Menu;
using static Korvane.Lobby.MenuWidgets;

namespace Korvane.Lobby;

/// <summary>
/// The title screen ("MainMenu") and the loading scene ("LoadingScreen"), built in code: a dusk
/// background, the game's name, the cast, the name field, large quick-match and custom-game buttons,
/// the character and hat choice, the status line, the frame-rate switch, the character and hat screens,
/// and the matchmaking, custom-room, message and connecting layers; the menu's <see cref="Connector"/>
/// with its scene settings; the hat list and the hat inventory.
/// </summary>
public static class MainMenuScene
{
    /// <summary>Name of the menu scene.</summary>
    public const string Name = "MainMenu";

    /// <summary>Names of bots: distinct names a person would give, each with its own initial where the list allows.</summary>
    public static readonly IReadOnlyList<string> BotNameStems =
    [
        "Ada", "Bruno", "Cleo", "Dario", "Edda", "Felix", "Greta", "Hugo", "Ines", "Jonas", "Kira", "Lars", "Mila", "Nils",
        "Olga", "Pavel", "Quinn", "Rosa", "Sami", "Tilda", "Umar", "Vera", "Wanda", "Yara", "Zeno", "Alma", "Boris", "Carla",
        "Emil", "Frida", "Ivo", "Lena", "Marek", "Nora", "Otto", "Petra", "Rune", "Selma", "Theo", "Viktor",
    ];

    /// <summary>
    /// Registers both scenes with <paramref name="context"/>'s scene manager, replacing any registered
    /// before. <paramref name="configure"/> changes the connector's settings after the defaults.
    /// </summary>
    public static void Register(EngineContext context, Action<Connector>? configure = null)
    {
        context.SceneManager.Register(Name, _ => Build(configure));
        context.SceneManager.Register(DataCarrier.LoadingSceneName, _ => BuildLoading());
        CustomGameShowcase.Register(context, () => Build(configure));

        // For developers and the window tests: the menu with its settings screen open on a page.
        foreach (var page in SettingsScreen.Pages)
        {
            string scene = SettingsSceneName + (page == SettingsScreen.Pages[0] ? "" : ":" + page.ToLowerInvariant());
            context.SceneManager.Register(scene, _ =>
            {
                Build(configure);
                var screen = context.Services.Get<SettingsScreen>()!;
                screen.Open();
                screen.Show(page);
                UISystem.For(context).Focus.FocusWithRing(screen.GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == "Tab " + page));
            });
        }
    }

    /// <summary>The menu scene with the settings screen open ("Settings", or "Settings:sound" and so on for another page).</summary>
    public const string SettingsSceneName = "Settings";

    /// <summary>Registers both scenes unless a menu scene is registered already.</summary>
    public static void RegisterIfMissing(EngineContext context, Action<Connector>? configure = null)
    {
        if (!context.SceneManager.Has(Name))
        {
            Register(context, configure);
        }
        else if (!context.SceneManager.Has(DataCarrier.LoadingSceneName))
        {
            context.SceneManager.Register(DataCarrier.LoadingSceneName, _ => BuildLoading());
        }
    }

    /// <summary>The display names of the maps in the content folder, in the game scene's order.</summary>
    public static List<string> MapNames()
    {
        var folder = ContentFolder.File("maps");
        if (folder is null)
        {
            return new List<string>();
        }

        return MapLoader.LoadFolder(folder).Select(m => m.DisplayName.Length > 0 ? m.DisplayName : m.Id).ToList();
    }

    private static CustomGameScreens.Parts Build(Action<Connector>? configure)
    {
        new GameObject("ItemDatabase").AddComponent<ItemDatabase>();
        new GameObject("Ads").AddComponent<AdsInitializer>();
        InterfaceSounds.AddToScene();

        var connector = new GameObject("Connector").AddComponent<Connector>();
        connector.GameSceneName = GameScene.Name;
        connector.RequiredPlayers = 6;
        connector.Maps = MapNames();
        connector.CreateBots = true;
        connector.StartCreatingBotsAfter = 2f;
        connector.MinBotCreationTime = 1f;
        connector.MaxBotCreationTime = 3f;
        connector.BotPrefixes = BotNameStems.ToList();
        configure?.Invoke(connector);

        var camera = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag }.AddComponent<Camera2D>();
        camera.BackgroundColor = Color.FromBytes(22, 24, 40);

        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        var cast = Backdrop(canvas, "ui.heroes");

        var logo = Picture(canvas, "Logo", "ui.logo", Vector2.Zero, new Vector2(660f, 176f));
        Pin(logo, new Vector2(0.5f, 1f), new Vector2(0f, -24f));

        var menu = new GameObject("Main Menu").AddComponent<SampleMainMenu>();

        // The play panel: name, character and hat, the two ways into a match.
        var play = Panel(canvas, "Play", Vector2.Zero, new Vector2(460f, 452f));
        Pin(play, new Vector2(0f, 0f), new Vector2(64f, 84f), new Vector2(0f, 0f));
        Label(play, "Name caption", "YOUR NAME", new Vector2(32f, 384f), new Vector2(300f, 36f), 20f, bold: true).Color = Dim;
        var field = Element<Panel>(play, "Name field", new Vector2(32f, 320f), new Vector2(396f, 60f));
        field.Color = Color.FromBytes(10, 12, 22, 235);
        field.OutlineColor = Color.FromBytes(255, 176, 46, 120);
        var input = field.GameObject.AddComponent<TextInput>();
        input.Placeholder = "Your name";
        input.MaxLength = 24;
        input.KeepFocusOnSubmit = false;
        input.Style.FontSize = 28f;
        input.Style.Alignment = TextAnchor.MiddleLeft;

        // The portrait opens the character list; the hat button opens the hat screen.
        var (characterButton, portraitFrame) = ChooserScreens.Tile(play, "Character", new Vector2(32f, 216f), new Vector2(268f, 92f));
        portraitFrame.Color = Color.FromBytes(10, 12, 22, 220);
        portraitFrame.OutlineColor = Color.FromBytes(255, 176, 46, 110);
        var portrait = Picture(portraitFrame, "Icon", "icon.char.rookie", new Vector2(6f, 6f), new Vector2(80f, 80f));
        Label(portraitFrame, "Caption", "CHARACTER", new Vector2(100f, 52f), new Vector2(160f, 26f), 16f, bold: true).Color = Dim;
        var characterName = Label(portraitFrame, "Name", "", new Vector2(100f, 14f), new Vector2(160f, 38f), 28f, bold: true);
        var (hatButton, hatFrame) = ChooserScreens.Tile(play, "Hat", new Vector2(312f, 216f), new Vector2(116f, 92f));
        hatFrame.Color = Color.FromBytes(10, 12, 22, 220);
        hatFrame.OutlineColor = Color.FromBytes(255, 176, 46, 110);
        Label(hatFrame, "Caption", "HAT", new Vector2(0f, 62f), new Vector2(116f, 26f), 16f, TextAnchor.MiddleCenter, bold: true).Color = Dim;
        var hatNone = Label(hatFrame, "None", "NONE", new Vector2(0f, 14f), new Vector2(116f, 44f), 20f, TextAnchor.MiddleCenter, bold: true);
        var hatIcon = Picture(hatFrame, "Icon", "", new Vector2(32f, 8f), new Vector2(52f, 52f));

        var quick = Button(play, "Quick match", "QUICK MATCH", new Vector2(32f, 112f), new Vector2(396f, 88f), main: true, fontSize: 36f);
        var custom = Button(play, "Custom game", "CUSTOM GAME", new Vector2(32f, 28f), new Vector2(244f, 68f), main: false, fontSize: 26f);
        var practice = Button(play, "Practice", "PRACTICE", new Vector2(288f, 28f), new Vector2(140f, 68f), main: false, fontSize: 22f);

        var status = Label(canvas, "Status", "Finding network...", Vector2.Zero, new Vector2(760f, 36f), 22f);
        Pin(status, Vector2.Zero, new Vector2(64f, 28f), Vector2.Zero);
        var fps = Toggle(canvas, "Frame rate", "60 FPS", Vector2.Zero);
        Pin(fps.GetComponent<UIElement>()!, new Vector2(1f, 0f), new Vector2(-196f, 24f), Vector2.Zero);

        // Beside the play panel: settings, how to play, and the way out of the game. Made before the
        // screens and dialogs that open over the menu, so that those cover them.
        var side = Element<UIElement>(canvas, "Side", Vector2.Zero, new Vector2(260f, 284f));
        Pin(side, new Vector2(1f, 0f), new Vector2(-64f, 84f), new Vector2(1f, 0f));
        var replaysButton = Button(side, "Replays button", "REPLAYS", new Vector2(0f, 216f), new Vector2(260f, 60f), main: false, fontSize: 24f);
        var settingsButton = Button(side, "Settings button", "SETTINGS", new Vector2(0f, 144f), new Vector2(260f, 60f), main: false, fontSize: 24f);
        var howButton = Button(side, "How to play button", "HOW TO PLAY", new Vector2(0f, 72f), new Vector2(260f, 60f), main: false, fontSize: 24f);
        var quitButton = Button(side, "Quit", "QUIT", new Vector2(0f, 0f), new Vector2(260f, 60f), main: false, fontSize: 24f);

        ChooserScreens.Build(canvas, menu);

        // Matchmaking: the count while bots and players arrive, and a way back out.
        var (finding, findingDialog) = Dialog(canvas, "Finding match", new Vector2(560f, 330f));
        Label(findingDialog, "Title", "FINDING A MATCH", new Vector2(0f, 244f), new Vector2(560f, 52f), 34f, TextAnchor.MiddleCenter, bold: true);
        var count = Label(findingDialog, "Count", "Matchmaking...", new Vector2(0f, 150f), new Vector2(560f, 84f), 56f, TextAnchor.MiddleCenter, bold: true);
        count.Color = Accent;
        Label(findingDialog, "Hint", "Bots fill the empty places while you wait", new Vector2(0f, 112f), new Vector2(560f, 32f), 20f, TextAnchor.MiddleCenter).Color = Dim;
        var cancel = Button(findingDialog, "Cancel", "CANCEL", new Vector2(160f, 28f), new Vector2(240f, 68f), main: false, fontSize: 26f);
        ButtonSound.Set(cancel, ButtonSoundKind.Back);
        finding.SetActive(false);

        // Custom games: the browser opens from the menu's button; the room shows while in a custom game.
        var customGames = CustomGameScreens.Build(canvas, connector);

        var (popup, popupDialog) = Dialog(canvas, "Message", new Vector2(640f, 240f));
        var popupText = Label(popupDialog, "Text", "", new Vector2(32f, 104f), new Vector2(576f, 100f), 26f, TextAnchor.MiddleCenter);
        popupText.Style.WordWrap = true;
        var ok = Button(popupDialog, "OK", "OK", new Vector2(220f, 24f), new Vector2(200f, 64f), main: true);
        popup.SetActive(false);

        var (loading, loadingDialog) = Dialog(canvas, "Connecting", new Vector2(420f, 140f));
        Label(loadingDialog, "Text", "Connecting...", new Vector2(0f, 0f), new Vector2(420f, 140f), 32f, TextAnchor.MiddleCenter, bold: true);
        loading.SetActive(false);

        var how = HowToPlay(canvas);
        var settingsScreen = SettingsScreen.Build(canvas);
        settingsButton.OnClick.Add(settingsScreen.Open);
        howButton.OnClick.Add(() => how.SetActive(true));
        quitButton.OnClick.Add(Application.Quit);

        PracticeScreen.Build(canvas, connector, practice);
        ReplaysScreen.Build(canvas, replaysButton);

        var fit = canvas.GameObject.AddComponent<TitleScreenFit>();
        fit.Canvas = canvas;
        fit.Logo = logo;
        fit.Play = play;
        fit.Cast = cast;
        fit.Status = status;
        fit.FrameRate = fps.GetComponent<UIElement>();
        fit.Dialogs = [findingDialog, popupDialog, loadingDialog];
        fit.Side = side;
        fit.SideButtons = [replaysButton.Element!, settingsButton.Element!, howButton.Element!, quitButton.Element!];

        menu.ConnectionStatusText = status;
        menu.FindMatchBTN = quick;
        menu.CustomMatchBTN = custom;
        menu.FindMatchCancelButtonObj = cancel.GameObject;
        menu.FindingMatchPanel = finding;
        menu.CustomGameRoomPanel = customGames.RoomPanel;
        menu.MatchmakingPlayerCountText = count;
        menu.PlayerNameInput = input;
        menu.MessagePopupObj = popup;
        menu.MessagePopupText = popupText;
        menu.CharacterIconPresenter = portrait;
        menu.CharacterNameText = characterName;
        menu.HatIconPresenter = hatIcon;
        menu.HatNameText = hatNone;
        menu.LoadingPanel = loading;
        menu.FrameRateSetting = fps;

        quick.OnClick.Add(menu.FindMatch);
        characterButton.OnClick.Add(menu.OpenCharacterSelection);
        hatButton.OnClick.Add(menu.OpenCustomization);
        custom.OnClick.Add(() => customGames.Browser.SetActive(true));
        cancel.OnClick.Add(() => Connector.Instance?.CancelMatchmaking());

        // Keyboard and pad: the menu starts on QUICK MATCH; each layer over it takes the focus while shown.
        MenuFocus.Scope(canvas.GameObject, first: quick);
        MenuFocus.Scope(finding, first: cancel, back: cancel);
        MenuFocus.Scope(popup, first: ok, back: ok);
        MenuFocus.Scope(loading);
        ok.OnClick.Add(() => popup.SetActive(false));

        // Scene content: the matchmaking layer closes once the room is left or cannot be had.
        void CloseFinding() => finding.SetActive(false);
        connector.OnLeaveRoom.Add(CloseFinding);
        connector.OnDisconnect.Add(CloseFinding);
        connector.CreateRoomFailed.Add(CloseFinding);
        return customGames;
    }

    /// <summary>Text of the how-to-play panel: the controls and the scoring.</summary>
    public const string HowToPlayText =
        "Move with A and D (or the left stick), aim with the mouse (or the right stick), jump with Space or W (pad A).\n" +
        "Fire with the left mouse button (right trigger), strike with the right button or F (left trigger), throw a grenade with G or the middle button (pad X).\n" +
        "Hold Tab (pad Back) for the scoreboard; Escape (pad Start) opens the menu. 1, 2, 3 (pad Y, B, right shoulder) send an emote.\n\n" +
        "Every kill scores a point, kill streaks earn bonus points, a suicide costs one:\nscore = kills + bonus points − suicides. The best score when the clock runs out wins.";

    private static GameObject HowToPlay(UICanvas canvas)
    {
        var (layer, dialog) = Dialog(canvas, "How to play", new Vector2(900f, 520f));
        layer.GetComponent<Panel>()!.Color = new Color(0.02f, 0.03f, 0.06f, 1f);
        Label(dialog, "Title", "HOW TO PLAY", new Vector2(40f, 440f), new Vector2(600f, 56f), 36f, bold: true);
        var text = Label(dialog, "Text", HowToPlayText, new Vector2(40f, 104f), new Vector2(820f, 320f), 22f, TextAnchor.UpperLeft);
        text.Style.WordWrap = true;
        var close = Button(dialog, "Close", "CLOSE", new Vector2(330f, 24f), new Vector2(240f, 64f), main: true, fontSize: 26f);
        ButtonSound.Set(close, ButtonSoundKind.Back);
        close.OnClick.Add(() => layer.SetActive(false));
        MenuFocus.Scope(layer, first: close, back: close);
        layer.SetActive(false);
        return layer;
    }

    private static void BuildLoading()
    {
        var camera = new GameObject("Main Camera") { Tag = Camera2D.MainCameraTag }.AddComponent<Camera2D>();
        camera.BackgroundColor = Color.FromBytes(22, 24, 40);
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        canvas.MatchWidthOrHeight = 1f;
        Backdrop(canvas, null);
        var logo = Picture(canvas, "Logo", "ui.logo", Vector2.Zero, new Vector2(520f, 139f));
        Pin(logo, new Vector2(0.5f, 0.5f), new Vector2(0f, 90f));
        Label(canvas, "Text", "LOADING", new Vector2(440f, 260f), new Vector2(400f, 40f), 26f, TextAnchor.MiddleCenter, bold: true);

        var track = Element<Image>(canvas, "Loading bar", Vector2.Zero, new Vector2(560f, 22f));
        Pin(track, new Vector2(0.5f, 0.5f), new Vector2(0f, -130f));
        track.Sprite = SpriteOf("ui.bar.back");
        track.Color = Color.FromBytes(28, 32, 48);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.Interactable = false;
        var fill = Element<Image>(track, "Fill", Vector2.Zero, new Vector2(560f, 22f));
        fill.Sprite = SpriteOf("ui.bar.reload");
        fill.Color = Accent;
        fill.FillMethod = ImageFillMethod.Horizontal;
        slider.Fill = fill;

        var manager = new GameObject("Loading Screen").AddComponent<LoadingScreenManager>();
        manager.LoadingBar = slider;
    }

    /// <summary>Sky, far and near layers of the dusk arena, and optionally the cast standing in front (returned).</summary>
    private static Image? Backdrop(UICanvas canvas, string? cast)
    {
        var sky = Fill<Image>(canvas, "Sky");
        sky.Sprite = SpriteOf("bg.dusk.sky");
        sky.RaycastTarget = false;
        foreach (var (layer, height) in new[] { ("bg.dusk.far", 0.75f), ("bg.dusk.near", 0.55f) })
        {
            var image = Fill<Image>(canvas, layer);
            image.Sprite = SpriteOf(layer);
            image.AnchorMin = Vector2.Zero;
            image.AnchorMax = new Vector2(1f, height);
            image.SizeDelta = Vector2.Zero;
            image.AnchoredPosition = Vector2.Zero;
            image.RaycastTarget = false;
        }

        Image? heroes = null;
        if (cast is not null)
        {
            heroes = Picture(canvas, "Cast", cast, Vector2.Zero, new Vector2(640f, 250f));
            Pin(heroes, new Vector2(1f, 0f), new Vector2(-80f, 70f), new Vector2(1f, 0f));
        }

        var shade = Fill<Image>(canvas, "Shade");
        shade.Color = new Color(0.03f, 0.03f, 0.08f, 0.25f);
        shade.RaycastTarget = false;
        return heroes;
    }

    /// <summary>Anchors <paramref name="element"/> at <paramref name="anchor"/> of its parent, offset by <paramref name="offset"/>.</summary>
    private static void Pin(UIElement element, Vector2 anchor, Vector2 offset, Vector2? pivot = null)
    {
        element.AnchorMin = element.AnchorMax = anchor;
        element.Pivot = pivot ?? anchor;
        element.AnchoredPosition = offset;
    }
}
