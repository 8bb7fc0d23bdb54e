/*
 * Lays the HUD out at six window sizes, wide to upright, and checks that its five named boxes stay
 * within the canvas from left to right and clear of one another.
 */
using System.Numerics;
using Korvane.Engine.UI;

namespace Korvane.Game.Tests.Hud;

public sealed class HudLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(900, 600)]
    [InlineData(720, 1280)]
    public void The_boxes_at_the_top_and_bottom_of_the_hud_do_not_overlap_at_any_window_shape(int width, int height)
    {
        using var rig = new HudRig();
        rig.Input.ScreenSize = new Vector2(width, height);
        // A long name, set before the start, makes the boxes that show it as wide as they are
        // likely to get.
        rig.Gm.Roster.GetPlayerInstance(1)!.PlayerName = "Alexandria_Longname_24ch";
        rig.Start();
        rig.Frames(5);

        var main = rig.Hud.MainPanel!;
        var boxes = new[] { "Clock", "Leaderboard", "Messages", "Weapon", "Grenades" }
            .Select(n => (Name: n, Rect: main.Transform.Find(n)!.GameObject.GetComponent<UIElement>()!.Rect))
            .ToList();
        var canvas = main.Rect;
        foreach (var (name, rect) in boxes)
        {
            // Only the sides are checked, with half a unit allowed for rounding.
            Assert.True(rect.X >= canvas.X - 0.5f && rect.X + rect.Width <= canvas.X + canvas.Width + 0.5f, $"{width}x{height}: {name} {rect} leaves the screen {canvas}");
        }

        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var a = boxes[i].Rect;
                var b = boxes[j].Rect;
                // Strict comparisons let boxes share an edge; five boxes make ten pairs.
                bool overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{width}x{height}: {boxes[i].Name} {a} overlaps {boxes[j].Name} {b}");
            }
        }
    }
}
