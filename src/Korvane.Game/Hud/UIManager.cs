using System.Globalization;
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The in-match heads-up display, one per game scene on every client. Each frame it mirrors the match
/// state held by <see cref="GameManager"/>: the waiting panel, the countdown, the clock with its
/// last-seconds warning, the respawn panel, the local player's weapon, the multi-kill popup, the hurt
/// flash and the game-over panel. The match flow calls it for the kill feed, messages and the boards.
/// It keeps no match state of its own beyond a few display counters, which only count down.
/// </summary>
public sealed class UIManager : Behaviour, IMatchHud, ICharacterHud
{
    // The scoreboard's rows, gathered when the board is brought up to date.
    private readonly List<UIElement> boardRows = new();

    /// <summary>Colour of the leaderboard name of the local player.</summary>
    public static readonly Color LocalLeaderColor = new(0, 1, 1, 1);

    /// <summary>Colour of a leaderboard name whose slot has nobody in it.</summary>
    public static readonly Color EmptySlotColor = new(0.1f, 0.1f, 0.1f, 1);

    /// <summary>Colour of the clock in the last seconds.</summary>
    public static readonly Color TimerWarningColor = new(1f, 0.2f, 0.2f, 1f);

    /// <summary>Scale of the clock right after a last-seconds tick.</summary>
    public const float TimerPulseScale = 2f;

    /// <summary>How fast the clock's pulse returns to normal size, per second.</summary>
    public const float TimerPulseReturn = 5f;

    /// <summary>Text shown when the countdown reaches 0.</summary>
    public string GameStartMessage = "Fight!";

    /// <summary>Sound of countdown step n (entry 0 goes with the start message).</summary>
    public List<SoundClip?> CountDownSFX = new();

    /// <summary>Played when the local player kills someone.</summary>
    public SoundClip? KillSFX;

    /// <summary>Raises the kill sound's pitch during streaks.</summary>
    public float MultikillSfxPitchFactor = 0.15f;

    /// <summary>Played when the local player dies.</summary>
    public SoundClip? DieSFX;

    /// <summary>Played with the multi-kill popup.</summary>
    public SoundClip? MultikillSFX;

    /// <summary>Played when the game-over screen appears.</summary>
    public SoundClip? GameOverSFX;

    /// <summary>Played each second of the last seconds.</summary>
    public SoundClip? TimeTickSFX;

    /// <summary>The last-seconds warning starts when fewer than this many seconds plus one remain.</summary>
    public int TickWhenRemainingTimeIs = 10;

    /// <summary>Colour of <see cref="MessageType.Death"/> messages.</summary>
    public Color DeathColor = new(1f, 0.35f, 0.3f);

    /// <summary>Colour of <see cref="MessageType.Kill"/> messages.</summary>
    public Color KillColor = new(0.45f, 1f, 0.4f);

    /// <summary>Colour of <see cref="MessageType.LeftTheGame"/> messages.</summary>
    public Color PlayerLeftTheGameColor = new(0.7f, 0.7f, 0.75f);

    /// <summary>Colour of <see cref="MessageType.Normal"/> messages.</summary>
    public Color NormalColor = Color.White;

    /// <summary>The match.</summary>
    public GameManager? GameManager;

    /// <summary>Plays everything but the kill sound.</summary>
    public AudioSource? MainAus;

    /// <summary>Plays only the kill sound (its pitch changes).</summary>
    public AudioSource? KillAus;

    /// <summary>Parent of the in-match HUD, shown while the match is not over; countdown texts go under it.</summary>
    public UIElement? RootPanel;

    /// <summary>The playing HUD; hidden during the countdown numbers and at game over.</summary>
    public UIElement? MainPanel;

    /// <summary>Touch controls, shown only with touch controls on.</summary>
    public UIElement? MobileControlsPanel;

    /// <summary>Template of a countdown text.</summary>
    public string CountdownTextTemplate = "";

    /// <summary>Parent of the messages.</summary>
    public UIElement? MessagePanel;

    /// <summary>Template of a message.</summary>
    public string MessageTextTemplate = "";

    /// <summary>The clock.</summary>
    public Label? GameTimerText;

