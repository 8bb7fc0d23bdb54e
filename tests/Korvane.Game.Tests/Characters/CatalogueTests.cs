using Korvane.Characters;
using Korvane.Engine;

namespace Korvane.Game.Tests.Characters;

public class CatalogueTests
{
    [Fact]
    public void Shipped_catalogue_has_four_distinct_characters_and_at_least_six_hats()
    {
        var client = new HeadlessClient();
        var catalogue = Catalogue.Current;

        Assert.Empty(client.Errors);
        Assert.True(catalogue.characters.Count >= 4);
        Assert.True(catalogue.hats.Count >= 6);
        Assert.Equal(catalogue.characters.Count, catalogue.characters.Select(c => c.maxHealth).Distinct().Count());
        Assert.Equal(catalogue.characters.Count, catalogue.characters.Select(c => c.moveSpeed).Distinct().Count());
        Assert.Equal(catalogue.characters.Count, catalogue.characters.Select(c => c.jumpForce).Distinct().Count());
        Assert.Equal(catalogue.characters.Count, catalogue.characters.Select(c => c.look.idle).Distinct().Count());
        foreach (var c in catalogue.characters)
        {
            Assert.False(string.IsNullOrEmpty(c.name));
            Assert.NotNull(c.startingWeapon);
            Assert.True(c.startingWeapon!.damage > 0, c.name);
            Assert.True(c.grenades > 0, c.name);
            Assert.NotEmpty(c.footstepSFX);
            Assert.NotEmpty(c.jumpSFX);
            Assert.NotEmpty(c.landingsSFX);
            Assert.True(c.look.hatPoint.Y > 1.2f && c.look.hatPoint.Y < 1.7f, $"{c.name} hat point {c.look.hatPoint}");
        }

        Assert.All(catalogue.hats, h => Assert.Equal(CosmeticType.Hat, h.itemType));
        Assert.Equal(catalogue.hats.Count, catalogue.hats.Select(h => h.objectTemplate).Distinct().Count());
    }

    [Fact]
    public void Every_sprite_animation_and_sound_the_catalogue_names_exists_in_the_content()
    {
        var client = new HeadlessClient();
        var assets = Korvane.Engine.Assets.AssetCatalog.Current;
        var missing = new List<string>();
        void Sprite(string name)
        {
            if (!assets.HasSprite(name))
            {
                missing.Add("sprite " + name);
            }
        }

        void Animation(string name)
        {
            if (!assets.TryGetAnimation(name, out _))
            {
                missing.Add("animation " + name);
            }
        }

        void Sound(string name)
        {
            if (!assets.TryGetSound(name, out _))
            {
                missing.Add("sound " + name);
            }
        }

        foreach (var c in Catalogue.Current.characters)
        {
            Sprite(c.icon);
            Sprite(c.startingWeapon!.sprite);
            Sprite(c.startingWeapon.icon);
            foreach (var a in new[] { c.look.idle, c.look.run, c.look.jump, c.look.fall, c.look.land, c.look.dead, c.look.strike })
            {
                Animation(a);
            }

            c.footstepSFX.Concat(c.jumpSFX).Concat(c.landingsSFX).ToList().ForEach(Sound);
        }

        foreach (var h in Catalogue.Current.hats)
        {
            Sprite(h.sprite);
            Sprite(h.icon);
        }

        foreach (var a in new[] { "fx.dust", "fx.portal.enter", "fx.portal.exit", "fx.shimmer", "portal.a", "portal.exit", "jumppad.launch" })
        {
            Animation(a);
        }

        foreach (var sound in new[] { "jumppad", "portal.in", "portal.out", "hurt.0", "grenade.throw" })
        {
            Sound(sound);
        }

        Assert.Empty(missing);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void Defaults_apply_to_fields_left_out_and_a_character_without_weapon_is_unarmed()
    {
        var client = new HeadlessClient();
        var catalogue = Catalogue.Parse("""{ "characters": [ { "name": "Plain" } ], "hats": [] }""");

        Assert.NotNull(catalogue);
        var plain = catalogue!.characters[0];
        Assert.Equal(100, plain.maxHealth);
        Assert.Equal(5f, plain.moveSpeed);
        Assert.Equal(9f, plain.jumpForce);
        Assert.Null(plain.startingWeapon);
        Assert.Equal(0, plain.grenades);
        Assert.Empty(plain.jumpSFX);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void A_broken_catalogue_is_reported_with_its_name_and_yields_nothing()
    {
        var client = new HeadlessClient();

        var catalogue = Catalogue.Parse("""{ "characters": [ { "name": 3 """, "broken.json");

        Assert.Null(catalogue);
        var error = Assert.Single(client.Errors);
        Assert.Contains("(Korvane.Characters.Catalogue)", error);
        Assert.Contains("broken.json", error);
    }

    [Fact]
    public void Data_carrier_starts_with_character_zero_and_no_hat_and_is_separate_per_client()
    {
        var a = new HeadlessClient();
        var b = new HeadlessClient();

        using (a.Use())
        {
            Assert.Equal(0, DataCarrier.chosenCharacter);
            Assert.Equal(-1, DataCarrier.chosenHat);
            Assert.True(DataCarrier.characters.Count >= 4);
            DataCarrier.chosenCharacter = 2;
            DataCarrier.chosenHat = 3;
            DataCarrier.message = "hello";
        }

        using (b.Use())
        {
            Assert.Equal(0, DataCarrier.chosenCharacter);
            Assert.Equal(-1, DataCarrier.chosenHat);
            Assert.Equal("", DataCarrier.message);
        }

        using (a.Use())
        {
            Assert.Equal(2, DataCarrier.chosenCharacter);
            Assert.Same(DataCarrier.characters[2], DataCarrier.ChosenCharacterData);
        }
    }

    [Fact]
    public void Data_carrier_survives_scene_loads_and_goes_through_the_loading_scene()
    {
        var client = new HeadlessClient();
        var loaded = new List<string>();
        client.Context.SceneManager.Register(DataCarrier.LoadingSceneName, s => loaded.Add(s.Name));
        DataCarrier.chosenHat = 4;

        DataCarrier.LoadScene("MainMenu");
        client.Frame();

        Assert.Equal([DataCarrier.LoadingSceneName], loaded);
        Assert.Equal("MainMenu", DataCarrier.sceneToLoad);
        Assert.Equal(4, DataCarrier.chosenHat);
    }

    [Fact]
    public void A_second_item_database_is_discarded_and_the_first_survives_scene_loads()
    {
        var client = new HeadlessClient();
        client.Context.SceneManager.Register("Other", _ => { });
        var first = new GameObject("Items").AddComponent<ItemDatabase>();
        client.Frame();
        Assert.Same(first, ItemDatabase.instance);
        Assert.True(first.hats.Count >= 6);

        client.Context.SceneManager.LoadScene("Other");
        client.Frame();
        var second = new GameObject("Items again").AddComponent<ItemDatabase>();
        client.Frame();

        Assert.True(first);
        Assert.False(second);
        Assert.Same(first, ItemDatabase.instance);
        Assert.Null(first.GetHat(-1));
        Assert.Same(first.hats[0], first.GetHat(0));
    }

    [Fact]
    public void A_later_sample_inventory_replaces_the_earlier_one()
    {
        var client = new HeadlessClient();
        var first = new GameObject("Inventory").AddComponent<SampleInventory>();
        Assert.Same(first, SampleInventory.instance);
        Assert.True(first.items.Count >= 6);

        var second = new GameObject("Inventory 2").AddComponent<SampleInventory>();

        Assert.Same(second, SampleInventory.instance);
        client.Frame();
    }
}
