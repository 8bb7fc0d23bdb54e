using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;

namespace Korvane.Hud;

/// <summary>
/// The floating damage number shown where a character was hit: it rises, fades and then hides its
/// object, which returns it to its pool. The hurt character takes it from the pool "DamagePopup",
/// places it and calls <see cref="Set"/>.
/// </summary>
public sealed class DamagePopup : Behaviour
{
    /// <summary>Name of the popup's template and pool.</summary>
    public const string TemplateName = "DamagePopup";

    /// <summary>Seconds a popup is shown.</summary>
    public const float Lifetime = 0.8f;

    /// <summary>Rising speed, world units per second.</summary>
    public const float RiseSpeed = 1.6f;

    /// <summary>The number.</summary>
    public TextRenderer? DamageText;

    /// <summary>Largest random displacement in x and y, world units.</summary>
    public Vector2 RandomPos = new(0.3f, 0.15f);

    private float age;

    /// <summary>Shows <paramref name="damage"/> and jitters the popup's position.</summary>
    public void Set(int damage)
    {
        if (Exists(DamageText))
        {
            DamageText.Text = damage.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var random = GameRandom.Current;
        float x = random.Range(-RandomPos.X, RandomPos.X);
        float y = random.Range(-RandomPos.Y, RandomPos.Y);
        Transform.Position += new Vector2(x, y);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        age = 0;
        if (Exists(DamageText))
        {
            DamageText.Color = DamageText.Color.WithAlpha(1);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        age += dt;
        Transform.Position += new Vector2(0, RiseSpeed * dt * Math.Max(0, 1 - (age / Lifetime)));
        if (Exists(DamageText))
        {
            // Full strength for the first half, then fading out.
            float alpha = Math.Clamp(2 * (1 - (age / Lifetime)), 0, 1);
            DamageText.Color = DamageText.Color.WithAlpha(alpha);
        }

        if (age >= Lifetime)
        {
            Disable();
        }
    }

    /// <summary>Registers the popup's template with <paramref name="context"/>, unless one is registered already.</summary>
    public static void RegisterTemplate(EngineContext context)
    {
        if (context.Templates.Has(TemplateName))
        {
            return;
        }

        context.Templates.Register(TemplateName, () =>
        {
            var go = new GameObject(TemplateName);
            var text = go.AddComponent<TextRenderer>();
            text.Style = new TextStyle
            {
                FontSize = 0.42f,
                Bold = true,
                OutlineColor = new Color(0.05f, 0.05f, 0.08f),
                OutlineWidth = 0.04f,
                ShadowColor = new Color(0, 0, 0, 0.5f),
                ShadowOffset = new Vector2(0.03f, -0.03f),
            };
            text.Color = new Color(1f, 0.86f, 0.3f);
            text.SortingOrder = 50;
            var popup = go.AddComponent<DamagePopup>();
            popup.DamageText = text;
            return go;
        });
    }

    private void Disable() => GameObject.SetActive(false);
}
