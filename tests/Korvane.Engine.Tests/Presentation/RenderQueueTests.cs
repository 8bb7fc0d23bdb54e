/*
 * Tests how a render queue gathers sprite and text renderers from a context, filters them and
 * sorts them for drawing. Each test creates renderers, calls Collect, with or without a camera,
 * and reads Items, which holds the result of the latest call. Culling applies when a camera is
 * given, and objects kept across scene loads must still be found. The last test guards the rule
 * that repeated collection allocates no memory.
 */
using System.Numerics;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.Tests.Presentation;

public sealed class RenderQueueTests
{
    private static readonly Sprite Box = new("box", "sheet.png", new PixelRect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 64f);

    private static SpriteRenderer Sprite(string name, Vector2 at, int layer = 0, int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Box;
        r.SortingLayer = layer;
        r.SortingOrder = order;
        return r;
    }

    [Fact]
    public void Items_come_back_to_front_and_only_visible_live_renderers_are_queued()
    {
        var world = new TestWorld();
        // Creation order differs from drawing order on purpose, so a queue that didn't sort would
        // fail.
        var front = Sprite("front", Vector2.Zero, layer: 1);
        var back = Sprite("back", Vector2.Zero, layer: -1);
        var midHigh = Sprite("midHigh", Vector2.Zero, order: 5);
        var midLow = Sprite("midLow", Vector2.Zero, order: 0);
        var midLowLater = Sprite("midLowLater", Vector2.Zero, order: 0);
        // The next three are each excluded by a different switch: renderer visibility, component
        // enabled state and object activity.
        Sprite("hidden", Vector2.Zero).Visible = false;
        Sprite("disabled", Vector2.Zero).Enabled = false;
        Sprite("inactive", Vector2.Zero).GameObject.SetActive(false);
        var text = new GameObject("name").AddComponent<TextRenderer>();
        text.Text = "<color=cyan>Ann</color>";
        text.SortingLayer = 2;

        var queue = new RenderQueue(world.Context);
        queue.Collect(camera: null);

        // The layer sorts first, then the order within it, and ties keep creation order, which is
        // why midLow precedes midLowLater.
        Assert.Equal(["back", "midLow", "midLowLater", "midHigh", "front", "name"], NamesOf(queue));
        Assert.Equal(RenderItemKind.Text, queue.Items[^1].Kind);
        Assert.Same(front, queue.Items[4].Sprite);

        EngineObject.Destroy(midHigh.GameObject);
        // A frame passes after Destroy so that the removal has taken effect before the queue is
        // collected again.
        world.Frame();
        queue.Collect(null);
        Assert.DoesNotContain("midHigh", NamesOf(queue));
        // The discards only mark these variables as used; they check nothing.
        _ = back;
        _ = midLow;
        _ = midLowLater;
    }

    [Fact]
    public void What_the_camera_cannot_see_is_left_out_and_kept_objects_are_in()
    {
        var world = new TestWorld();
        world.Context.SceneManager.Register("Next", _ => { });
        world.Context.Input.State.ScreenSize = new Vector2(1280, 720);
        var camera = new GameObject("Camera").AddComponent<Camera2D>();
        camera.OrthographicSize = 5;
        // At 1280x720 and size 5 the view reaches 5 * 1280 / 720 = 8.89 to each side, so x = 8 is
        // inside and x = 30 is outside.
        Sprite("near", new Vector2(8, 0));
        Sprite("far", new Vector2(30, 0));
        var kept = Sprite("kept", new Vector2(-2, 1));
        world.Context.SceneManager.DontDestroyOnLoad(kept.GameObject);
        // The camera is kept too, because the same instance is used for culling after the scene
        // has changed.
        world.Context.SceneManager.DontDestroyOnLoad(camera.GameObject);

        var queue = new RenderQueue(world.Context);
        queue.Collect(camera);
        Assert.Equal(["near", "kept"], NamesOf(queue));

        world.Context.SceneManager.LoadScene("Next");
        // The scene change is complete after this frame: near went with its scene, while kept
        // survived.
        world.Frame();
        queue.Collect(camera);
        Assert.Equal(["kept"], NamesOf(queue));

        var item = queue.Items[0];
        Assert.Equal(new Vector2(-2, 1), item.Position);
        Assert.Equal(Vector2.One, item.Scale);
    }

    [Fact]
    public void Filling_and_walking_the_queue_allocates_nothing_once_warm()
    {
        var world = new TestWorld();
        for (int i = 0; i < 300; i++)
        {
            Sprite("s" + i, new Vector2(i % 20, i / 20), order: i % 7);
        }

        var queue = new RenderQueue(world.Context);
        // Warm-up passes let the queue's storage grow to 300 items before the allocation counter
        // is read.
        queue.Collect(null);
        queue.Collect(null);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int sprites = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            queue.Collect(null);
            // Iterating by readonly reference avoids copying each item, and the loop body calls
            // nothing that would allocate and spoil the measurement.
            foreach (ref readonly var item in queue.Items)
            {
                if (item.Kind == RenderItemKind.Sprite && item.Sprite!.Sprite is not null)
                {
                    sprites++;
                }
            }
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 300 sprites over 10 passes make 3000, which proves the loop really visited the items.
        Assert.Equal(3000, sprites);
    }

    /// <summary>
    /// Builds a list and an array, so it must stay out of the allocation measurement.
    /// </summary>
    private static string[] NamesOf(RenderQueue queue)
    {
        var names = new List<string>();
        foreach (var item in queue.Items)
        {
            names.Add(item.Renderer.Name);
        }

        return names.ToArray();
    }
}
