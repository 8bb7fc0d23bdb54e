using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// The match HUD's one look: dark translucent panels, the amber accent of the menus, white text with a
/// dark outline, sizes in canvas units of a 1280x720 canvas that scales with the window's height.
/// </summary>
public static class HudStyle
{
    /// <summary>The accent.</summary>
    public static readonly Color Accent = Color.FromBytes(255, 176, 46);

    /// <summary>Panel fill.</summary>
    public static readonly Color PanelFill = new(0.055f, 0.07f, 0.125f, 0.78f);

    /// <summary>Text.</summary>
    public static readonly Color Text = Color.FromBytes(245, 246, 250);

    /// <summary>Secondary text.</summary>
    public static readonly Color TextDim = Color.FromBytes(150, 158, 180);

    /// <summary>Outline behind text, so it reads over any part of the level.</summary>
    public static readonly Color Outline = Color.FromBytes(10, 10, 16);

    /// <summary>A child element of type <typeparamref name="T"/> under <paramref name="parent"/>.</summary>
    public static T Child<T>(UIElement parent, string name)
        where T : UIElement, new() => parent.AddChild<T>(name);

    /// <summary>A dark panel pinned at <paramref name="anchor"/>.</summary>
    public static Panel Panel(UIElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool accent = false)
    {
        var panel = Child<Panel>(parent, name);
        panel.SetAnchor(anchor, position, size);
        panel.Color = PanelFill;
        if (accent)
        {
            panel.OutlineColor = Accent.WithAlpha(0.9f);
            panel.OutlineWidth = 2f;
        }

        panel.RaycastTarget = false;

        // A panel of the HUD is a box of its own: nothing else may cover it (see UILayoutCheck).
        panel.LayoutBox = true;
        return panel;
    }

    /// <summary>A label with the HUD's outline.</summary>
    public static Label Label(UIElement parent, string name, string text, float size, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false)
    {
        var label = Child<Label>(parent, name);
        label.Text = text;
        label.Color = Text;
        label.Style = new TextStyle
        {
            FontSize = size,
            Alignment = alignment,
            Bold = bold,
            OutlineColor = Outline,
            OutlineWidth = Math.Max(1.5f, size / 14f),
            ShadowColor = new Color(0, 0, 0, 0.45f),
            ShadowOffset = new Vector2(1.5f, -1.5f),
        };
        return label;
    }

    /// <summary>An image of sprite <paramref name="sprite"/> (nothing when the catalogue lacks it).</summary>
    public static Image Image(UIElement parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var image = Child<Image>(parent, name);
        image.SetAnchor(anchor, position, size);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        if (AssetCatalog.Current.TryGetSprite(sprite, out var art))
        {
            image.Sprite = art;
        }

        return image;
    }

    /// <summary>A button with a caption, large enough for a thumb.</summary>
    public static Button Button(UIElement parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Action onClick, bool primary = true)
    {
        var face = Child<Panel>(parent, name);
        face.SetAnchor(anchor, position, size);
        face.Color = Color.White;
        if (AssetCatalog.Current.TryGetSprite(primary ? "ui.button" : "ui.button.dark", out var art))
        {
            face.Background = art;
        }

        var button = face.GameObject.AddComponent<Button>();
        button.OnClick.Add(onClick);
        var label = Label(face, "Caption", caption, 28f, bold: true);
        label.Stretch();
        if (primary)
        {
            label.Color = Color.FromBytes(24, 20, 16);
            label.Style.OutlineColor = Color.Clear;
            label.Style.ShadowColor = Color.Clear;
        }

        return button;
    }

    /// <summary>A sound from the catalogue, or null when it is missing.</summary>
    public static SoundClip? Sound(string name) => AssetCatalog.Current.TryGetSound(name, out var clip) ? clip : null;
}
