/*
 * Gives UI tests a canvas, anchored elements, clickable buttons and the centre points to tap. A
 * test makes the canvas first and hangs elements under it. Centre is worked out from the current
 * ScreenRect, so it must be read after the element is placed.
 */
using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.UI;

/// <summary>Builds small UIs on a test world.</summary>
internal static class UITestKit
{
    public static UICanvas Canvas(TestWorld world, float width = 1280, float height = 720)
    {
        // At the default size the screen equals the reference resolution, so the numbers in a test
        // read as pixels.
        world.Context.Input.State.ScreenSize = new Vector2(width, height);
        var canvas = new GameObject("Canvas").AddComponent<UICanvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 1f;
        return canvas;
    }

    public static T Add<T>(UIElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size) where T : UIElement, new()
    {
        var element = parent.AddChild<T>(name);
        element.SetAnchor(anchor, position, size);
        return element;
    }

    public static Button Button(UIElement parent, string name, Vector2 anchor, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var panel = Add<Panel>(parent, name, anchor, position, size);
        var button = panel.GameObject.AddComponent<Button>();
        // Each click appends the button's name, so one list shared by several buttons records the
        // order of their clicks.
        if (clicks is not null)
        {
            button.OnClick.Add(() => clicks.Add(name));
        }

        return button;
    }

    public static Vector2 Centre(Selectable control) => Centre(control.Element!);

    public static Vector2 Centre(UIElement element)
    {
        var r = element.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }
}