    // What the clock and the respawn count last showed, and in which label, so their texts are made only when they change.
    private int shownTimerSeconds = int.MinValue;
    private Label? shownTimerLabel;
    private int shownRespawnSeconds = int.MinValue;
    private Label? shownRespawnLabel;
    private InputBindings? hintBindings;
    private InputDevice hintDevice;
    private Label? hintLabel;

    /// <summary>Full-screen flash when the local player is hurt.</summary>
    public Image? HurtOverlay;

    /// <summary>The multi-kill popup.</summary>
    public UIElement? MultikillPopup;

    /// <summary>The multi-kill popup's text.</summary>
    public Label? MultikillText;

    /// <summary>The end-of-match screen.</summary>
    public UIElement? GameOverPanel;

    /// <summary>The winner, or "Draw!".</summary>
    public Label? WinningPlayerText;

    /// <summary>Shown under the winner's name ("wins the match"); hidden for a draw.</summary>
    public UIElement? SubTextObject;

    /// <summary>Back to the main menu, at the end.</summary>
    public Button? ReturnToMenuButton;

    /// <summary>The local player's weapon HUD.</summary>
    public UIElement? WeaponHudPanel;

    /// <summary>Picture of the weapon in hand.</summary>
    public Image? WeaponIconImage;

    /// <summary>Rounds left.</summary>
    public Label? WeaponAmmoText;

    /// <summary>Grenades left.</summary>
    public Label? GrenadeCountText;

    /// <summary>Fixed slots with the top participants.</summary>
    public List<LeaderboardItem> LeaderboardItems = new();

    /// <summary>The full scoreboard.</summary>
    public UIElement? ScoreboardObj;

    /// <summary>Where scoreboard rows go.</summary>
    public UIElement? ScoreboardContent;

    /// <summary>Template of a scoreboard row (with a <see cref="ScoreboardItem"/>).</summary>
    public string ScoreboardItem = "";

    /// <summary>Shown while the local player waits to respawn.</summary>
    public UIElement? DeadPanel;

    /// <summary>Seconds to the respawn.</summary>
    public Label? RespawnTimeText;

    /// <summary>Shown until the countdown begins.</summary>
    public UIElement? WaitingForPlayersPanel;

    /// <summary>Shown while the match moves to another game server (its own was lost).</summary>
    public UIElement? ReconnectingPanel;

    /// <summary>The in-match menu.</summary>
    public UIElement? MenuPanel;

    /// <summary>Where floating bars go.</summary>
    public UIElement? FloatingUIPanel;

    /// <summary>Template of a floating bar (with a <see cref="FloatingBar"/>).</summary>
    public string FloatingHPBarTemplate = "";

    /// <summary>Next countdown number to show; −1 after the start message.</summary>
    public int CurCountdown;

    /// <summary>Next last-seconds tick.</summary>
    public int CurRemainingTimeTick;

    /// <summary>The local character's streak count seen last frame.</summary>
    public int LastMultikillValue;

    private Vector2 timerScale = Vector2.One;

    /// <summary>The scoreboard prompt; it names the button of the device used last.</summary>
    public Label? ScoreboardHintText;

    /// <summary>True while the in-match menu is shown.</summary>
    public bool IsMenuShown => Exists(MenuPanel) && MenuPanel.GameObject.ActiveSelf;

    /// <summary>The HUD of the current client's match, or null.</summary>
    public static UIManager? Instance => EngineContext.Current?.Services.Get<UIManager>();

    private PlayerController? OurCharacter => Exists(GameManager) && Exists(GameManager.OurPlayer) ? GameManager.OurPlayer.GetComponent<PlayerController>() : null;

    private ControlsManager? Controls => Exists(GameManager) && GameManager.ControlsManager ? GameManager.ControlsManager : ControlsManager.Instance;

