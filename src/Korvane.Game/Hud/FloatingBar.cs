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
    public PlayerController? Owner;

    /// <summary>Height above the character's position, world units.</summary>
    public float YOffset = 1.9f;

    /// <summary>Name colour over the local player's own character.</summary>
    public Color NameTextColorOwner = Color.White;

    /// <summary>The participant's name.</summary>
    public Label? PlayerNameText;

    /// <summary>Health bar.</summary>
    public Image? HpFill;

    /// <summary>Shield bar.</summary>
    public Image? ShieldFill;

    /// <summary>Readiness of the local player's weapon.</summary>
    public Slider? RateOfFireIndicator;

    /// <summary>Root of the health bar (removed over others when their health is not shown).</summary>
    public GameObject? HpBarObj;

    /// <summary>Root of the shield bar.</summary>
    public GameObject? ShieldBarObj;

    /// <summary>The match; set right after the bar is created.</summary>
    public GameManager? GameManager;

    private UIElement? element;

    private bool OwnerIsLocalHuman => Exists(Owner) && Owner.PlayerInstance is { IsBot: false, IsMine: true };

    /// <inheritdoc />
    protected override void Awake()
    {
        element = GetComponent<UIElement>();
        if (element is not null)
        {
            element.FollowsWorld = true;
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (!Exists(Owner))
        {
            return;
        }

        if (Exists(PlayerNameText))
        {
            PlayerNameText.Text = RichText.Escape(Owner.PlayerInstance?.PlayerName ?? "");
            PlayerNameText.Color = OwnerIsLocalHuman ? NameTextColorOwner : Color.White;
        }

        if (!OwnerIsLocalHuman && !(Exists(GameManager) && GameManager.Rules.ShowEnemyHealth) && Exists(HpBarObj))
        {
            Destroy(HpBarObj);
            HpBarObj = null;
            HpFill = null;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!Exists(Owner) || Owner.IsDead)
        {
            Destroy(GameObject);
            return;
        }

        if (Exists(HpBarObj) && !OwnerIsLocalHuman)
        {
            // The player may hide the bars over the others (a setting that applies at once).
            HpBarObj.SetActive(GameSettings.EnemyHealthBars(EngineContext.RequireCurrent()));
        }

        if (Exists(HpFill))
        {
            int max = Owner.CurCharacter?.Data?.MaxHealth ?? 100;
            HpFill.FillAmount = max > 0 ? (float)Owner.Health / max : 0;
        }

        if (Exists(ShieldBarObj))
        {
            ShieldBarObj.SetActive(Owner.Shield > 0);
        }

        if (Exists(ShieldFill))
        {
            ShieldFill.FillAmount = Owner.MaxShield > 0 ? (float)Owner.Shield / Owner.MaxShield : 0;
        }

        if (Exists(RateOfFireIndicator))
        {
            var weapon = HudWeapon.Of(Owner);
            bool show = weapon is not null && weapon.CurFireRate < 1 && weapon.CurAmmo >= 1 && OwnerIsLocalHuman;
            RateOfFireIndicator.GameObject.SetActive(show);
            if (weapon is not null)
            {
                RateOfFireIndicator.SetValueWithoutNotify(weapon.CurFireRate);
            }
        }
    }

    /// <summary>Whether the bar is over the local player's own character.</summary>
    public bool IsOwn => OwnerIsLocalHuman;

    /// <summary>
    /// The bar's box in canvas units: its name as drawn (or the health bar, when wider), centred over
    /// the character, over the bar's height.
    /// </summary>
    public UIRect Box
    {
        get
        {
            if (!Exists(element))
            {
                return default;
            }

            var r = element.Rect;
            float name = Exists(PlayerNameText) && PlayerNameText.Text.Length > 0
                ? MathF.Min(PlayerNameText.SizeDelta.X, UISystem.Current.TextMeasurer.Measure(PlayerNameText.Parsed.Plain, PlayerNameText.Style, float.PositiveInfinity).X)
                : 0f;
            float w = MathF.Max(name, FloatingBarStack.BarWidth);
            return new UIRect(r.Center.X - (w / 2f), r.Y, w, r.Height);
        }
    }

    /// <summary>Puts the bar over its character as <paramref name="camera"/> draws it.</summary>
    public void Follow(Camera2D camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        if (!Exists(Owner) || !Exists(element))
        {
            return;
        }

        var world = Owner.Transform.DrawnPosition + (YOffset * Vector2.UnitY);
        element.SetScreenPosition(camera.WorldToScreen(world));
    }

    /// <summary>Lifts the bar <paramref name="units"/> canvas units above where <see cref="Follow"/> put it (out of another bar's way).</summary>
    public void Lift(float units)
    {
        if (Exists(element))
        {
            element.AnchoredPosition += new Vector2(0, units);
        }
    }

    /// <summary>Draws the whole bar at <paramref name="alpha"/> opacity.</summary>
    public void SetAlpha(float alpha)
    {
        var group = GetComponent<CanvasGroup>() ?? (alpha < 1f ? GameObject.AddComponent<CanvasGroup>() : null);
        if (group is not null && group.Alpha != alpha)
        {
            group.Alpha = alpha;
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // Bars in a stack are placed by it, all together, so they can keep out of each other's way.
        var camera = Camera2D.Main;
        if (!Exists(camera) || Transform.Parent?.GameObject.GetComponent<FloatingBarStack>() is not null)
        {
            return;
        }

        Follow(camera);
    }
}
