/*
 * Tests that object templates written in JSON turn plain names and numbers into assets and typed
 * component values. The first test fills a catalog, attaches it to the context, loads a template,
 * instantiates it and inspects the resulting components. The second asks a catalog for a
 * controller it doesn't have and checks the fallback.
 */
using System.Numerics;
using Korvane.Engine.Assets;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;

namespace Korvane.Engine.Tests.Presentation;

public sealed class TemplateDataTests
{
    [Fact]
    public void Object_templates_set_sprites_colours_sounds_ranges_and_controllers_by_name()
    {
        var world = new TestWorld();
        var catalog = new AssetCatalog();
        var frame = new Sprite("proj.rocket.0", "weapons.png", new PixelRect(0, 0, 32, 16), new Vector2(0.5f, 0.5f), 64f);
        catalog.Add(frame);
        catalog.Add(new SpriteAnimation("proj.rocket", [frame], 10, loop: true));
        catalog.Add(new SoundClip("explosion.0", new PcmData([1, 2], 1, 44100)));
        var controller = new AnimatorController("rocket");
        // Fly is the only state, and the animator is expected to be in it straight after
        // instantiation.
        controller.AddState("Fly", catalog.GetAnimation("proj.rocket"));
        catalog.Add("rocket", controller);
        // The catalog has to be attached before the template is instantiated, because the sprite,
        // controller and clip names in the JSON are looked up in it.
        AssetCatalog.Use(world.Context, catalog);

        int loaded = world.Context.Templates.LoadJson("""
            {
              "name": "Rocket",
              "components": [
                { "type": "SpriteRenderer", "fields": { "Sprite": "proj.rocket.0", "Color": "#FF8000", "FlipX": true, "SortingOrder": 3 } },
                { "type": "Animator", "fields": { "Controller": "rocket", "Speed": 2 } },
                { "type": "AudioSource", "fields": { "Clip": "explosion.0", "Category": "Sfx", "Volume": 0.5 } },
                { "type": "ParticleEmitter", "fields": { "Lifetime": [0.2, 0.4], "StartColor": [1, 1, 0], "PlayOnEnable": false } }
              ],
              "children": [
                { "name": "Label", "components": [ { "type": "VerticalLayout", "fields": { "Padding": 6, "Spacing": 2 } } ] }
              ]
            }
            """, "rocket.json");
        // The nested Label is part of the Rocket template and isn't counted as another one.
        Assert.Equal(1, loaded);

        var rocket = world.Context.Templates.Instantiate("Rocket", new Vector2(1, 2));

        // Checked first, so a field or name that failed to resolve shows up as a logged error
        // before the value checks.
        Assert.Empty(world.Errors);
        var renderer = rocket.GetComponent<SpriteRenderer>()!;
        Assert.Same(frame, renderer.Sprite);
        // Hex 80 is 128, so the green channel becomes 128 / 255, not exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), renderer.Color);
        Assert.True(renderer.FlipX);
        Assert.Equal("Fly", rocket.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(2f, rocket.GetComponent<Animator>()!.Speed);
        Assert.Equal("explosion.0", rocket.GetComponent<AudioSource>()!.Clip!.Name);
        // A two-element array becomes the ends of a range, while a three-element array becomes an
        // opaque colour.
        Assert.Equal(new FloatRange(0.2f, 0.4f), rocket.GetComponent<ParticleEmitter>()!.Lifetime);
        Assert.Equal(new Color(1f, 1f, 0f), rocket.GetComponent<ParticleEmitter>()!.StartColor);
        // A single number for Padding applies to all sides.
        Assert.Equal(new Padding(6), rocket.Transform.Find("Label")!.GameObject.GetComponent<VerticalLayout>()!.Padding);
    }

    [Fact]
    public void A_missing_controller_file_is_a_warning_and_an_empty_graph()
    {
        var world = new TestWorld();
        var catalog = new AssetCatalog();

        var controller = catalog.GetAnimatorController("nothing");

        Assert.Empty(controller.States);
        Assert.Single(world.Log.Lines(LogLevel.Warning), l => l.Contains("nothing"));
        // The second lookup returns the same empty controller, so callers asking for one missing
        // name share an instance.
        Assert.Same(controller, catalog.GetAnimatorController("nothing"));
    }
}
