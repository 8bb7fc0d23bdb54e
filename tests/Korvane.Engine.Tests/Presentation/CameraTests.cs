/*
 * Tests how the 2D camera maps world positions to screen pixels and back, and which camera counts
 * as main. A shared helper writes the screen size into the world's input state and builds a tagged
 * camera, since projection depends on both. The tests then compare conversions with values worked
 * out from size, aspect and viewport, where OrthographicSize is half the visible height in world
 * units.
 */
using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.Presentation;

public sealed class CameraTests
{
    /// <summary>
    /// The screen size belongs to the world's input state, not to the camera, so a test that skips
    /// this helper must set it itself before projecting.
    /// </summary>
    private static Camera2D Camera(TestWorld world, Vector2 screen, Vector2 position, float size)
    {
        world.Context.Input.State.ScreenSize = screen;
        var go = new GameObject("Camera") { Tag = Camera2D.MainCameraTag };
        go.Transform.Position = position;
        var camera = go.AddComponent<Camera2D>();
        camera.OrthographicSize = size;
        return camera;
    }

    public static TheoryData<float, float, float, float, float> Views => new()
    {
        { 1280, 720, 0, 0, 5 },
        { 800, 480, 12.5f, -3, 7 },
        { 720, 1280, -40, 8, 4 },
        { 2560, 1080, 3, 3, 10 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Screen_and_world_convert_both_ways(float w, float h, float x, float y, float size)
    {
        var world = new TestWorld();
        var camera = Camera(world, new Vector2(w, h), new Vector2(x, y), size);

        Assert.Equal(w / h, camera.Aspect, 5);
        Assert.Equal(new Vector2(w / 2, h / 2), camera.WorldToScreen(new Vector2(x, y)));

        // The top edge is OrthographicSize above the centre; y grows down on screen.
        var top = camera.WorldToScreen(new Vector2(x, y + size));
        // With 1280x720 and size 5, the visible half width is 5 * 1280 / 720 = 8.89, so the right
        // edge lies that far from the centre.
        Assert.Equal(0f, top.Y, 3);
        var right = camera.WorldToScreen(new Vector2(x + (size * w / h), y));
        Assert.Equal(w, right.X, 2);

        foreach (var p in new[] { new Vector2(0, 0), new Vector2(17.25f, -4.5f), new Vector2(x - 3, y + 2) })
        {
            var back = camera.ScreenToWorld(camera.WorldToScreen(p));
            Assert.Equal(p.X, back.X, 3);
            Assert.Equal(p.Y, back.Y, 3);
            var viaMatrix = Vector2.Transform(p, camera.WorldToScreenMatrix);
            Assert.Equal(camera.WorldToScreen(p).X, viaMatrix.X, 2);
            Assert.Equal(camera.WorldToScreen(p).Y, viaMatrix.Y, 2);
        }

        // Pixel (0, h) is the bottom left corner, so both half extents are subtracted; the first
        // row gives about (-8.89, -5).
        Assert.Equal(new Vector2(x, y) + new Vector2(-size * w / h, -size), camera.ScreenToWorld(new Vector2(0, h)));
    }

    [Fact]
    public void A_child_camera_follows_its_rig_and_the_tagged_camera_is_main()
    {
        var world = new TestWorld();
        var other = new GameObject("Minimap").AddComponent<Camera2D>();
        var rig = new GameObject("Rig");
        rig.Transform.Position = new Vector2(10, 2);
        var cam = Camera(world, new Vector2(1280, 720), Vector2.Zero, 5);
        // Without keeping the world position, the camera's local offset is added to the rig: 10 +
        // 0.2 = 10.2 across, and 2 up.
        cam.Transform.SetParent(rig.Transform, worldPositionStays: false);
        cam.Transform.LocalPosition = new Vector2(0.2f, 0);

        // The untagged camera was created first, so this shows that the tag decides rather than
        // creation order.
        Assert.Same(cam, Camera2D.Main);
        Assert.Equal(new Vector2(10.2f, 2), cam.Position);
        Assert.Equal(new Vector2(640, 360), cam.WorldToScreen(new Vector2(10.2f, 2)));

        cam.GameObject.SetActive(false);
        Assert.Same(other, Camera2D.Main);
    }

    [Fact]
    public void A_viewport_restricts_the_camera_to_part_of_the_window()
    {
        var world = new TestWorld();
        var camera = Camera(world, new Vector2(1000, 500), Vector2.Zero, 5);
        camera.Viewport = (0.5f, 0f, 0.5f, 1f);

        // The viewport is 500 of 1000 pixels wide and 500 high, so the aspect is 1 and its centre
        // is 500 + 250 = 750 across.
        Assert.Equal(1f, camera.Aspect);
        Assert.Equal(new Vector2(750, 250), camera.WorldToScreen(Vector2.Zero));
        Assert.Equal(Vector2.Zero, camera.ScreenToWorld(new Vector2(750, 250)));
    }
}
