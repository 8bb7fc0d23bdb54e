/*
 * Checks that a SpriteLook shows the catalogue's current animation at the right frame. The test
 * registers the sprites and a looping animation, makes the catalogue the client's own, then steps
 * the loop and reads the renderer's sprite after each step.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Assets;
using Korvane.Game.Tests.Fakes;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

public sealed class SpriteLookTests
{
    private static Sprite Frame(string name) => new(name, null, new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 64f);

    [Fact]
    public void A_look_follows_its_frames_and_an_animation_replaced_in_the_catalogue()
    {
        using var client = new FakeClient();
        var catalog = new AssetCatalog();
        foreach (var name in new[] { "spin.a", "spin.b", "spin.c", "spin.x" })
        {
            catalog.Add(Frame(name));
        }

        // The sprites must be in the catalogue first, because the animation is built from
        // GetSprite lookups.
        catalog.Add(new SpriteAnimation("spin", [catalog.GetSprite("spin.a"), catalog.GetSprite("spin.b"), catalog.GetSprite("spin.c")], 10, loop: true));
        AssetCatalog.Use(client.Context, catalog);
        var look = client.Context.Build(() =>
        {
            var l = new GameObject("Spinner").AddComponent<SpriteLook>();
            l.Sprite = "spin";
            l.Animated = true;
            l.Fps = 10;
            l.Frames = 3;
            l.Loop = true;
            return l;
        });

        var shown = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            client.Loop.RunFor(0.05, 0.05);
            shown.Add(look.Renderer.Sprite!.Name);
        }

        // Two frames of 0.05 s make one animation frame of 0.1 s; the third frame wraps round.
        Assert.Equal(["spin.a", "spin.b", "spin.b", "spin.c", "spin.c", "spin.a", "spin.a", "spin.b"], shown);

        // The same animation frame again, but the catalogue now plays another sprite there.
        catalog.Add(new SpriteAnimation("spin", [catalog.GetSprite("spin.x"), catalog.GetSprite("spin.x"), catalog.GetSprite("spin.x")], 10, loop: true));
        // This ninth step ends at 0.45 s, still animation frame 4, which wraps to index 1 as at
        // 0.40 s. A look that refreshed its sprite only when the index changed would keep showing
        // spin.b.
        client.Loop.RunFor(0.05, 0.05);
        Assert.Equal("spin.x", look.Renderer.Sprite!.Name);
    }
}
