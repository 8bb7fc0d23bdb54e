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
    public string gameStartMessage = "Fight!";

    /// <summary>Sound of countdown step n (entry 0 goes with the start message).</summary>
    public List<SoundClip?> countDownSFX = new();

    /// <summary>Played when the local player kills someone.</summary>
    public SoundClip? killSFX;

    /// <summary>Raises the kill sound's pitch during streaks.</summary>
    public float multikillSfxPitchFactor = 0.15f;

    /// <summary>Played when the local player dies.</summary>
    public SoundClip? dieSFX;

    /// <summary>Played with the multi-kill popup.</summary>
    public SoundClip? multikillSFX;

    /// <summary>Played when the game-over screen appears.</summary>
    public SoundClip? gameOverSFX;

    /// <summary>Played each second of the last seconds.</summary>
    public SoundClip? timeTickSFX;

    /// <summary>The last-seconds warning starts when fewer than this many seconds plus one remain.</summary>
    public int tickWhenRemainingTimeIs = 10;

    /// <summary>Colour of <see cref="MessageType.Death"/> messages.</summary>
    public Color deathColor = new(1f, 0.35f, 0.3f);

    /// <summary>Colour of <see cref="MessageType.Kill"/> messages.</summary>
    public Color killColor = new(0.45f, 1f, 0.4f);

    /// <summary>Colour of <see cref="MessageType.LeftTheGame"/> messages.</summary>
    public Color playerLeftTheGameColor = new(0.7f, 0.7f, 0.75f);

    /// <summary>Colour of <see cref="MessageType.Normal"/> messages.</summary>
    public Color normalColor = Color.White;

    /// <summary>The match.</summary>
    public GameManager? gm;

    /// <summary>Plays everything but the kill sound.</summary>
    public AudioSource? mainAus;

    /// <summary>Plays only the kill sound (its pitch changes).</summary>
    public AudioSource? killAus;

    /// <summary>Parent of the in-match HUD, shown while the match is not over; countdown texts go under it.</summary>
    public UIElement? rootPanel;

    /// <summary>The playing HUD; hidden during the countdown numbers and at game over.</summary>
    public UIElement? mainPanel;

    /// <summary>Touch controls, shown only with touch controls on.</summary>
    public UIElement? mobileControlsPanel;

    /// <summary>Template of a countdown text.</summary>
    public string countdownTextTemplate = "";

    /// <summary>Parent of the messages.</summary>
    public UIElement? messagePanel;

    /// <summary>Template of a message.</summary>
    public string messageTextTemplate = "";

    /// <summary>The clock.</summary>
    public Label? gameTimerText;

    // What the clock and the respawn count last showed, and in which label, so their texts are made only when they change.
    private int shownTimerSeconds = int.MinValue;
    private Label? shownTimerLabel;
    private int shownRespawnSeconds = int.MinValue;
    private Label? shownRespawnLabel;

    /// <summary>Full-screen flash when the local player is hurt.</summary>
    public Image? hurtOverlay;

    /// <summary>The multi-kill popup.</summary>
    public UIElement? multikillPopup;

    /// <summary>The multi-kill popup's text.</summary>
    public Label? multikillText;

    /// <summary>The end-of-match screen.</summary>
    public UIElement? gameOverPanel;

    /// <summary>The winner, or "Draw!".</summary>
    public Label? winningPlayerText;

    /// <summary>Shown under the winner's name ("wins the match"); hidden for a draw.</summary>
    public UIElement? subTextObject;

    /// <summary>Back to the main menu, at the end.</summary>
    public Button? returnToMenuButton;

    /// <summary>The local player's weapon HUD.</summary>
    public UIElement? weaponHudPanel;

    /// <summary>Picture of the weapon in hand.</summary>
    public Image? weaponIconImage;

    /// <summary>Rounds left.</summary>
    public Label? weaponAmmoText;

    /// <summary>Grenades left.</summary>
    public Label? grenadeCountText;

    /// <summary>Fixed slots with the top participants.</summary>
    public List<LeaderboardItem> leaderboardItems = new();

    /// <summary>The full scoreboard.</summary>
    public UIElement? scoreboardObj;

    /// <summary>Where scoreboard rows go.</summary>
    public UIElement? scoreboardContent;

    /// <summary>Template of a scoreboard row (with a <see cref="ScoreboardItem"/>).</summary>
    public string scoreboardItem = "";

    /// <summary>Shown while the local player waits to respawn.</summary>
    public UIElement? deadPanel;

    /// <summary>Seconds to the respawn.</summary>
    public Label? respawnTimeText;

    /// <summary>Shown until the countdown begins.</summary>
    public UIElement? waitingForPlayersPanel;

    /// <summary>The in-match menu.</summary>
    public UIElement? menuPanel;

    /// <summary>Where floating bars go.</summary>
    public UIElement? floatingUIPanel;

    /// <summary>Template of a floating bar (with a <see cref="FloatingBar"/>).</summary>
    public string floatingHPBarTemplate = "";

    /// <summary>Next countdown number to show; −1 after the start message.</summary>
    public int curCountdown;

    /// <summary>Next last-seconds tick.</summary>
    public int curRemainingTimeTick;

    /// <summary>The local character's streak count seen last frame.</summary>
    public int lastMultikillValue;

    private Vector2 timerScale = Vector2.One;

    /// <summary>The scoreboard prompt; it names the button of the device used last.</summary>
    public Label? scoreboardHintText;

    /// <summary>True while the in-match menu is shown.</summary>
    public bool isMenuShown => menuPanel && menuPanel!.GameObject.ActiveSelf;

    /// <summary>The HUD of the current client's match, or null.</summary>
    public static UIManager? instance => EngineContext.Current?.Services.Get<UIManager>();

    private PlayerController? OurCharacter => gm && gm!.ourPlayer ? gm.ourPlayer!.GetComponent<PlayerController>() : null;

    private ControlsManager? Controls => gm && gm!.controlsManager ? gm.controlsManager : ControlsManager.instance;

    /// <inheritdoc />
    protected override void Awake()
    {
        EngineContext.RequireCurrent().Services.Set(this);
        if (gm && gm!.ui is null)
        {
            gm.ui = this;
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
        curCountdown = gm ? gm!.preparationTime : 3;
        curRemainingTimeTick = tickWhenRemainingTimeIs;
        UpdateBoards();
        SetShown(gameOverPanel, false);
        if (hurtOverlay)
        {
            hurtOverlay!.Color = Color.Clear;
        }

        SetShown(mobileControlsPanel, gm && gm!.useMobileControls);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!gm)
        {
            return;
        }

        var g = gm!;
        SetShown(rootPanel, !g.isGameOver);

        if (g.isGameOver)
        {
            // The rankings come first: a menu left open must not cover them.
            if (isMenuShown)
            {
                ShowMenu(false);
                SettingsScreen.OpenOne?.Close();
            }

            GameOver(g);
            return;
        }

        if (Input.GetButtonDown("Menu") && !g.useMobileControls && !SettingsScreen.Busy)
        {
            // The same button opens and closes it (Escape on the keyboard, Start on a pad).
            ShowMenu(!isMenuShown);
        }

        SetShown(waitingForPlayersPanel, !g.countdownStarted);

        if (gameTimerText)
        {
            // The clock's text changes once a second: it is made again only then, not on every frame.
            int shown = g.elapsedTime >= g.gameLength ? -1 : g.remainingGameTime;
            if (shown != shownTimerSeconds || gameTimerText != shownTimerLabel)
            {
                gameTimerText!.Text = TimerText(g.elapsedTime, g.gameLength, g.remainingGameTime);
                shownTimerSeconds = shown;
                shownTimerLabel = gameTimerText;
            }
        }

        Countdown(g);

        if (g.gameStarted)
        {
            LastSeconds(g);
        }

        Multikill(g);

        if (hurtOverlay)
        {
            hurtOverlay!.Color = Color.Lerp(hurtOverlay.Color, Color.Clear, Math.Clamp(Time.DeltaTime, 0, 1));
        }

        SetShown(deadPanel, g.dead);
        if (g.dead && respawnTimeText)
        {
            int respawnIn = (int)MathF.Floor(g.curRespawnTime + 1);
            if (respawnIn != shownRespawnSeconds || respawnTimeText != shownRespawnLabel)
            {
                respawnTimeText!.Text = respawnIn.ToString(CultureInfo.InvariantCulture);
                shownRespawnSeconds = respawnIn;
                shownRespawnLabel = respawnTimeText;
            }
        }

        var controls = Controls;
        SetShown(scoreboardObj, controls is not null && controls.showScoreboard);
        if (scoreboardHintText)
        {
            scoreboardHintText!.Text = "Hold " + RichText.Escape(ControlBindings.Prompt(EngineContext.RequireCurrent().Input.Bindings, "Scoreboard", Input.LastDevice)) + " for the scoreboard";
        }

        if (!g.gameStarted)
        {
            return;
        }

        var character = OurCharacter;
        if (character)
        {
            var weapon = HudWeapon.Of(character);
            SetShown(weaponHudPanel, character!.curWeapon);
            if (weapon is not null)
            {
                if (weaponIconImage && !string.IsNullOrEmpty(weapon.hudIcon))
                {
                    weaponIconImage!.Sprite = AssetCatalog.Current.GetSprite(weapon.hudIcon);
                }

                if (weaponAmmoText)
                {
                    weaponAmmoText!.Text = weapon.curAmmo.ToString(CultureInfo.InvariantCulture);
                }
            }

            if (grenadeCountText)
            {
                grenadeCountText!.Text = character.curGrenadeCount.ToString(CultureInfo.InvariantCulture);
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
        MessageType.Death => deathColor,
        MessageType.Kill => killColor,
        MessageType.LeftTheGame => playerLeftTheGameColor,
        MessageType.Normal => normalColor,
        _ => Color.White,
    };

    /// <inheritdoc />
    public void DisplayMessage(string message, MessageType typeOfMessage)
    {
        var label = Clone(messageTextTemplate, messagePanel);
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
        if (dying.isMine)
        {
            DisplayMessage(ReferenceEquals(killer, dying) ? "You've committed suicide!" : "You've been killed by " + Escaped(killer.playerName), MessageType.Death);
            Play(mainAus, dieSFX);
        }
        else if (killer.isMine)
        {
            DisplayMessage("You killed " + Escaped(dying.playerName) + "!", MessageType.Kill);
            int n = OurCharacter?.curMultikill ?? 0;
            int tableLength = gm ? gm!.multiKillMessages.Count : 0;
            if (killAus)
            {
                killAus!.Pitch = KillPitch(n, tableLength, multikillSfxPitchFactor);
            }

            Play(killAus, killSFX);
        }
        else if (ReferenceEquals(killer, dying))
        {
            DisplayMessage(Escaped(dying.playerName) + " committed suicide", MessageType.Normal);
        }
        else
        {
            DisplayMessage(Escaped(killer.playerName) + " killed " + Escaped(dying.playerName), MessageType.Normal);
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
        if (!gm || gm!.isGameOver)
        {
            return;
        }

        var sorted = gm.SortPlayersByScore();
        if (scoreboardContent)
        {
            var rows = new List<UIElement>();
            scoreboardContent!.GetChildren(rows);
            foreach (var row in rows)
            {
                // Detach at once, so the layout and a rebuild in the same frame see only the new rows.
                row.GameObject.Transform.SetParent(null);
                Destroy(row.GameObject);
            }

            foreach (var p in sorted)
            {
                if (string.IsNullOrEmpty(scoreboardItem) || !Templates.Has(scoreboardItem))
                {
                    break;
                }

                var go = Templates.Instantiate(scoreboardItem, Vector2.Zero, 0, scoreboardContent.Transform);
                var item = go.GetComponent<ScoreboardItem>();
                if (item is null)
                {
                    continue;
                }

                item.represented = p;
                SetText(item.killsText, p.kills);
                SetText(item.deathsText, p.deaths);
                SetText(item.scoreText, p.kills + p.otherScore);
            }
        }

        string localName = NetworkService.Current?.LocalPlayer?.NickName ?? NetworkService.Current?.NickName ?? "";
        for (int i = 0; i < leaderboardItems.Count; i++)
        {
            var slot = leaderboardItems[i];
            if (i < sorted.Count)
            {
                var p = sorted[i];
                if (slot.playerName)
                {
                    slot.playerName!.Text = HudText.Fit(p.playerName, slot.playerName);
                    slot.playerName.Color = p.playerName == localName ? LocalLeaderColor : Color.White;
                }

                SetText(slot.score, p.kills + p.otherScore);
            }
            else if (slot.playerName)
            {
                slot.playerName!.Color = EmptySlotColor;
            }
        }
    }

    /// <summary>The local player was hurt: flash the screen and, when the match asks for it, shake the camera.</summary>
    public void Hurt()
    {
        if (hurtOverlay)
        {
            hurtOverlay!.Color = Color.White;
        }

        if (gm && gm!.doCamShakesOnDamage)
        {
            var cam = gm.gameCam ? gm.gameCam : CameraController.instance;
            cam?.DoShake(gm.camShakeAmount, gm.camShakeDuration);
        }
    }

    /// <inheritdoc />
    public void SpawnFloatingBar(PlayerController forPlayer)
    {
        if (!floatingUIPanel || string.IsNullOrEmpty(floatingHPBarTemplate) || !Templates.Has(floatingHPBarTemplate))
        {
            return;
        }

        var go = Templates.Instantiate(floatingHPBarTemplate, Vector2.Zero, 0, floatingUIPanel!.Transform);
        var bar = go.GetComponent<FloatingBar>();
        if (bar is not null)
        {
            bar.owner = forPlayer;
            bar.gm = gm;
        }
    }

    /// <summary>Shows or hides the in-match menu.</summary>
    public void ShowMenu(bool show) => SetShown(menuPanel, show);

    /// <summary>Touch button: the local character's melee strike, as the keyboard's.</summary>
    public void MeleeAttack() => Controls?.melee.Raise();

    /// <summary>Touch button: the local character's grenade throw, as the keyboard's.</summary>
    public void ThrowGrenade() => Controls?.grenade.Raise();

    /// <summary>The return button of the game-over screen and the menu's quit: leaves the match.</summary>
    public void QuitMatch()
    {
        if (gm)
        {
            gm!.QuitMatch();
        }
    }

    private void Countdown(GameManager g)
    {
        if (!g.countdownStarted || curCountdown < 0 || g.countdown > curCountdown)
        {
            return;
        }

        var text = Clone(countdownTextTemplate, rootPanel);
        if (text is not null)
        {
            text.Text = curCountdown == 0 ? gameStartMessage : curCountdown.ToString(CultureInfo.InvariantCulture);
        }

        SetShown(mainPanel, curCountdown == 0);
        if (curCountdown < countDownSFX.Count)
        {
            Play(mainAus, countDownSFX[curCountdown]);
            UpdateBoards();
        }

        curCountdown--;
    }

    private void LastSeconds(GameManager g)
    {
        if (g.gameLength - g.elapsedTime < curRemainingTimeTick + 1 && g.startTime > 0)
        {
            if (gameTimerText)
            {
                gameTimerText!.Color = TimerWarningColor;
            }

            timerScale = new Vector2(TimerPulseScale);
            Play(mainAus, timeTickSFX);
            curRemainingTimeTick--;
        }

        float step = TimerPulseReturn * Time.DeltaTime;
        float s = timerScale.X > 1 ? Math.Max(1, timerScale.X - step) : Math.Min(1, timerScale.X + step);
        timerScale = new Vector2(s);
        if (gameTimerText)
        {
            gameTimerText!.Transform.LocalScale = timerScale;
        }
    }

    private void Multikill(GameManager g)
    {
        var character = OurCharacter;
        if (!character)
        {
            return;
        }

        int count = character!.curMultikill;
        if (count == lastMultikillValue)
        {
            return;
        }

        var table = g.multiKillMessages;
        if (count > lastMultikillValue && table.Count > 0)
        {
            var entry = table[Math.Clamp(count - 1, 0, table.Count - 1)];
            if (entry.notify)
            {
                SetShown(multikillPopup, false);
                SetShown(multikillPopup, true);
                if (multikillText)
                {
                    multikillText!.Text = entry.message + " (+" + (entry.bonusScore + 1).ToString(CultureInfo.InvariantCulture) + ")";
                }

                Play(mainAus, multikillSFX);
            }
        }

        lastMultikillValue = count;
    }

    private void GameOver(GameManager g)
    {
        if (g.playerRankings.Count == 0)
        {
            return;
        }

        if (gameOverPanel && !gameOverPanel!.GameObject.ActiveSelf)
        {
            SetShown(mainPanel, false);
            SetShown(gameOverPanel, true);
            if (winningPlayerText)
            {
                winningPlayerText!.Text = GameManager.isDraw ? "Draw!" : HudText.Fit(g.playerRankings[0], winningPlayerText);
            }

            SetShown(subTextObject, !GameManager.isDraw);
            Play(mainAus, gameOverSFX);
        }

        SetShown(scoreboardObj, returnToMenuButton && returnToMenuButton!.GameObject.ActiveInHierarchy);
    }

    private Label? Clone(string template, UIElement? parent)
    {
        if (!parent || string.IsNullOrEmpty(template) || !Templates.Has(template))
        {
            return null;
        }

        var go = Templates.Instantiate(template, Vector2.Zero, 0, parent!.Transform);
        return go.GetComponent<Label>() ?? go.GetComponentInChildren<Label>(includeInactive: true);
    }

    private static string Escaped(string name) => RichText.Escape(name);

    private static void Play(AudioSource? source, SoundClip? clip)
    {
        if (source && clip is not null)
        {
            source!.PlayOneShot(clip);
        }
    }

    private static void SetText(Label? label, int value)
    {
        if (label)
        {
            label!.Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private static void SetShown(UIElement? element, bool shown)
    {
        if (element && element!.GameObject.ActiveSelf != shown)
        {
            element.GameObject.SetActive(shown);
        }
    }
}
