/*
 * Checks how the asset catalogue loads a content folder and how it copes with bad or missing
 * entries. Most tests write a manifest, sounds or fonts into a temporary folder, load it with the
 * test world's logger, then look at the lookups and the log together. The rule behind them is that
 * a faulty asset gives a placeholder or is left out, with a logged message, and does not throw.
 * The last test loads the shipped content instead.
 */
using Korvane.Engine.Assets;

namespace Korvane.Engine.Tests.Presentation;

public sealed class AssetCatalogTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, since xUnit creates one instance per test and
    /// disposes it afterwards, so tests cannot see each other's files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "korvane-assets-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Makes no fonts folder, so most tests also show that loading works without one.
    /// </summary>
    public AssetCatalogTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "sprites"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Mixes valid entries with two faulty ones: bad.rect has zero width, and char.a.broken names a
    /// frame that does not exist. The sheet images are never written, so loading must not depend on
    /// them.
    /// </summary>
    private const string GoodManifest = """
        {
          "pixelsPerUnit": 64,
          "sprites": {
            "char.a.idle.0": { "file": "chars.png", "x": 2, "y": 4, "w": 128, "h": 96, "pivot": [0.5, 0.0625], "hatPoint": [64, 90] },
            "char.a.idle.1": { "file": "chars.png", "x": 132, "y": 4, "w": 128, "h": 96, "pivot": [0.5, 0.0625] },
            "ui.panel": { "file": "ui.png", "x": 0, "y": 0, "w": 32, "h": 32, "ppu": 32, "slice": [8, 8, 8, 8] },
            "bad.rect": { "file": "ui.png", "x": 0, "y": 0, "w": 0, "h": 32 }
          },
          "animations": {
            "char.a.idle": { "frames": ["char.a.idle.0", "char.a.idle.1"], "fps": 8, "loop": true },
            "char.a.broken": { "frames": ["char.a.idle.0", "char.a.nothere"], "fps": 4, "loop": false }
          }
        }
        """;

    [Fact]
    public void A_good_manifest_gives_sprites_with_world_size_points_and_animations()
    {
        File.WriteAllText(Path.Combine(root, "sprites", "sprites.json"), GoodManifest);
        var world = new TestWorld();
        var catalog = AssetCatalog.Load(root, world.Context.Logger);

        var idle = catalog.GetSprite("char.a.idle.0");
        Assert.False(idle.IsPlaceholder);
        Assert.Equal(new PixelRect(2, 4, 128, 96), idle.Source);
        // Pixels divided by pixels per unit: 128 / 64 = 2 and 96 / 64 = 1.5.
        Assert.Equal(new System.Numerics.Vector2(2f, 1.5f), idle.WorldSize);
        Assert.Equal(Path.Combine(root, "sprites", "chars.png"), idle.SheetPath);

        // hatPoint (64, 90) from the bottom-left, pivot (64, 6): 84 pixels above the pivot.
        Assert.True(idle.TryGetPointOffset("hatPoint", out var hat));
        Assert.Equal(new System.Numerics.Vector2(0f, 84f / 64f), hat);
        // Mirroring negates the x offset, and the hat lies exactly above the pivot at x = 64, so
        // zero stays zero.
        Assert.True(idle.TryGetPointOffset("hatPoint", out var flipped, flipX: true));
        Assert.Equal(hat, flipped);

        var panel = catalog.GetSprite("ui.panel");
        // The sprite's own ppu of 32 overrides the 64 set for the whole manifest.
        Assert.Equal(32f, panel.PixelsPerUnit);
        Assert.Equal(new SliceBorder(8, 8, 8, 8), panel.Slice);

        var anim = catalog.GetAnimation("char.a.idle");
        Assert.Equal(2, anim.Frames.Count);
        // Animations share the sprite instances that GetSprite returns rather than holding their
        // own.
        Assert.Same(idle, anim.Frames[0]);
        // Two frames at 8 fps last 2 / 8 = 0.25 s.
        Assert.Equal(0.25f, anim.Length);

        // The bad rectangle is skipped with a warning; the broken animation keeps a placeholder frame.
        Assert.False(catalog.HasSprite("bad.rect"));
        Assert.True(catalog.GetAnimation("char.a.broken").Frames[1].IsPlaceholder);
        var warnings = world.Log.Lines(LogLevel.Warning);
        Assert.Contains(warnings, l => l.Contains("bad.rect") && l.Contains("sprites.json"));
        Assert.Contains(warnings, l => l.Contains("char.a.nothere"));
    }

    [Fact]
    public void A_missing_name_gives_a_visible_placeholder_and_one_warning()
    {
        File.WriteAllText(Path.Combine(root, "sprites", "sprites.json"), GoodManifest);
        var world = new TestWorld();
        var catalog = AssetCatalog.Load(root, world.Context.Logger);
        // Drops the warnings that loading this manifest produces, leaving only those caused by the
        // lookups below.
        world.Log.Clear();

        var a = catalog.GetSprite("hat.nothing");
        var b = catalog.GetSprite("hat.nothing");
        Assert.True(a.IsPlaceholder);
        // The placeholder is remembered under the missing name, so the second lookup gives the
        // same object and no second warning.
        Assert.Same(a, b);
        Assert.Equal(System.Numerics.Vector2.One, a.WorldSize);
        Assert.True(catalog.GetSound("shot.nothing").IsPlaceholder);
        Assert.Same(PcmData.Silent, catalog.GetSound("shot.nothing").Data);

        var warnings = world.Log.Lines(LogLevel.Warning);
        Assert.Single(warnings, l => l.Contains("hat.nothing"));
        Assert.Single(warnings, l => l.Contains("shot.nothing"));
    }

    [Theory]
    [InlineData("{ \"sprites\": { \"a\": ")]
    [InlineData("[1, 2, 3]")]
    public void A_broken_manifest_is_logged_with_its_file_name_and_nothing_crashes(string text)
    {
        string path = Path.Combine(root, "sprites", "sprites.json");
        File.WriteAllText(path, text);
        var world = new TestWorld();

        var catalog = AssetCatalog.Load(root, world.Context.Logger);

        Assert.Empty(catalog.SpriteNames);
        // Logged as an error with the full path, unlike a single bad entry, which is only a
        // warning.
        Assert.Contains(world.Errors, l => l.Contains(path));
        Assert.True(catalog.GetSprite("anything").IsPlaceholder);
    }

    [Fact]
    public void Sounds_and_fonts_are_listed_by_name_and_read_lazily()
    {
        File.WriteAllBytes(Path.Combine(root, "sounds", "ui.click.wav"), Wav.Write(new PcmData([0, 1000, -1000, 0], 1, 44100)));
        File.WriteAllText(Path.Combine(root, "sounds", "hit.bad.wav"), "not a wav");
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        File.WriteAllText(Path.Combine(root, "fonts", "Game.ttf"), "font");
        var world = new TestWorld();

        var catalog = AssetCatalog.Load(root, world.Context.Logger);

        // Names drop only the .wav extension and keep the inner dots. The unreadable file is
        // listed too, because its content has not been looked at yet.
        Assert.Equal(["hit.bad", "ui.click"], catalog.SoundNames.Order().ToArray());
        Assert.Single(catalog.FontFiles);
        var click = catalog.GetSound("ui.click");
        // Must come before the first use of Data, since reading Data is what loads the file.
        Assert.False(click.IsLoaded);
        Assert.Equal(4, click.Data.Samples.Length);
        Assert.True(click.IsLoaded);

        var bad = catalog.GetSound("hit.bad");
        // Bad content shows up only here, on first read: the clip falls back to the shared silent
        // data and a warning names the missing RIFF marker.
        Assert.Same(PcmData.Silent, bad.Data);
        Assert.Contains(world.Log.Lines(LogLevel.Warning), l => l.Contains("hit.bad") && l.Contains("RIFF"));
    }

    [Fact]
    public void The_shipped_content_loads_without_problems()
    {
        // Uses the real content folder, so renaming or removing an asset named below fails this
        // test.
        var content = ContentRoot.Find();
        Assert.NotNull(content);
        var world = new TestWorld();

        var catalog = AssetCatalog.Load(content!, world.Context.Logger);

        // Checked straight after loading, so it covers only what loading reports; sound data is
        // read later, and here just for ui.click.
        Assert.Empty(world.Log.Lines(LogLevel.Warning));
        Assert.Empty(world.Errors);
        Assert.True(catalog.HasSprite("char.rookie.idle.0"));
        Assert.True(catalog.TryGetAnimation("char.rookie.run", out var run) && run.Loop);
        Assert.True(catalog.TryGetSound("ui.click", out var click));
        Assert.Equal(1, click.Data.Channels);
        Assert.Equal(44100, click.Data.SampleRate);
        Assert.True(catalog.GetSprite("char.rookie.idle.0").Points.ContainsKey("gunPoint"));
    }
}
