using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Menu;
using Korvane.Player;

namespace Korvane.Hud;

/// <summary>
/// The screen-space bar over a character: its name, its health and shield bars and, for the local
/// player, the rate-of-fire indicator. The HUD creates one per character; the bar removes itself when
/// its character dies or disappears. Every element is optional.
/// </summary>
public sealed class FloatingBar : Behaviour
{
    /// <summary>The character followed; set right after the bar is created.</summary>
    public PlayerController? owner;

    /// <summary>Height above the character's position, world units.</summary>
    public float yOffset = 1.9f;

    /// <summary>Name colour over the local player's own character.</summary>
    public Color nameTextColorOwner = Color.White;

    /// <summary>The participant's name.</summary>
    public Label? playerNameText;

    /// <summary>Health bar.</summary>
    public Image? hpFill;

    /// <summary>Shield bar.</summary>
    public Image? shieldFill;

    /// <summary>Readiness of the local player's weapon.</summary>
    public Slider? rateOfFireIndicator;

    /// <summary>Root of the health bar (removed over others when their health is not shown).</summary>
    public GameObject? hpBarObj;

    /// <summary>Root of the shield bar.</summary>
    public GameObject? shieldBarObj;

    /// <summary>The match; set right after the bar is created.</summary>
    public GameManager? gm;

    private UIElement? element;

    private bool OwnerIsLocalHuman => owner && owner!.playerInstance is { isBot: false, isMine: true };

    /// <inheritdoc />
    protected override void Awake() => element = GetComponent<UIElement>();

    /// <inheritdoc />
    protected override void Start()
    {
        if (!owner)
        {
            return;
        }

        if (playerNameText)
        {
            playerNameText!.Text = RichText.Escape(owner!.playerInstance?.playerName ?? "");
            playerNameText.Color = OwnerIsLocalHuman ? nameTextColorOwner : Color.White;
        }

        if (!OwnerIsLocalHuman && !(gm && gm!.showEnemyHealth) && hpBarObj)
        {
            Destroy(hpBarObj!);
            hpBarObj = null;
            hpFill = null;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!owner || owner!.isDead)
        {
            Destroy(GameObject);
            return;
        }

        if (hpBarObj && !OwnerIsLocalHuman)
        {
            // The player may hide the bars over the others (a setting that applies at once).
            hpBarObj!.SetActive(GameSettings.EnemyHealthBars(EngineContext.RequireCurrent()));
        }

        if (hpFill)
        {
            int max = owner.character?.data?.maxHealth ?? 100;
            hpFill!.FillAmount = max > 0 ? (float)owner.health / max : 0;
        }

        if (shieldBarObj)
        {
            shieldBarObj!.SetActive(owner.shield > 0);
        }

        if (shieldFill)
        {
            shieldFill!.FillAmount = owner.maxShield > 0 ? (float)owner.shield / owner.maxShield : 0;
        }

        if (rateOfFireIndicator)
        {
            var weapon = HudWeapon.Of(owner);
            bool show = weapon is not null && weapon.curFR < 1 && weapon.curAmmo >= 1 && OwnerIsLocalHuman;
            rateOfFireIndicator!.GameObject.SetActive(show);
            if (weapon is not null)
            {
                rateOfFireIndicator.SetValueWithoutNotify(weapon.curFR);
            }
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var camera = Camera2D.Main;
        if (!owner || !camera || !element)
        {
            return;
        }

        var world = owner!.Transform.DrawnPosition + (yOffset * Vector2.UnitY);
        element!.SetScreenPosition(camera!.WorldToScreen(world));
    }
}
