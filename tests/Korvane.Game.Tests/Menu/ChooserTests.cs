using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Game.Tests.Lobby;
using Korvane.Menu;
using Korvane.Player;

namespace Korvane.Game.Tests.Menu;

/// <summary>The character and hat screens of the real main menu, headless.</summary>
public sealed class ChooserTests
{
    private static CharacterCustomizer OpenHats(MenuClient c)
    {
        c.Menu.OpenCustomization();
        c.Frame(); // the customiser's slots exist from its first frame
        c.Frame();
        return c.Menu.characterCustomizer!;
    }

    private static List<CharacterSelectorItem> OpenCharacters(MenuClient c)
    {
        c.Menu.OpenCharacterSelection();
        c.Frame();
        c.Frame();
        return c.Menu.characterSelector!.content!.GetComponentsInChildren<CharacterSelectorItem>();
    }

    private static List<PlayerController> Previews(MenuClient c) =>
        c.Context.SceneManager.ActiveScene.FindObjectsOfType<PlayerController>(includeInactive: true);

    private static string? WornHat(PlayerController pc) =>
        pc.cosmeticsManager!.spawnedItems.Where(o => o).Select(o => o.Name).SingleOrDefault();

    private static IReadOnlyList<string> Errors(MenuClient c) => c.Log.Lines(LogLevel.Error);

    [Fact]
    public void Tapping_the_same_hat_twice_puts_it_on_and_takes_it_off_and_the_tick_follows_the_worn_hat()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        var hats = ItemDatabase.instance!.hats;
        var slots = cc.curSlots;
        Assert.Equal(SampleInventory.instance!.items.Count, slots.Count);
        Assert.All(slots, s => Assert.False(s.check!.ActiveSelf));

        int[] ticked() => slots.Select((s, i) => (s, i)).Where(p => p.s.check!.ActiveSelf).Select(p => p.i).ToArray();

        slots[2].Select();
        c.Frame();
        c.Frame(); // the panel draws what the world objects showed on the frame before
        Assert.Equal(2, DataCarrier.chosenHat);
        Assert.Equal([2], ticked());
        Assert.Equal(hats[2].objectTemplate, WornHat(cc.preview!));

        // The hat sits exactly on the chosen body's hat point, and the panel draws it over the body.
        var hat = cc.preview!.cosmeticsManager!.spawnedItems[0];
        Assert.Same(cc.preview.character!.hatPoint, hat.Transform.Parent);
        Assert.Equal(System.Numerics.Vector2.Zero, hat.Transform.LocalPosition);
        var mirror = c.Context.SceneManager.ActiveScene.FindObjectOfType<CharacterPreviewImage>()!;
        Assert.Equal(hats[2].sprite, mirror.Shown[^1].Sprite!.Name);

        slots[5].Select();
        c.Frame();
        Assert.Equal(5, DataCarrier.chosenHat);
        Assert.Equal([5], ticked());
        Assert.Equal(hats[5].objectTemplate, WornHat(cc.preview));