    /// <inheritdoc />
    protected override void Awake()
    {
        EngineContext.RequireCurrent().Services.Set(this);
        if (Exists(GameManager) && GameManager.Ui is null)
        {
            GameManager.Ui = this;
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services?.Get<UIManager>() == this)
        {
            services.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        CurCountdown = Exists(GameManager) ? GameManager.Rules.PreparationTime : 3;
        CurRemainingTimeTick = TickWhenRemainingTimeIs;
        UpdateBoards();
        SetShown(GameOverPanel, false);
        if (Exists(HurtOverlay))
        {
            HurtOverlay.Color = Color.Clear;
        }

        SetShown(MobileControlsPanel, Exists(GameManager) && GameManager.UseMobileControls);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Exists(GameManager))
        {
            return;
        }

        var g = GameManager!;
        SetShown(RootPanel, !g.IsGameOver);
        SetShown(ReconnectingPanel, NetworkService.Current?.IsReconnecting == true);

        if (g.IsGameOver)
        {
            // The rankings come first: a menu left open must not cover them.
            if (IsMenuShown)
            {
                ShowMenu(false);
                SettingsScreen.OpenOne?.Close();
            }

            GameOver(g);
            return;
        }

        if (Input.GetButtonDown("Menu") && !g.UseMobileControls && !SettingsScreen.Busy)
        {
            // The same button opens and closes it (Escape on the keyboard, Start on a pad).
            ShowMenu(!IsMenuShown);
        }

        SetShown(WaitingForPlayersPanel, g.Phase == MatchPhase.Waiting);

        if (Exists(GameTimerText))
        {
            // The clock's text changes once a second: it is made again only then, not on every frame.
            int shown = g.ElapsedTime >= g.Rules.GameLength ? -1 : g.RemainingGameTime;
            if (shown != shownTimerSeconds || GameTimerText != shownTimerLabel)
            {
                GameTimerText.Text = TimerText(g.ElapsedTime, g.Rules.GameLength, g.RemainingGameTime);
                shownTimerSeconds = shown;
                shownTimerLabel = GameTimerText;
            }
        }

        Countdown(g);

        if (g.Phase == MatchPhase.Playing)
        {
            LastSeconds(g);
        }

        Multikill(g);

        if (Exists(HurtOverlay))
        {
            HurtOverlay.Color = Color.Lerp(HurtOverlay.Color, Color.Clear, Math.Clamp(Time.DeltaTime, 0, 1));
        }

        // The kill-cam's banner takes the panel's place while it plays: the killer is in the middle then.
        SetShown(DeadPanel, g.Dead && !(KillCam.Instance?.Playing ?? false));
        if (g.Dead && Exists(RespawnTimeText))
        {
            int respawnIn = (int)MathF.Floor(g.CurRespawnTime + 1);
            if (respawnIn != shownRespawnSeconds || RespawnTimeText != shownRespawnLabel)
            {
                RespawnTimeText.Text = respawnIn.ToString(CultureInfo.InvariantCulture);
                shownRespawnSeconds = respawnIn;
                shownRespawnLabel = RespawnTimeText;
            }
        }

        var controls = Controls;
        // The scoreboard holds the chat's scroll-back and mute buttons: it is up while the chat box is open too.
        SetShown(ScoreboardObj, (controls is not null && controls.ShowScoreboard) || (MatchChat.Instance is { IsOpen: true, KeyboardShown: false }));
        if (Exists(ScoreboardHintText))
        {
            // Bindings are replaced, not changed, when the player rebinds: the hint is made again only then
            // or when the player turns to another device.
            var bindings = EngineContext.RequireCurrent().Input.Bindings;
            var device = Input.LastDevice;
            if (!ReferenceEquals(bindings, hintBindings) || device != hintDevice || ScoreboardHintText != hintLabel)
            {
                ScoreboardHintText.Text = "Hold " + RichText.Escape(ControlBindings.Prompt(bindings, "Scoreboard", device)) + " for the scoreboard";
                hintBindings = bindings;
                hintDevice = device;
                hintLabel = ScoreboardHintText;
            }
        }

        if (g.Phase != MatchPhase.Playing)
        {
            return;
        }

        var character = OurCharacter;
        if (Exists(character))
        {
            var weapon = HudWeapon.Of(character);
            SetShown(WeaponHudPanel, character.CurWeapon);
            if (weapon is not null)
            {
                if (Exists(WeaponIconImage) && !string.IsNullOrEmpty(weapon.HudIcon))
                {
                    WeaponIconImage.Sprite = AssetCatalog.Current.GetSprite(weapon.HudIcon);
                }

                if (Exists(WeaponAmmoText))
                {
                    WeaponAmmoText.Text = weapon.CurAmmo.ToString(CultureInfo.InvariantCulture);
                }
            }

            if (Exists(GrenadeCountText))
            {
                GrenadeCountText.Text = character.CurGrenadeCount.ToString(CultureInfo.InvariantCulture);
            }
        }
    }

