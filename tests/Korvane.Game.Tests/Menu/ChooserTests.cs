/*
 * Checks the character list and the hat screen through the objects a headless menu client builds,
 * calling Select, Equip and SelectCharacter directly instead of sending taps. OpenHats and
 * OpenCharacters open a screen and run two frames before handing back its parts; Previews, WornHat
 * and Errors then read what the scene and the log hold. The choices live in the static DataCarrier
 * as list indexes, with -1 for no hat, and the tests compare them with the ticks, the previewed
 * body and the worn hat.
 */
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
        return c.Menu.CharacterCustomizer!;
    }

    /// <summary>
    /// The items come back in the order of the selector's Characters, which lets tests use an
    /// entry's position as the character index.
    /// </summary>
    private static List<CharacterSelectorItem> OpenCharacters(MenuClient c)
    {
        c.Menu.OpenCharacterSelection();
        c.Frame();
        c.Frame();
        return c.Menu.CharacterSelector!.Content!.GetComponentsInChildren<CharacterSelectorItem>();
    }

    /// <summary>
    /// Hidden controllers are counted as well, so a single result also rules out a second preview
    /// left behind inactive.
    /// </summary>
    private static List<PlayerController> Previews(MenuClient c) =>
        c.Context.SceneManager.ActiveScene.FindObjectsOfType<PlayerController>(includeInactive: true);

    /// <summary>
    /// Entries that convert to false are skipped. SingleOrDefault gives null for a bare head and
    /// throws when two hats are left, so each call also checks that a hat was replaced and not
    /// added.
    /// </summary>
    private static string? WornHat(PlayerController pc) =>
        pc.CosmeticsManager!.SpawnedItems.Where(o => o).Select(o => o.Name).SingleOrDefault();

    private static IReadOnlyList<string> Errors(MenuClient c) => c.Log.Lines(LogLevel.Error);

    [Fact]
    public void Tapping_the_same_hat_twice_puts_it_on_and_takes_it_off_and_the_tick_follows_the_worn_hat()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        var hats = ItemDatabase.Instance!.Hats;
        var slots = cc.CurSlots;
        Assert.Equal(SampleInventory.Instance!.Items.Count, slots.Count);
        Assert.All(slots, s => Assert.False(s.Check!.ActiveSelf));

        // Reads the slots anew at each call and returns the indexes of the ticked ones, so [2]
        // means that slot 2 has a tick and no other slot does.
        int[] ticked() => slots.Select((s, i) => (s, i)).Where(p => p.s.Check!.ActiveSelf).Select(p => p.i).ToArray();

        slots[2].Select();
        c.Frame();
        c.Frame(); // the panel draws what the world objects showed on the frame before
        Assert.Equal(2, DataCarrier.ChosenHat);
        Assert.Equal([2], ticked());
        Assert.Equal(hats[2].ObjectTemplate, WornHat(cc.Preview!));

        // The hat sits exactly on the chosen body's hat point, and the panel draws it over the body.
        var hat = cc.Preview!.CosmeticsManager!.SpawnedItems[0];
        // The hat must be a child of the body's own hat point with no offset of its own, so it
        // moves with that body.
        Assert.Same(cc.Preview.CurCharacter!.HatPoint, hat.Transform.Parent);
        Assert.Equal(System.Numerics.Vector2.Zero, hat.Transform.LocalPosition);
        var mirror = c.Context.SceneManager.ActiveScene.FindObjectOfType<CharacterPreviewImage>()!;
        Assert.Equal(hats[2].Sprite, mirror.Shown[^1].Sprite!.Name);

        // Another hat is chosen while hat 2 is worn: this replaces it, whereas choosing the worn
        // hat again, as further down, takes it off.
        slots[5].Select();
        c.Frame();
        Assert.Equal(5, DataCarrier.ChosenHat);
        Assert.Equal([5], ticked());
        Assert.Equal(hats[5].ObjectTemplate, WornHat(cc.Preview));

        slots[5].Select();
        c.Frame();
        c.Frame();
        Assert.Equal(-1, DataCarrier.ChosenHat);
        Assert.Empty(ticked());
        Assert.Null(WornHat(cc.Preview));
        // Two frames have passed since the hat came off, because the panel shows the world objects
        // one frame late and would still hold the hat's sprite after one.
        Assert.DoesNotContain(mirror.Shown, r => r.Sprite!.Name.StartsWith("hat.", StringComparison.Ordinal));
        Assert.Empty(Errors(c));
    }

    /// <summary>
    /// Follows one preview object through a second opening and a change of character: the object
    /// stays, its active body is swapped and the hat moves over to the new body.
    /// </summary>
    [Fact]
    public void Opening_twice_leaves_one_preview_and_another_character_then_opening_shows_the_new_body_with_the_current_hat()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        cc.CurSlots[1].Select();
        // The screen is still open here, so this is a true second opening and not a close followed
        // by an open.
        c.Menu.OpenCustomization();
        c.Frame();
        Assert.Single(Previews(c));
        Assert.True(cc.Preview!.ForPreview);
        Assert.Equal(ItemDatabase.Instance!.Hats[1].ObjectTemplate, WornHat(cc.Preview));

        var entries = OpenCharacters(c);
        var brick = entries.Single(e => e.Data!.Name == "Brick");
        brick.Select();
        Assert.False(c.Menu.CharacterSelectionPanel!.ActiveSelf);
        Assert.Equal(1, DataCarrier.ChosenCharacter);
        Assert.Equal("icon.char.brick", c.Menu.CharacterIconPresenter!.Sprite!.Name);

        c.Menu.OpenCustomization();
        c.Frame();
        var preview = Assert.Single(Previews(c));
        Assert.Same(cc.Preview, preview);
        Assert.Equal("Brick", preview.CurCharacter!.Data!.Name);
        // The preview carries one body for each of the four characters and shows the chosen one,
        // here Brick at index 1.
        Assert.Equal([false, true, false, false], preview.Characters.Select(b => b.Animator!.GameObject.ActiveSelf));
        Assert.Equal(ItemDatabase.Instance.Hats[1].ObjectTemplate, WornHat(preview));
        // The hat has to hang on Brick's hat point now; left on the former body it would be hidden
        // along with it.
        Assert.Same(preview.CurCharacter.HatPoint, preview.CosmeticsManager!.SpawnedItems[0].Transform.Parent);
        Assert.Equal("Brick · Cap", c.Menu.PreviewCaption!.Text);
        Assert.Empty(Errors(c));
    }

    [Fact]
    public void Entries_show_name_icon_bars_and_starting_weapon_and_a_character_without_one_shows_no_weapon()
    {
        using var c = new MenuClient();
        var selector = c.Menu.CharacterSelector!;
        var unarmed = new CharacterData { Name = "Plain", Icon = "icon.char.zip", MaxHealth = 60, MoveSpeed = 30, StartingWeapon = null };
        // The fifth character is added before the list is opened, so the entries are built with it
        // and it comes last.
        selector.Characters = [.. selector.Characters, unarmed];
        var entries = OpenCharacters(c);
        // Compares the data objects in order: each character has one entry, and entry i belongs to
        // character i.
        Assert.Equal(selector.Characters, entries.Select(e => e.Data));

        var rookie = entries[0];
        Assert.Equal("Rookie", rookie.NameText!.Text);
        Assert.Equal("icon.char.rookie", rookie.Icon!.Sprite!.Name);
        Assert.Equal(100f, rookie.Hp!.Value);
        Assert.Equal(55f, rookie.Ms!.Value);
        Assert.Equal("icon.weapon.pistol", rookie.StartingWeaponIcon!.Sprite!.Name);
        Assert.True(rookie.StartingWeaponIcon.Enabled);

        // The toughest of the cast fills its health bar; a weaker one fills part of it.
        var brick = entries[1];
        Assert.All(brick.Hp!.Images, i => Assert.Equal("ui.cell.full", i.Sprite!.Name));
        // The rookie's 100 health does not fill the bar, so at least one of its cells is drawn
        // empty while Brick has none.
        Assert.Contains(rookie.Hp.Images, i => i.Sprite!.Name == "ui.cell.empty");

        var plain = entries[^1];
        Assert.Equal("Plain", plain.NameText!.Text);
        // Both the sprite and the enabled flag are checked, because an image left enabled without
        // a sprite is a different state from a hidden one.
        Assert.Null(plain.StartingWeaponIcon!.Sprite);
        Assert.False(plain.StartingWeaponIcon.Enabled);

        // Refreshing rebuilds the list instead of adding to it.
        selector.Refresh();
        c.Frame();
        // Five characters must give five entries; a refresh that added to the list would give ten.
        Assert.Equal(selector.Characters.Count, selector.Content!.GetComponentsInChildren<CharacterSelectorItem>().Count);
        Assert.Empty(Errors(c));
    }

    /// <summary>
    /// SelectCharacter turns a character into its index in Characters. With no match the old index
    /// stays, and with two matches the higher index is stored.
    /// </summary>
    [Fact]
    public void Selecting_a_character_that_is_not_listed_closes_the_list_and_keeps_the_choice_and_of_two_equal_entries_the_last_wins()
    {
        using var c = new MenuClient();
        var selector = c.Menu.CharacterSelector!;
        OpenCharacters(c);
        selector.SelectCharacter(selector.Characters[2]);
        Assert.Equal(2, DataCarrier.ChosenCharacter);

        c.Menu.OpenCharacterSelection();
        // This object is not in Characters, so there is no index to store: the list closes and the
        // choice stays at 2.
        selector.SelectCharacter(new CharacterData { Name = "Stranger", Icon = "icon.char.volt" });
        Assert.False(c.Menu.CharacterSelectionPanel!.ActiveSelf);
        Assert.Equal(2, DataCarrier.ChosenCharacter);

        var zip = selector.Characters[2];
        selector.Characters = [zip, selector.Characters[1], zip];
        // Zip now stands at indexes 0 and 2, and the stored choice is 2, the later of them.
        selector.SelectCharacter(zip);
        Assert.Equal(2, DataCarrier.ChosenCharacter);
        selector.SelectCharacter(selector.Characters[1]);
        Assert.Equal(1, DataCarrier.ChosenCharacter);
    }

    /// <summary>
    /// Shortens the inventory beneath slots that already exist: RefreshSlots keeps the last slot
    /// but empties it, and Select on an empty slot must leave the choice at -1.
    /// </summary>
    [Fact]
    public void A_slot_without_an_item_shows_no_icon_and_ignores_taps()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        var last = cc.CurSlots[^1];
        Assert.True(last.IconImage!.Enabled);

        SampleInventory.Instance!.Items.RemoveAt(SampleInventory.Instance.Items.Count - 1);
        cc.RefreshSlots();
        Assert.Null(last.CurItem);
        Assert.False(last.IconImage.Enabled);
        last.Select();
        Assert.Equal(-1, DataCarrier.ChosenHat);
        Assert.False(last.Check!.ActiveSelf);
    }

    /// <summary>
    /// Equip looks the item up in the hat list. An item without an index there stores -1 and bares
    /// the head, unlike an unlisted character, which leaves the former choice standing.
    /// </summary>
    [Fact]
    public void An_item_that_is_not_in_the_hat_list_takes_the_hat_off()
    {
        using var c = new MenuClient();
        var cc = OpenHats(c);
        cc.CurSlots[3].Select();
        cc.Equip(new CosmeticItemData { Name = "Stray", Icon = "icon.hat.cap", ObjectTemplate = "hat.cap" });
        c.Frame();
        Assert.Equal(-1, DataCarrier.ChosenHat);
        Assert.Null(WornHat(cc.Preview!));
    }

    [Fact]
    public void Escape_and_the_close_buttons_close_the_screens()
    {
        using var c = new MenuClient();
        OpenCharacters(c);
        c.Context.Input.State.SetKey(Key.Escape, true);
        c.Frame();
        // Escape is let go before the next screen opens, so the key is not still down when the hat
        // screen runs its frames.
        c.Context.Input.State.SetKey(Key.Escape, false);
        Assert.False(c.Menu.CharacterSelectionPanel!.ActiveSelf);

        OpenHats(c);
        Assert.True(c.Menu.CharacterCustomizationPanel!.ActiveSelf);
        var close = c.Menu.CharacterCustomizationPanel.GetComponentsInChildren<Korvane.Engine.UI.Button>().Single(b => b.Name == "Close");
        Assert.True(close.Click());
        Assert.False(c.Menu.CharacterCustomizationPanel.ActiveSelf);
    }

    [Fact]
    public void A_choice_lasts_for_the_run_and_is_not_written_to_the_settings()
    {
        // The block disposes the first client before the second one starts. DataCarrier is static
        // and outlives the client, so a new start has to put (3, 7) back to (0, -1).
        using (var first = new MenuClient())
        {
            OpenCharacters(first).Single(e => e.Data!.Name == "Volt").Select();
            OpenHats(first).CurSlots[7].Select();
            // Volt is index 3 of the cast, and the hat is the one in slot 7.
            Assert.Equal((3, 7), (DataCarrier.ChosenCharacter, DataCarrier.ChosenHat));
            Assert.False(first.Context.Settings.HasKey("character"));
            Assert.False(first.Context.Settings.HasKey("hat"));
        }

        // A new start of the program (a client of its own) begins with the first character and no hat.
        using var next = new MenuClient();
        Assert.Equal((0, -1), (DataCarrier.ChosenCharacter, DataCarrier.ChosenHat));
        Assert.False(next.Menu.HatIconPresenter!.Enabled);
    }

    /// <summary>
    /// The manager needs a PlayerController on its own object. On a bare object it logs an error
    /// and is gone after one frame, while the object itself remains.
    /// </summary>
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
