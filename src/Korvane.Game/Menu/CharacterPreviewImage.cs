using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Menu;

/// <summary>
/// Draws the customiser's preview character inside a menu panel. The preview is an ordinary world object
/// (its body animates, its hat sits on its hat point), but the menu's interface covers the world, so
/// this element repeats the preview's sprites as interface images, in draw order, at the preview's
/// proportions: the character's feet stand on <see cref="Feet"/>.
/// </summary>
public sealed class CharacterPreviewImage : Behaviour
{
    /// <summary>The customiser whose preview is drawn.</summary>
    public CharacterCustomizer? Customizer;

    /// <summary>Canvas units per world unit.</summary>
    public float Scale = 180f;

    /// <summary>When positive, the world height that fills this element's height (overrides <see cref="Scale"/>).</summary>
    public float FitHeight;

    /// <summary>Where the character's feet stand, canvas units from this element's bottom centre.</summary>
    public Vector2 Feet = new(0f, 24f);

    private readonly List<Image> images = [];
    private readonly List<SpriteRenderer> shown = [];

    /// <summary>The sprites drawn now, back to front (for tests and tools).</summary>
    public IReadOnlyList<SpriteRenderer> Shown => shown;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        shown.Clear();
        var preview = Exists(Customizer) ? Customizer.Preview : null;
        if (Exists(preview) && preview.GameObject.ActiveInHierarchy)
        {
            foreach (var r in preview.GameObject.GetComponentsInChildren<SpriteRenderer>())
            {
                if (r.IsActiveAndEnabled && r.Visible && r.Sprite is { IsPlaceholder: false })
                {
                    shown.Add(r);
                }
            }

            // Stable: equal orders keep the hierarchy's order, as the world renderer does.
            var ordered = shown.Select((r, i) => (r, i)).OrderBy(p => p.r.SortingLayer).ThenBy(p => p.r.SortingOrder).ThenBy(p => p.i).Select(p => p.r).ToList();
            shown.Clear();
            shown.AddRange(ordered);
        }

        var element = GetComponent<UIElement>();
        if (element is null)
        {
            return;
        }

        if (FitHeight > 0f && element.Rect.Height > 0f)
        {
            Scale = element.Rect.Height / FitHeight;
        }

        var origin = Exists(preview) ? preview.Transform.Position : Vector2.Zero;
        for (int i = 0; i < shown.Count; i++)
        {
            var r = shown[i];
            var sprite = r.Sprite!;
            var image = i < images.Count ? images[i] : NewImage(element);
            var size = sprite.WorldSize * Vector2.Abs(r.Transform.LossyScale) * Scale;
            image.AnchorMin = image.AnchorMax = new Vector2(0.5f, 0f);
            image.Pivot = r.FlipX ? new Vector2(1f - sprite.Pivot.X, sprite.Pivot.Y) : sprite.Pivot;
            image.AnchoredPosition = Feet + ((r.Transform.Position - origin) * Scale);
            image.SizeDelta = size;
            image.Sprite = sprite;
            image.Color = r.Color;
            image.Enabled = true;
        }

        for (int i = shown.Count; i < images.Count; i++)
        {
            images[i].Enabled = false;
        }
    }

    private Image NewImage(UIElement parent)
    {
        var image = parent.AddChild<Image>("Sprite " + images.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        image.RaycastTarget = false;
        images.Add(image);
        return image;
    }
}