    /// <summary>
    /// The clock's text: minutes without leading zeros, a colon and two-digit seconds of
    /// <paramref name="remainingSeconds"/>; "0:00" once <paramref name="elapsed"/> reaches the match length.
    /// </summary>
    public static string TimerText(double elapsed, int gameLength, int remainingSeconds)
    {
        if (elapsed >= gameLength)
        {
            return "0:00";
        }

        int minutes = (int)Math.Floor(remainingSeconds / 60.0);
        int seconds = (int)Math.Floor((double)(remainingSeconds % 60));
        return minutes.ToString(CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The colour of a message of type <paramref name="type"/>.</summary>
    public Color ColorOf(MessageType type) => type switch
    {
        MessageType.Death => DeathColor,
        MessageType.Kill => KillColor,
        MessageType.LeftTheGame => PlayerLeftTheGameColor,
        MessageType.Normal => NormalColor,
        _ => Color.White,
    };

    /// <inheritdoc />
    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        var label = Clone(MessageTextTemplate, MessagePanel);
        if (label is null)
        {
            return;
        }

        label.Color = ColorOf(typeOfMessage);
        label.Text = message;
    }

    /// <inheritdoc />
    public void SomeoneKilledSomeone(PlayerInstance dying, PlayerInstance killer)
    {
        if (dying.IsMine)
        {
            DisplayMessage(ReferenceEquals(killer, dying) ? "You've committed suicide!" : "You've been killed by " + Escaped(killer.PlayerName), MessageType.Death);
            Play(MainAus, DieSFX);
        }
        else if (killer.IsMine)
        {
            DisplayMessage("You killed " + Escaped(dying.PlayerName) + "!", MessageType.Kill);
            int n = OurCharacter?.CurMultikill ?? 0;
            int tableLength = Exists(GameManager) ? GameManager.Rules.MultiKillMessages.Count : 0;
            if (Exists(KillAus))
            {
                KillAus.Pitch = KillPitch(n, tableLength, MultikillSfxPitchFactor);
            }

            Play(KillAus, KillSFX);
        }
        else if (ReferenceEquals(killer, dying))
        {
            DisplayMessage(Escaped(dying.PlayerName) + " committed suicide", MessageType.Normal);
        }
        else
        {
            DisplayMessage(Escaped(killer.PlayerName) + " killed " + Escaped(dying.PlayerName), MessageType.Normal);
        }

        UpdateBoards();
    }

    /// <summary>
    /// Pitch of the kill sound for a streak of <paramref name="streak"/> kills with a multi-kill table of
    /// <paramref name="tableLength"/> entries: 1 below two kills, then rising with the square of the
    /// streak (capped at the table's length).
    /// </summary>
    public static float KillPitch(int streak, int tableLength, float factor)
    {
        if (streak < 2)
        {
            return 1;
        }

        int m = Math.Min(streak, tableLength);
        return 1 + (m * m * factor / 10f);
    }

    /// <inheritdoc />
    public void UpdateBoards()
    {
        if (!Exists(GameManager) || GameManager.IsGameOver)
        {
            return;
        }

        var sorted = GameManager.Roster.SortPlayersByScore();
        if (Exists(ScoreboardContent))
        {
            var rows = boardRows;
            ScoreboardContent.GetChildren(rows);
            bool reuse = rows.Count == sorted.Count && rows.TrueForAll(static r => r.GetComponent<ScoreboardItem>() is not null);
            if (reuse)
            {
                // The same players as the rows shown (a kill changes scores, not who plays): the rows
                // take the new order in place instead of being made again.
                for (int i = 0; i < rows.Count; i++)
                {
                    ShowRow(rows[i].GetComponent<ScoreboardItem>()!, sorted[i]);
                }
            }
            else
            {
                foreach (var row in rows)
                {
                    // Detach at once, so the layout and a rebuild in the same frame see only the new rows.
                    row.GameObject.Transform.SetParent(null);
                    Destroy(row.GameObject);
                }

                foreach (var p in sorted)
                {
                    if (string.IsNullOrEmpty(ScoreboardItem) || !Templates.Has(ScoreboardItem))
                    {
                        break;
                    }

                    var go = Templates.Instantiate(ScoreboardItem, Vector2.Zero, 0, ScoreboardContent.Transform);
                    if (go.GetComponent<ScoreboardItem>() is { } item)
                    {
                        ShowRow(item, p);
                    }
                }
            }

            rows.Clear();
        }

        string localName = NetworkService.Current?.LocalPlayer?.NickName ?? NetworkService.Current?.NickName ?? "";
        for (int i = 0; i < LeaderboardItems.Count; i++)
        {
            var slot = LeaderboardItems[i];
            if (i < sorted.Count)
            {
                var p = sorted[i];
                if (Exists(slot.PlayerName))
                {
                    slot.PlayerName.Text = HudText.Fit(p.PlayerName, slot.PlayerName);
                    slot.PlayerName.Color = p.PlayerName == localName ? LocalLeaderColor : Color.White;
                }

                SetText(slot.Score, p.Kills + p.OtherScore);
            }
            else if (Exists(slot.PlayerName))
            {
                slot.PlayerName.Color = EmptySlotColor;
            }
        }
    }

    private static void ShowRow(ScoreboardItem item, PlayerInstance p)
    {
        item.Show(p);
        MatchChat.Instance?.BindMute(item, p);
        SetText(item.KillsText, p.Kills);
        SetText(item.DeathsText, p.Deaths);
        SetText(item.ScoreText, p.Kills + p.OtherScore);
    }

    /// <summary>The local player was hurt: flash the screen and, when the match asks for it, shake the camera.</summary>
    public void Hurt()
    {
        if (Exists(HurtOverlay))
        {
            HurtOverlay.Color = Color.White;
        }

        if (Exists(GameManager) && GameManager.Rules.DoCamShakesOnDamage)
        {
            var cam = GameManager.GameCam ? GameManager.GameCam : CameraController.Instance;
            cam?.DoShake(GameManager.Rules.CamShakeAmount, GameManager.Rules.CamShakeDuration);
        }
    }

    /// <inheritdoc />
    public void SpawnFloatingBar(PlayerController forPlayer)
    {
        if (!Exists(FloatingUIPanel) || string.IsNullOrEmpty(FloatingHPBarTemplate) || !Templates.Has(FloatingHPBarTemplate))
        {
            return;
        }

        var go = Templates.Instantiate(FloatingHPBarTemplate, Vector2.Zero, 0, FloatingUIPanel.Transform);
        var bar = go.GetComponent<FloatingBar>();
        if (bar is not null)
        {
            bar.Owner = forPlayer;
            bar.GameManager = GameManager;
        }
    }

    /// <summary>Shows or hides the in-match menu.</summary>
    public void ShowMenu(bool show) => SetShown(MenuPanel, show);

    /// <summary>Touch button: the local character's melee strike, as the keyboard's.</summary>
    public void MeleeAttack() => Controls?.Melee.Raise();

    /// <summary>Touch button: the local character's grenade throw, as the keyboard's.</summary>
    public void ThrowGrenade() => Controls?.Grenade.Raise();

    /// <summary>The return button of the game-over screen and the menu's quit: leaves the match.</summary>
    public void QuitMatch()
    {
        if (Exists(GameManager))
        {
            GameManager.QuitMatch();
        }
    }

    private void Countdown(GameManager g)
    {
        if (!g.StartingCountdownStarted || CurCountdown < 0 || g.Countdown > CurCountdown)
        {
            return;
        }

        var text = Clone(CountdownTextTemplate, RootPanel);
        if (text is not null)
        {
            text.Text = CurCountdown == 0 ? GameStartMessage : CurCountdown.ToString(CultureInfo.InvariantCulture);

            // As it pops in it is drawn larger: at that size too it stays inside a narrow window.
            float pop = text.GetComponent<FadeOut>()?.PopScale ?? 1f;
            float room = (text.ParentElement is { } parent ? parent.Rect.Width : 1280f) - 32f;
            HudText.FitSize(text, text.Parsed.Plain, room / MathF.Max(pop, 1f), CountdownFont, 48f);
        }

        SetShown(MainPanel, CurCountdown == 0);
        if (CurCountdown < CountDownSFX.Count)
        {
            Play(MainAus, CountDownSFX[CurCountdown]);
            UpdateBoards();
        }

        CurCountdown--;
    }

    private void LastSeconds(GameManager g)
    {
        if (g.Rules.GameLength - g.ElapsedTime < CurRemainingTimeTick + 1 && g.StartTime > 0)
        {
            if (Exists(GameTimerText))
            {
                GameTimerText.Color = TimerWarningColor;
            }

            timerScale = new Vector2(TimerPulseScale);
            Play(MainAus, TimeTickSFX);
            CurRemainingTimeTick--;
        }

        float step = TimerPulseReturn * Time.DeltaTime;
        float s = timerScale.X > 1 ? Math.Max(1, timerScale.X - step) : Math.Min(1, timerScale.X + step);
        timerScale = new Vector2(s);
        if (Exists(GameTimerText))
        {
            GameTimerText.Transform.LocalScale = timerScale;
        }
    }

    private void Multikill(GameManager g)
    {
        var character = OurCharacter;
        if (!Exists(character))
        {
            return;
        }

        int count = character.CurMultikill;
        if (count == LastMultikillValue)
        {
            return;
        }

        var table = g.Rules.MultiKillMessages;
        if (count > LastMultikillValue && table.Count > 0)
        {
            var entry = table[Math.Clamp(count - 1, 0, table.Count - 1)];
            if (entry.Notify)
            {
                SetShown(MultikillPopup, false);
                SetShown(MultikillPopup, true);
                if (Exists(MultikillText))
                {
                    MultikillText.Text = entry.Message + " (+" + (entry.BonusScore + 1).ToString(CultureInfo.InvariantCulture) + ")";
                }

                Play(MainAus, MultikillSFX);
            }
        }

        LastMultikillValue = count;
    }

    private void GameOver(GameManager g)
    {
        if (g.PlayerRankings.Count == 0)
        {
            return;
        }

        if (Exists(GameOverPanel) && !GameOverPanel.GameObject.ActiveSelf)
        {
            SetShown(MainPanel, false);
            SetShown(GameOverPanel, true);
            if (Exists(WinningPlayerText))
            {
                FitWinner(WinningPlayerText, GameManager.IsDraw ? null : g.PlayerRankings[0]);
            }

            SetShown(SubTextObject, !GameManager.IsDraw);
            Play(MainAus, GameOverSFX);
        }

        SetShown(ScoreboardObj, Exists(ReturnToMenuButton) && ReturnToMenuButton.GameObject.ActiveInHierarchy);
    }

    /// <summary>Size of the countdown's numbers and start message (smaller where a narrow window needs it).</summary>
    public const float CountdownFont = 150f;

    /// <summary>Largest size of the winner's line; a long name in a narrow window is drawn smaller, down to <see cref="WinnerSmallestFont"/>, before it is cut.</summary>
    public const float WinnerFont = 64f;

    /// <summary>Smallest size of the winner's line.</summary>
    public const float WinnerSmallestFont = 36f;

    // The winner's line as wide as the window allows (a portrait window is 405 canvas units wide), the
    // name in the largest size that fits, shortened with an ellipsis when even the smallest does not.
    private static void FitWinner(Label label, string? winner)
    {
        float width = label.ParentElement is { } parent ? MathF.Min(1000f, parent.Rect.Width / Math.Max(label.ScaleInCanvas, 1e-3f) - 32f) : label.SizeDelta.X;
        label.SizeDelta = new Vector2(width, label.SizeDelta.Y);
        if (winner is null)
        {
            label.Style.FontSize = WinnerFont;
            label.Text = "Draw!";
            return;
        }

        HudText.FitSize(label, winner, width, WinnerFont, WinnerSmallestFont);
        label.Text = HudText.Fit(winner, label);
    }

    private Label? Clone(string template, UIElement? parent)
    {
        if (!Exists(parent) || string.IsNullOrEmpty(template) || !Templates.Has(template))
        {
            return null;
        }

        var go = Templates.Instantiate(template, Vector2.Zero, 0, parent.Transform);
        return go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true);
    }

    private static string Escaped(string name) => RichText.Escape(name);

    private static void Play(AudioSource? source, SoundClip? clip)
    {
        if (Exists(source) && clip is not null)
        {
            source.PlayOneShot(clip);
        }
    }

    private static void SetText(Label? label, int value)
    {
        if (Exists(label))
        {
            label.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetShown(UIElement? element, bool shown)
    {
        if (Exists(element) && element.GameObject.ActiveSelf != shown)
        {
            element.GameObject.SetActive(shown);
        }
    }
}
