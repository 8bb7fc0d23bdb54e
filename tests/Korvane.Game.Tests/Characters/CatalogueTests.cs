/*
 * Checks the shipped character and hat catalogue, the parsing of catalogue text, and the shared
 * objects that carry choices and items between scenes. Each test creates a HeadlessClient before
 * touching static entry points such as Catalogue.Current or DataCarrier, and several then read
 * that client's Errors to prove that loading reported nothing, or exactly what was expected. Where
 * two clients exist, Use() selects the one whose state the statics reach. Scene loads are checked
 * after a call to Frame().
 */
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
        Assert.True(catalogue.Characters.Count >= 4);
        Assert.True(catalogue.Hats.Count >= 6);
        // Equal counts mean that no two characters share a value: health of 100, 100, 120 and 90
        // would give 3 distinct values against 4 characters and fail. The next three lines apply
        // the same test to speed, jump force and idle animation.
        Assert.Equal(catalogue.Characters.Count, catalogue.Characters.Select(c => c.MaxHealth).Distinct().Count());
        Assert.Equal(catalogue.Characters.Count, catalogue.Characters.Select(c => c.MoveSpeed).Distinct().Count());
        Assert.Equal(catalogue.Characters.Count, catalogue.Characters.Select(c => c.JumpForce).Distinct().Count());
        Assert.Equal(catalogue.Characters.Count, catalogue.Characters.Select(c => c.Look.Idle).Distinct().Count());
        foreach (var c in catalogue.Characters)
        {
            Assert.False(string.IsNullOrEmpty(c.Name));
            Assert.NotNull(c.StartingWeapon);
            // The character's name is the failure message, as the loop would otherwise not tell
            // which entry broke the rule.
            Assert.True(c.StartingWeapon!.Damage > 0, c.Name);
            Assert.True(c.Grenades > 0, c.Name);
            Assert.NotEmpty(c.FootstepSFX);
            Assert.NotEmpty(c.JumpSFX);
            Assert.NotEmpty(c.LandingsSFX);
            Assert.True(c.Look.HatPoint.Y > 1.2f && c.Look.HatPoint.Y < 1.7f, $"{c.Name} hat point {c.Look.HatPoint}");
        }

        Assert.All(catalogue.Hats, h => Assert.Equal(CosmeticType.Hat, h.ItemType));
        Assert.Equal(catalogue.Hats.Count, catalogue.Hats.Select(h => h.ObjectTemplate).Distinct().Count());
    }

    [Fact]
    public void Every_sprite_animation_and_sound_the_catalogue_names_exists_in_the_content()
    {
        var client = new HeadlessClient();
        var assets = Korvane.Engine.Assets.AssetCatalog.Current;
        // Missing names are collected rather than asserted one by one, so a single run lists all
        // the gaps, each with its kind in front.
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

        foreach (var c in Catalogue.Current.Characters)
        {
            Sprite(c.Icon);
            // Relies on each shipped character having a starting weapon, which the test above
            // asserts; one without it would end this test with an exception instead of an entry in
            // the list.
            Sprite(c.StartingWeapon!.Sprite);
            Sprite(c.StartingWeapon.Icon);
            // The animations are listed by hand, so one added to the look is checked only once it
            // is named here too.
            foreach (var a in new[] { c.Look.Idle, c.Look.Run, c.Look.Jump, c.Look.Fall, c.Look.Land, c.Look.Dead, c.Look.Strike })
            {
                Animation(a);
            }

            c.FootstepSFX.Concat(c.JumpSFX).Concat(c.LandingsSFX).ToList().ForEach(Sound);
        }

        foreach (var h in Catalogue.Current.Hats)
        {
            Sprite(h.Sprite);
            Sprite(h.Icon);
        }

        // These effects, and the sounds below, are not reached through the character and hat loops
        // above, so they are looked up by literal name.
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
        // Only the name is given, so the values asserted below come from the defaults. They differ
        // from the rules for shipped characters, which must have a weapon and at least one
        // grenade.
        var catalogue = Catalogue.Parse("""{ "characters": [ { "name": "Plain" } ], "hats": [] }""");

        Assert.NotNull(catalogue);
        var plain = catalogue!.Characters[0];
        Assert.Equal(100, plain.MaxHealth);
        Assert.Equal(5f, plain.MoveSpeed);
        Assert.Equal(9f, plain.JumpForce);
        Assert.Null(plain.StartingWeapon);
        Assert.Equal(0, plain.Grenades);
        Assert.Empty(plain.JumpSFX);
        Assert.Empty(client.Errors);
    }

    [Fact]
    public void A_broken_catalogue_is_reported_with_its_name_and_yields_nothing()
    {
        var client = new HeadlessClient();

        // The text breaks off inside the first character, so it is not valid JSON. The second
        // argument is the source name that the error has to repeat.
        var catalogue = Catalogue.Parse("""{ "characters": [ { "name": 3 """, "broken.json");

        Assert.Null(catalogue);
        // Single fails on zero errors and on two, so the fault must be reported exactly once; it
        // also returns that error for the checks on its text.
        var error = Assert.Single(client.Errors);
        Assert.Contains("(Korvane.Characters.Catalogue)", error);
        Assert.Contains("broken.json", error);
    }

    [Fact]
    public void Data_carrier_starts_with_character_zero_and_no_hat_and_is_separate_per_client()
    {
        var a = new HeadlessClient();
        var b = new HeadlessClient();

        // Client a changes all three values inside its scope. Client b must then still see the
        // starting ones, and a must find its own again on return, which a plain static field could
        // not satisfy.
        using (a.Use())
        {
            Assert.Equal(0, DataCarrier.ChosenCharacter);
            Assert.Equal(-1, DataCarrier.ChosenHat);
            Assert.True(DataCarrier.Characters.Count >= 4);
            DataCarrier.ChosenCharacter = 2;
            DataCarrier.ChosenHat = 3;
            DataCarrier.Message = "hello";
        }

        using (b.Use())
        {
            Assert.Equal(0, DataCarrier.ChosenCharacter);
            Assert.Equal(-1, DataCarrier.ChosenHat);
            Assert.Equal("", DataCarrier.Message);
        }

        using (a.Use())
        {
            Assert.Equal(2, DataCarrier.ChosenCharacter);
            // The chosen number is an index into Characters, and the data is that same list entry,
            // not an equal copy.
            Assert.Same(DataCarrier.Characters[2], DataCarrier.ChosenCharacterData);
        }
    }

    [Fact]
    public void Data_carrier_survives_scene_loads_and_goes_through_the_loading_scene()
    {
        var client = new HeadlessClient();
        var loaded = new List<string>();
        // The callback records each load of the loading scene, so the test can see that it was
        // entered once.
        client.Context.SceneManager.Register(DataCarrier.LoadingSceneName, s => loaded.Add(s.Name));
        DataCarrier.ChosenHat = 4;

        DataCarrier.LoadScene("MainMenu");
        client.Frame();

        // After one frame only the loading scene has been entered; the requested scene is merely
        // remembered in SceneToLoad.
        Assert.Equal([DataCarrier.LoadingSceneName], loaded);
        Assert.Equal("MainMenu", DataCarrier.SceneToLoad);
        Assert.Equal(4, DataCarrier.ChosenHat);
    }

    [Fact]
    public void A_second_item_database_is_discarded_and_the_first_survives_scene_loads()
    {
        var client = new HeadlessClient();
        client.Context.SceneManager.Register("Other", _ => { });
        var first = new GameObject("Items").AddComponent<ItemDatabase>();
        client.Frame();
        Assert.Same(first, ItemDatabase.Instance);
        Assert.True(first.Hats.Count >= 6);

        client.Context.SceneManager.LoadScene("Other");
        client.Frame();
        // Created after the scene change, so this one step tests both rules: the first database
        // must have outlived the load in order to displace the newcomer.
        var second = new GameObject("Items again").AddComponent<ItemDatabase>();
        client.Frame();

        // Uses the component's own conversion to bool, not a null check: the variable second still
        // holds a reference, yet it must count as false once discarded.
        Assert.True(first);
        Assert.False(second);
        Assert.Same(first, ItemDatabase.Instance);
        // An index of -1, the value DataCarrier starts with for no hat, yields null instead of
        // failing.
        Assert.Null(first.GetHat(-1));
        Assert.Same(first.Hats[0], first.GetHat(0));
    }

    [Fact]
    public void A_later_sample_inventory_replaces_the_earlier_one()
    {
        var client = new HeadlessClient();
        var first = new GameObject("Inventory").AddComponent<SampleInventory>();
        // No frame has run yet, so the instance must be set as soon as the component is added.
        Assert.Same(first, SampleInventory.Instance);
        Assert.True(first.Items.Count >= 6);

        var second = new GameObject("Inventory 2").AddComponent<SampleInventory>();

        // The opposite of the item database, where the first one stays: here the newest inventory
        // takes over at once.
        Assert.Same(second, SampleInventory.Instance);
        client.Frame();
    }
}