        slots[5].Select();
        c.Frame();
        c.Frame();
        Assert.Equal(-1, DataCarrier.chosenHat);
        Assert.Empty(ticked());
        Assert.Null(WornHat(cc.preview));
        Assert.DoesNotContain(mirror.Shown, r => r.Sprite!.Name.StartsWith("hat.", StringComparison.Ordinal));
        Assert.Empty(Errors(c));
    }

    [Fact]
    public void Opening_twice_leaves_one_preview_and_another_character_then_opening_shows_the_new_body_with_the_current_hat()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        cc.curSlots[1].Select();
        c.Menu.OpenCustomization();
        c.Frame();
        Assert.Single(Previews(c));
        Assert.True(cc.preview!.forPreview);
        Assert.Equal(ItemDatabase.instance!.hats[1].objectTemplate, WornHat(cc.preview));

        var entries = OpenCharacters(c);
        var brick = entries.Single(e => e.data!.name == "Brick");
        brick.Select();
        Assert.False(c.Menu.characterSelectionPanel!.ActiveSelf);
        Assert.Equal(1, DataCarrier.chosenCharacter);
        Assert.Equal("icon.char.brick", c.Menu.characterIconPresenter!.Sprite!.Name);

        c.Menu.OpenCustomization();
        c.Frame();
        var preview = Assert.Single(Previews(c));
        Assert.Same(cc.preview, preview);
        Assert.Equal("Brick", preview.character!.data!.name);
        Assert.Equal([false, true, false, false], preview.characters.Select(b => b.animator!.GameObject.ActiveSelf));
        Assert.Equal(ItemDatabase.instance.hats[1].objectTemplate, WornHat(preview));
        Assert.Same(preview.character.hatPoint, preview.cosmeticsManager!.spawnedItems[0].Transform.Parent);
        Assert.Equal("Brick · Cap", c.Menu.previewCaption!.Text);
        Assert.Empty(Errors(c));
    }

    [Fact]
    public void Entries_show_name_icon_bars_and_starting_weapon_and_a_character_without_one_shows_no_weapon()
    {
        using var c = new MenuClient();
        var selector = c.Menu.characterSelector!;
        var unarmed = new CharacterData { name = "Plain", icon = "icon.char.zip", maxHealth = 60, moveSpeed = 30, startingWeapon = null };
        selector.characters = [.. selector.characters, unarmed];
        var entries = OpenCharacters(c);
        Assert.Equal(selector.characters, entries.Select(e => e.data));

        var rookie = entries[0];
        Assert.Equal("Rookie", rookie.nameText!.Text);
        Assert.Equal("icon.char.rookie", rookie.icon!.Sprite!.Name);
        Assert.Equal(100f, rookie.hp!.value);
        Assert.Equal(55f, rookie.ms!.value);
        Assert.Equal("icon.weapon.pistol", rookie.startingWeaponIcon!.Sprite!.Name);
        Assert.True(rookie.startingWeaponIcon.Enabled);

        // The toughest of the cast fills its health bar; a weaker one fills part of it.
        var brick = entries[1];
        Assert.All(brick.hp!.images, i => Assert.Equal("ui.cell.full", i.Sprite!.Name));
        Assert.Contains(rookie.hp.images, i => i.Sprite!.Name == "ui.cell.empty");

        var plain = entries[^1];
        Assert.Equal("Plain", plain.nameText!.Text);
        Assert.Null(plain.startingWeaponIcon!.Sprite);
        Assert.False(plain.startingWeaponIcon.Enabled);

        // Refreshing rebuilds the list instead of adding to it.
        selector.Refresh();
        c.Frame();
        Assert.Equal(selector.characters.Count, selector.content!.GetComponentsInChildren<CharacterSelectorItem>().Count);
        Assert.Empty(Errors(c));
    }

    [Fact]
    public void Selecting_a_character_that_is_not_listed_closes_the_list_and_keeps_the_choice_and_of_two_equal_entries_the_last_wins()
    {
        using var c = new MenuClient();
        var selector = c.Menu.characterSelector!;
        OpenCharacters(c);
        selector.SelectCharacter(selector.characters[2]);
        Assert.Equal(2, DataCarrier.chosenCharacter);

        c.Menu.OpenCharacterSelection();
        selector.SelectCharacter(new CharacterData { name = "Stranger", icon = "icon.char.volt" });
        Assert.False(c.Menu.characterSelectionPanel!.ActiveSelf);
        Assert.Equal(2, DataCarrier.chosenCharacter);

        var zip = selector.characters[2];
        selector.characters = [zip, selector.characters[1], zip];
        selector.SelectCharacter(zip);
        Assert.Equal(2, DataCarrier.chosenCharacter);
        selector.SelectCharacter(selector.characters[1]);
        Assert.Equal(1, DataCarrier.chosenCharacter);
    }

    [Fact]
    public void A_slot_without_an_item_shows_no_icon_and_ignores_taps()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        var last = cc.curSlots[^1];
        Assert.True(last.iconImage!.Enabled);

        SampleInventory.instance!.items.RemoveAt(SampleInventory.instance.items.Count - 1);
        cc.RefreshSlots();
        Assert.Null(last.curItem);
        Assert.False(last.iconImage.Enabled);
        last.Select();
        Assert.Equal(-1, DataCarrier.chosenHat);
        Assert.False(last.check!.ActiveSelf);
    }

    [Fact]
    public void An_item_that_is_not_in_the_hat_list_takes_the_hat_off()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        cc.curSlots[3].Select();
        cc.Equip(new CosmeticItemData { name = "Stray", icon = "icon.hat.cap", objectTemplate = "hat.cap" });
        c.Frame();
        Assert.Equal(-1, DataCarrier.chosenHat);
        Assert.Null(WornHat(cc.preview!));
    }

    [Fact]
    public void Escape_and_the_close_buttons_close_the_screens()
    {
        using var c = new MenuClient();
        OpenCharacters(c);
        c.Context.Input.State.SetKey(Key.Escape, true);
        c.Frame();
        c.Context.Input.State.SetKey(Key.Escape, false);
        Assert.False(c.Menu.characterSelectionPanel!.ActiveSelf);

        OpenHats(c);
        Assert.True(c.Menu.characterCustomizationPanel!.ActiveSelf);
        var close = c.Menu.characterCustomizationPanel.GetComponentsInChildren<Korvane.Engine.UI.Button>().Single(b => b.Name == "Close");
        Assert.True(close.Click());
        Assert.False(c.Menu.characterCustomizationPanel.ActiveSelf);
    }

    [Fact]
    public void A_choice_lasts_for_the_run_and_is_not_written_to_the_settings()
    {
        using (var first = new MenuClient())
        {
            OpenCharacters(first).Single(e => e.data!.name == "Volt").Select();
            OpenHats(first).curSlots[7].Select();
            Assert.Equal((3, 7), (DataCarrier.chosenCharacter, DataCarrier.chosenHat));
            Assert.False(first.Context.Settings.HasKey("character"));
            Assert.False(first.Context.Settings.HasKey("hat"));
        }

        // A new start of the program (a client of its own) begins with the first character and no hat.
        using var next = new MenuClient();
        Assert.Equal((0, -1), (DataCarrier.chosenCharacter, DataCarrier.chosenHat));
        Assert.False(next.Menu.hatIconPresenter!.Enabled);
    }

    [Fact]
    public void A_cosmetics_manager_without_a_player_controller_removes_itself_with_an_error()
    {
        using var c = new MenuClient();
        var go = new GameObject("Loose");
        var manager = go.AddComponent<CosmeticsManager>();
        c.Frame();
        Assert.Null(go.GetComponent<CosmeticsManager>());
        Assert.True(manager.IsDestroyed);
        Assert.Contains(Errors(c), e => e.Contains("Cosmetics Manager should be attach to the same object the Player Controller is attached to.", StringComparison.Ordinal));
    }
}
