using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Lobby;

/// <summary>
/// Builds the menu's widgets in one look: dark translucent panels, the accent colour on the main action,
/// high-contrast text, large buttons. Positions are canvas units (1280x720, y up) from the parent's
/// bottom-left corner.
/// </summary>
internal static class MenuWidgets
{
    public static readonly Color Accent = Color.FromBytes(255, 176, 46);
    public static readonly Color TextOnAccent = Color.FromBytes(24, 20, 16);
    public static readonly Color Text = Color.FromBytes(240, 242, 250);
    public static readonly Color Dim = Color.FromBytes(160, 168, 196);
    public static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.72f);

    /// <summary>An element pinned by its bottom-left corner at <paramref name="at"/> in its parent.</summary>
    public static T Element<T>(UIElement parent, string name, Vector2 at, Vector2 size)
        where T : UIElement, new() => parent.AddChild<T>(name, at, size);

    /// <summary>An element that fills its parent.</summary>
    public static T Fill<T>(UIElement parent, string name)
        where T : UIElement, new()
    {
        var element = Element<T>(parent, name, Vector2.Zero, Vector2.Zero);
        element.AnchorMax = Vector2.One;
        element.Stretch();
        return element;
    }

    public static Sprite? SpriteOf(string name) => AssetCatalog.Current.TryGetSprite(name, out var sprite) ? sprite : null;

    public static Image Picture(UIElement parent, string name, string sprite, Vector2 at, Vector2 size)
    {
        var image = Element<Image>(parent, name, at, size);
        image.Sprite = SpriteOf(sprite);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    public static Panel Panel(UIElement parent, string name, Vector2 at, Vector2 size, bool accentLine = true)
    {
        var panel = Element<Panel>(parent, name, at, size);
        panel.Background = SpriteOf(accentLine ? "ui.panel" : "ui.panel.plain");
        if (panel.Background is not null)
        {
            panel.Color = Color.White;
        }

        return panel;
    }

    public static Label Label(UIElement parent, string name, string text, Vector2 at, Vector2 size, float fontSize = 24f, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var label = Element<Label>(parent, name, at, size);
        label.Text = text;
        label.Color = Text;
        label.Style.FontSize = fontSize;
        label.Style.Alignment = alignment;
        label.Style.Bold = bold;
        label.Style.ShadowColor = new Color(0f, 0f, 0f, 0.6f);
        label.Style.ShadowOffset = new Vector2(2f, -2f);
        return label;
    }

    /// <summary>A large button; the main one wears the accent face, a secondary one the dark face.</summary>
    public static Button Button(UIElement parent, string name, string caption, Vector2 at, Vector2 size, bool main = true, float fontSize = 30f)
    {
        var face = Element<Panel>(parent, name, at, size);
        if (!main && SpriteOf("ui.button.dark") is { } dark)
        {
            face.Background = dark;
            face.Color = Color.White;
        }

        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        var label = Element<Label>(face, "Caption", Vector2.Zero, size);
        label.Text = caption;
        label.Style.Bold = true;
        label.Style.FontSize = fontSize;
        label.Color = main ? TextOnAccent : Text;
        return button;
    }

    /// <summary>A check box with a caption to its right.</summary>
    public static Toggle Toggle(UIElement parent, string name, string caption, Vector2 at)
    {
        var box = Element<Panel>(parent, name, at, new Vector2(44f, 44f));
        var toggle = box.GameObject.AddComponent<Toggle>();
        var check = Element<Image>(box, "Check", new Vector2(8f, 8f), new Vector2(28f, 28f));
        check.Sprite = SpriteOf("ui.icon.check");
        check.Color = TextOnAccent;
        check.RaycastTarget = false;
        toggle.Checkmark = check.GameObject;
        Label(box, "Caption", caption, new Vector2(56f, 0f), new Vector2(220f, 44f), 22f);
        return toggle;
    }

    /// <summary>A full-screen dim layer that holds a centred dialog panel.</summary>
    public static (GameObject Layer, Panel Dialog) Dialog(UIElement canvas, string name, Vector2 size)
    {
        var layer = Fill<Panel>(canvas, name);
        layer.Color = Shade;
        layer.CornerRadius = 0;
        var dialog = Panel(layer, "Dialog", new Vector2((1280f - size.X) / 2f, (720f - size.Y) / 2f), size);
        dialog.AnchorMin = dialog.AnchorMax = new Vector2(0.5f, 0.5f);
        dialog.Pivot = new Vector2(0.5f, 0.5f);
        dialog.AnchoredPosition = Vector2.Zero;

        // A window too narrow or too low for the dialog draws it smaller, whole.
        dialog.GameObject.AddComponent<FitInParent>();
        return (layer.GameObject, dialog);
    }
}
