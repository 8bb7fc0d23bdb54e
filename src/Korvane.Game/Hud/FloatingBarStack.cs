using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Hud;

/// <summary>
/// Keeps the bars over characters standing together from drawing over each other: each frame every bar
/// is put over its character, then, from the lowest on the screen up, a bar that would cover one already
/// placed is lifted just above it, so names close together read as a stack instead of one smear
/// ("Echo548lt547"). The local player's own bar is placed first and never moves; a lifted bar is drawn a
/// little fainter, so it reads as set aside. A bar's box is its name as drawn (or its health bar, when
/// wider) over the height of the bar.
/// </summary>
public sealed class FloatingBarStack : Behaviour
{
    /// <summary>Canvas units kept between two stacked bars.</summary>
    public const float Gap = 2f;

    /// <summary>Opacity of a bar lifted off its character.</summary>
    public const float LiftedAlpha = 0.8f;

    /// <summary>Width of the health bar under the name, canvas units.</summary>
    public const float BarWidth = 84f;

    private readonly List<(FloatingBar Bar, UIRect Box)> bars = new();
    private readonly List<UIRect> placed = new();
    private readonly List<UIElement> children = new();

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        var camera = Camera2D.Main;
        var panel = GetComponent<UIElement>();
        if (!Exists(camera) || panel is null || EngineContext.RequireCurrent().Headless)
        {
            return;
        }

        bars.Clear();
        panel.GetChildren(children);
        foreach (var child in children)
        {
            if (child.IsVisible && child.GetComponent<FloatingBar>() is { } bar && bar.Owner)
            {
                bar.Follow(camera);
                bars.Add((bar, default));
            }
        }

        // A bar's box is measured once, after every bar has followed its character (lifting one bar
        // later moves that bar alone, after its own box was taken).
        for (int i = 0; i < bars.Count; i++)
        {
            bars[i] = (bars[i].Bar, bars[i].Bar.Box);
        }

        // The own bar first, then from the bottom of the screen up (canvas y grows upwards).
        bars.Sort(static (a, b) => a.Bar.IsOwn != b.Bar.IsOwn ? (a.Bar.IsOwn ? -1 : 1) : a.Box.Y.CompareTo(b.Box.Y));
        placed.Clear();
        foreach (var (bar, measured) in bars)
        {
            var box = measured;
            float lifted = 0;
            for (int guard = 0; guard <= placed.Count; guard++)
            {
                bool moved = false;
                foreach (var other in placed)
                {
                    if (Overlaps(box, other))
                    {
                        float up = other.YMax + Gap - box.Y;
                        box = box with { Y = box.Y + up };
                        lifted += up;
                        moved = true;
                    }
                }

                if (!moved)
                {
                    break;
                }
            }

            if (lifted > 0)
            {
                bar.Lift(lifted);
            }

            bar.SetAlpha(lifted > 0 ? LiftedAlpha : 1f);
            placed.Add(box);
        }
    }

    private static bool Overlaps(UIRect a, UIRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
