/*
 * Exercises the settings screen from rebinding a control to reading the change back after a
 * restart. The tests find buttons and labels by object name, click a slot, feed a key, pad button
 * or stick into the input state, and compare the captions with the live bindings. A restart is
 * played by opening a second client, match rig or settings store on the same temporary folder, so
 * whatever passes between the two goes through the settings kept there. Clicking a slot starts a
 * capture, shown by Capturing, and the next input ends it.
 */
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Hud;
using Korvane.Game.Tests.Lobby;
using Korvane.Menu;
using Korvane.Player;

namespace Korvane.Game.Tests.Menu;

public sealed class SettingsScreenTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one has a folder of its own
    /// and no settings leak from test to test.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("korvane-settings-screen-");

    /// <summary>
    /// Deletes recursively because the settings file lies inside, and a plain delete fails on a
    /// folder that is not empty.
    /// </summary>
    public void Dispose() => folder.Delete(recursive: true);

    private static SettingsScreen ScreenOf(EngineContext context) => context.Services.Get<SettingsScreen>()!;

    /// <summary>
    /// Finds buttons on hidden pages too, and throws unless exactly one has the name. Slot names
    /// hold the device, the action and a slot number counted from 1, as in Keys Jump 1.
    /// </summary>
    private static Button ButtonNamed(SettingsScreen screen, string name) =>
        screen.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    private static string Caption(SettingsScreen screen, string name) =>
        ButtonNamed(screen, name).GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Looks a label up by its own name, unlike Caption, which reads the label inside a button. It
    /// serves for the Clash labels, which are empty when a row shares nothing with another.
    /// </summary>
    private static string LabelText(SettingsScreen screen, string name) =>
        screen.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.GameObject.Name == name).Text;

    /// <summary>
    /// Holds the input for one frame and releases it for one. The delegate receives true and then
    /// false, so the same helper works for keys and pad buttons.
    /// </summary>
    private static void Tap(MenuClient menu, Action<InputState, bool> press)
    {
        press(menu.Context.Input.State, true);
        menu.Frame();
        press(menu.Context.Input.State, false);
        menu.Frame();
    }

    /// <summary>
    /// Clicks the slot, makes sure it is waiting, and runs a frame before the input arrives. The
    /// outcome is left to the caller, because an input such as Escape ends the wait without binding
    /// anything.
    /// </summary>
    private static void Rebind(MenuClient menu, SettingsScreen screen, string slot, Action<InputState, bool> press)
    {
        Assert.True(ButtonNamed(screen, slot).Click(), slot + " could not be clicked");
        Assert.NotNull(screen.Capturing);
        menu.Frame();
        Tap(menu, press);
    }

    /// <summary>
    /// Rebinds in the menu, then starts a match on the same folder to see that the actions obey the
    /// stored bindings and not only that the captions changed.
    /// </summary>
    [Fact]
    public void A_rebound_slot_acts_on_its_new_key_after_a_restart_and_the_old_key_no_longer_does()
    {
        using (var menu = new MenuClient(settingsFolder: folder.FullName))
        {
            var screen = ScreenOf(menu.Context);
            screen.Open();
            menu.Frame();
            Assert.Equal("Space", Caption(screen, "Keys Jump 1"));
            Assert.Equal("W", Caption(screen, "Keys Jump 2"));

            // The first slot takes the new key; the second keeps its own.
            Assert.True(ButtonNamed(screen, "Keys Jump 1").Click());
            // Captures count slots from 0, so the button named with a 1 gives Jump/keys/0.
            Assert.Equal("Jump/keys/0", screen.Capturing);
            menu.Frame();
            Tap(menu, (s, down) => s.SetKey(Key.K, down));
            Assert.Null(screen.Capturing);
            Assert.Equal("K", Caption(screen, "Keys Jump 1"));
            Assert.Equal("W", Caption(screen, "Keys Jump 2"));

            // The pad's Y for grenades clashes with the first emote: both rows say so.
            Rebind(menu, screen, "Pad Fire3 1", (s, down) => s.SetGamepadButton(GamepadButtons.Y, down));
            Assert.Equal("Y", Caption(screen, "Pad Fire3 1"));
            // The clash text uses the names shown to the player, not the action names: Fire3
            // appears as Grenade and Emote1 as Emote 1.
            Assert.Equal("also Emote 1", LabelText(screen, "Clash Fire3"));
            Assert.Equal("also Grenade", LabelText(screen, "Clash Emote1"));

            // Escape while waiting for a key gives up and changes nothing.
            Rebind(menu, screen, "Keys Fire2 1", (s, down) => s.SetKey(Key.Escape, down));
            Assert.Null(screen.Capturing);
            Assert.True(screen.IsOpen);
            // Escape is not bound: the slot keeps F, the second slot keeps the right mouse button,
            // and the screen itself stays open.
            Assert.Equal("F", Caption(screen, "Keys Fire2 1"));
            Assert.Equal("right mouse", Caption(screen, "Keys Fire2 2"));
        }

        // A new start on the same settings folder: in the match, K and W jump and Space does not.
        using var rig = new HudRig(settingsFolder: folder.FullName);
        rig.Start();
        rig.Frames(3);
        int jumps = 0;
        rig.Controls.JumpPressed.Add(() => jumps++);
        // Space was replaced by K in the first slot. It is held for three frames so that a
        // leftover binding would have time to raise a jump.
        rig.Input.SetKey(Key.Space, true);
        rig.Frames(3);
        rig.Input.SetKey(Key.Space, false);
        rig.Frame();
        Assert.Equal(0, jumps);
        foreach (var key in new[] { Key.K, Key.W })
        {
            // Each key is released before the next goes down, so K and W are two separate presses
            // and must add one jump each.
            rig.Input.SetKey(key, true);
            rig.Frame();
            rig.Input.SetKey(key, false);
            rig.Frame();
        }

        Assert.Equal(2, jumps);
        var grenade = rig.Client.Context.Input.Bindings.Button("Fire3")!;
        Assert.Equal(GamepadButtons.Y, grenade.Gamepad);
    }

    /// <summary>
    /// Takes the slots through filling, moving and clearing, with the live bindings checked after
    /// each step, and ends by loading the stored result in a new client.
    /// </summary>
    [Fact]
    public void Slots_are_added_to_and_cleared_by_key_pad_and_the_clear_button_and_kept_in_the_settings()
    {
        using (var menu = new MenuClient(settingsFolder: folder.FullName))
        {
            UISystem.For(menu.Context).Input.Attach(menu.Loop);
            var screen = ScreenOf(menu.Context);
            var focus = UISystem.For(menu.Context).Focus;
            screen.Open();
            menu.Frame();

            // An empty second slot takes a key: firing now has the left mouse and J.
            Assert.Equal("—", Caption(screen, "Keys Fire1 2"));
            Rebind(menu, screen, "Keys Fire1 2", (s, down) => s.SetKey(Key.J, down));
            // The new key joins the mouse button, because the slot was empty; choosing a filled
            // slot replaces what it holds.
            Assert.Equal([Key.J], menu.Context.Input.Bindings.Button("Fire1")!.Keys);
            Assert.Equal([0], menu.Context.Input.Bindings.Button("Fire1")!.MouseButtons);

            // Keys are listed before mouse buttons.
            Assert.Equal("J", Caption(screen, "Keys Fire1 1"));
            Assert.Equal("left mouse", Caption(screen, "Keys Fire1 2"));

            // A second pad button for jumping; it clashes with the third emote's.
            Rebind(menu, screen, "Pad Jump 2", (s, down) => s.SetGamepadButton(GamepadButtons.RightShoulder, down));
            // Both pad slots of an action share one flags value, so the second button is combined
            // with A and does not replace it.
            Assert.Equal(GamepadButtons.A | GamepadButtons.RightShoulder, menu.Context.Input.Bindings.Button("Jump")!.Gamepad);
            Assert.Equal("also Emote 3", LabelText(screen, "Clash Jump"));

            // A key already in the other slot moves rather than doubling (and replaces what was there).
            Rebind(menu, screen, "Keys Fire1 2", (s, down) => s.SetKey(Key.J, down));
            // J stood in slot 1 and the left mouse button in slot 2. Putting J into slot 2
            // overwrites the mouse button and takes J out of slot 1, which leaves a single key.
            Assert.Equal([Key.J], menu.Context.Input.Bindings.Button("Fire1")!.Keys);
            Assert.Empty(menu.Context.Input.Bindings.Button("Fire1")!.MouseButtons);

            // Clearing: Delete on a focused key slot, the pad's X on a focused pad slot, the clear button while waiting.
            focus.Focus(ButtonNamed(screen, "Keys Jump 2"));
            // Delete acts on the slot that has the focus, so the focus is set first. Jump had
            // Space and W, and only Space remains.
            Tap(menu, (s, down) => s.SetKey(Key.Delete, down));
            Assert.Equal([Key.Space], menu.Context.Input.Bindings.Button("Jump")!.Keys);
            focus.Focus(ButtonNamed(screen, "Pad Jump 2"));
            Tap(menu, (s, down) => s.SetGamepadButton(GamepadButtons.X, down));
            // Clearing the second pad slot takes RightShoulder out of the flags and leaves A,
            // which also ends the clash with the third emote.
            Assert.Equal(GamepadButtons.A, menu.Context.Input.Bindings.Button("Jump")!.Gamepad);
            Assert.Equal("", LabelText(screen, "Clash Jump"));
            Assert.True(ButtonNamed(screen, "Pad Fire1 1").Click());
            menu.Frame();
            // The clear button works on the slot that is waiting, so the slot is clicked first;
            // clearing also ends the wait.
            Assert.True(ButtonNamed(screen, "Clear").Click());
            Assert.Null(screen.Capturing);
            // Firing sits on a pad axis and not on a button, so an empty slot shows here as
            // GamepadAxis.None.
            Assert.Equal(GamepadAxis.None, menu.Context.Input.Bindings.Button("Fire1")!.GamepadAxis);
            Assert.Equal("—", Caption(screen, "Pad Fire1 1"));

            // The up and down keys are listed and rebound like the others; A there clashes with moving left.
            Assert.Equal("W", Caption(screen, "Keys Up 1"));
            Assert.Equal("", LabelText(screen, "Clash Up"));
            Rebind(menu, screen, "Keys Up 1", (s, down) => s.SetKey(Key.A, down));
            // Keys Up 1 is the first positive key of the Vertical axis. A is also a negative key
            // of Horizontal, so the clash is found across two axes.
            Assert.Equal("also Move left", LabelText(screen, "Clash Up"));
        }

        // Read back by a new start.
        using var again = new MenuClient(settingsFolder: folder.FullName);
        // Loads the stored bindings into the input without opening the settings screen or running
        // a frame.
        ControlBindings.ApplyOnce(again.Context);
        var bindings = again.Context.Input.Bindings;
        Assert.Equal([Key.J], bindings.Button("Fire1")!.Keys);
        Assert.Equal([Key.Space], bindings.Button("Jump")!.Keys);
        Assert.Equal(GamepadButtons.A, bindings.Button("Jump")!.Gamepad);
        Assert.Equal(GamepadAxis.None, bindings.Button("Fire1")!.GamepadAxis);
        // Only the first slot was rebound, so the stock Up arrow is still second, after A.
        Assert.Equal([Key.A, Key.Up], bindings.Axis("Vertical")!.Positive);
    }

    /// <summary>
    /// Swaps the two sticks one after the other, which passes through a state where both actions
    /// share the right stick, then checks in a match that the swap is really used.
    /// </summary>
    [Fact]
    public void The_move_and_aim_sticks_are_chosen_by_pushing_a_stick_and_the_match_reads_them()
    {
        using (var menu = new MenuClient(settingsFolder: folder.FullName))
        {
            var screen = ScreenOf(menu.Context);
            var state = menu.Context.Input.State;
            screen.Open();
            menu.Frame();
            Assert.Equal("left stick", Caption(screen, "Stick MoveStick"));
            Assert.Equal("right stick", Caption(screen, "Stick AimStick"));

            // The right stick pushed: it moves now, and the aim (still on it) clashes until the left stick takes the aim.
            Assert.True(ButtonNamed(screen, "Stick MoveStick").Click());
            // A stick capture has no slot number, because each of the two actions has a single
            // stick.
            Assert.Equal("MoveStick/stick", screen.Capturing);
            menu.Frame();
            // A push of 0.9 to the right picks the right stick. The neutral state that follows
            // lets go of it before the next capture.
            state.Gamepad = new GamepadState { Connected = true, RightStick = new System.Numerics.Vector2(0.9f, 0f) };
            menu.Frame();
            state.Gamepad = new GamepadState { Connected = true };
            menu.Frame();
            Assert.Equal("right stick", Caption(screen, "Stick MoveStick"));
            Assert.Equal("also Aim stick", LabelText(screen, "Clash MoveStick"));
            // With the pad alone: A on the slot, then the left stick pushed and held a moment. It binds,
            // and the left stick, which also moves the focus, moves nothing when the wait ends.
            UISystem.For(menu.Context).Input.Attach(menu.Loop);
            var focus = UISystem.For(menu.Context).Focus;
            // Shows the ring at once. With a plain focus and no ring, the first A would only bring
            // the ring up and the capture would not start.
            focus.FocusWithRing(ButtonNamed(screen, "Stick AimStick"));
            Tap(menu, (s, down) => s.SetGamepadButton(GamepadButtons.A, down));
            Assert.Equal("AimStick/stick", screen.Capturing);
            state.Gamepad = new GamepadState { Connected = true, LeftStick = new System.Numerics.Vector2(0f, -0.9f) };
            // The stick stays pushed over three frames: the capture has to end, and the deflection
            // still present must not then move the focus off the slot.
            menu.Frame();
            menu.Frame();
            menu.Frame();
            Assert.Null(screen.Capturing);
            Assert.Equal("Stick AimStick", focus.Focused?.GameObject.Name);
            state.Gamepad = new GamepadState { Connected = true };
            menu.Frame();
            Assert.Equal("left stick", Caption(screen, "Stick AimStick"));
            // With the aim on the left stick the two actions no longer share one, so the clash
            // label of the move row empties as well.
            Assert.Equal("", LabelText(screen, "Clash MoveStick"));
        }

        // In the match: the right stick moves the character and the left one aims.
        using var rig = new HudRig(settingsFolder: folder.FullName);
        rig.Start();
        rig.Frames(3);
        // The sticks are pushed in opposite directions so that the results tell them apart:
        // movement reads 1 from the right stick and aiming -1 from the left. Unswapped they would
        // come out the other way round.
        rig.Input.Gamepad = new GamepadState { Connected = true, LeftStick = new System.Numerics.Vector2(-1f, 0f), RightStick = new System.Numerics.Vector2(1f, 0f) };
        rig.Frames(3);
        Assert.Equal(1f, rig.Controls.HorizontalRaw);
        Assert.True(rig.Controls.GamepadAiming);
        Assert.Equal(-1f, rig.Controls.AimX, 3);
    }

    /// <summary>
    /// Starts from a settings file written by hand in the earlier form. What the text holds is used
    /// as it stands, and the aiming it lacks is filled in from the stock bindings.
    /// </summary>
    [Fact]
    public void Bindings_kept_by_an_older_version_are_read_and_shown()
    {
        // As the settings screen of the version before wrote them: every binding, the jump key changed
        // (one key slot), and no aiming axes yet.
        const string Earlier = """
            { "axes": [
                { "name": "Horizontal", "positive": ["D", "Right"], "negative": ["A", "Left"], "gamepad": "LeftStickX", "deadZone": 0.2, "sensitivity": 3, "gravity": 3, "snap": true },
                { "name": "Vertical", "positive": ["W", "Up"], "negative": ["S", "Down"], "gamepad": "LeftStickY", "deadZone": 0.2, "sensitivity": 3, "gravity": 3, "snap": true } ],
              "buttons": [
                { "name": "Jump", "keys": ["K"], "mouseButtons": [], "gamepad": "A", "gamepadAxis": "None" },
                { "name": "Fire1", "keys": [], "mouseButtons": [0], "gamepad": "None", "gamepadAxis": "RightTrigger" },
                { "name": "Emote3", "keys": ["Digit3"], "mouseButtons": [], "gamepad": "RightShoulder", "gamepadAxis": "None" } ] }
            """;
        // The settings file maps names to strings, so the bindings, themselves JSON text, are
        // serialised a second time as one string value.
        File.WriteAllText(Path.Combine(folder.FullName, SettingsStore.FileName),
            System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [ControlBindings.SettingsKey] = Earlier, ["name"] = "Ann" }));
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        var screen = ScreenOf(menu.Context);
        screen.Open();
        menu.Frame();
        Assert.Equal("K", Caption(screen, "Keys Jump 1"));
        // The stored list has one jump key, so the second slot stays empty and is not filled up
        // with the stock W.
        Assert.Equal("—", Caption(screen, "Keys Jump 2"));
        Assert.Equal("right stick", Caption(screen, "Stick AimStick"));
        Assert.DoesNotContain(menu.Log.Lines(LogLevel.Warning), w => w.Contains("bindings", StringComparison.Ordinal));
    }

    /// <summary>
    /// Changes one binding and resets, checking the captions, the live axis and the stored entry.
    /// </summary>
    [Fact]
    public void Reset_to_defaults_brings_the_stock_bindings_back_at_once_and_in_the_settings()
    {
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        var screen = ScreenOf(menu.Context);
        screen.Open();
        ButtonNamed(screen, "Keys MoveLeft 1").Click();
        menu.Frame();
        Tap(menu, (s, down) => s.SetKey(Key.J, down));
        Assert.Equal("J", Caption(screen, "Keys MoveLeft 1"));
        Assert.True(menu.Context.Settings.HasKey(ControlBindings.SettingsKey));

        ButtonNamed(screen, "Reset").Click();
        // No frame runs between the click and this check, so the reset has to update the captions
        // during the click itself.
        Assert.Equal("A", Caption(screen, "Keys MoveLeft 1"));
        Assert.Equal("Left", Caption(screen, "Keys MoveLeft 2"));
        // A reset removes the stored entry instead of writing the defaults out, so the settings
        // hold no bindings at all afterwards.
        Assert.False(menu.Context.Settings.HasKey(ControlBindings.SettingsKey));
        Assert.Equal([Key.A, Key.Left], menu.Context.Input.Bindings.Axis("Horizontal")!.Negative);
    }

    /// <summary>
    /// Changes values on three pages, checks some where they take effect, and then reads them back
    /// through a separate store.
    /// </summary>
    [Fact]
    public void Sound_display_and_gameplay_settings_are_kept_and_applied_at_once()
    {
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        var screen = ScreenOf(menu.Context);
        var settings = menu.Context.Settings;
        screen.Open();
        screen.Show("SOUND");
        screen.GetComponentsInChildren<Slider>().Single(s => s.GameObject.Name == "Master").Value = 0.25f;
        // Nothing runs between moving the slider and this check, so the slider sets the mixer
        // directly.
        Assert.Equal(0.25f, AudioSystem.For(menu.Context).Mixer.MasterVolume, 3);

        screen.Show("DISPLAY");
        // Each click on one of these buttons steps to the next value of its list, so the expected
        // numbers depend on the starting values noted beside them.
        ButtonNamed(screen, "Interface scale").Click(); // 100 % → 115 %
        Assert.Equal(1.15f, UISystem.For(menu.Context).InterfaceScale, 3);
        ButtonNamed(screen, "Frame rate").Click();      // 60 → 120
        Assert.Equal(120, Application.TargetFrameRate);
        ButtonNamed(screen, "Window size").Click();     // 1280x720 → 1600x900
        screen.GetComponentsInChildren<Toggle>().Single(t => t.GameObject.Name == "Fullscreen").IsOn = true;

        screen.Show("GAMEPLAY");
        screen.GetComponentsInChildren<Toggle>().Single(t => t.GameObject.Name == "Health bars over the others").IsOn = false;

        // Read back as a new start reads them.
        var again = SettingsStore.InDirectory(folder.FullName, new EngineLogger(new CapturingLogSink()));
        // The new context sits on a store read from the folder while the menu is still alive, so
        // the changes must have reached the disk without waiting for a shutdown. Being declared
        // later, the scope is disposed before the menu.
        using var scope = new EngineContext(settings: again).MakeCurrent();
        var context = EngineContext.Current!;
        Assert.Equal(0.25f, again.GetFloat(AudioMixer.MasterKey), 3);
        Assert.Equal(1.15f, GameSettings.InterfaceScale(context), 3);
        Assert.Equal(120, GameSettings.FrameRate(context));
        Assert.Equal((1600, 900), GameSettings.WindowSize(context));
        Assert.True(GameSettings.Fullscreen(context));
        Assert.False(GameSettings.EnemyHealthBars(context));
    }

    /// <summary>
    /// The text breaks off in the middle of a key. The complete entries before the break must still
    /// be read, and the values 7, 40 and -3 lie outside their ranges and give way to the defaults.
    /// </summary>
    [Fact]
    public void Out_of_range_settings_read_as_their_defaults_with_one_line_each_and_a_damaged_file_keeps_the_name()
    {
        File.WriteAllText(Path.Combine(folder.FullName, SettingsStore.FileName),
            "{ \"display.frameRate\": \"7\", \"display.interfaceScale\": \"40\", \"camera.lookAhead\": \"-3\", \"name\": \"Ann\", \"audio.mus");
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        menu.Run(0.05);

        Assert.Equal("Ann", menu.Menu.PlayerNameInput!.Text);
        // Each setting is read three times, so that the checks below can tell one warning per
        // setting from one per read.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(GameSettings.DefaultFrameRate, GameSettings.FrameRate(menu.Context));
            Assert.Equal(1f, GameSettings.InterfaceScale(menu.Context));
            Assert.Equal(1f, GameSettings.LookAhead(menu.Context));
        }

        var warnings = menu.Log.Lines(LogLevel.Warning);
        Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        // The message about the damaged file is left out of the count, so a setting's name
        // appearing in that message is not taken for a second warning about the setting.
        Assert.Single(warnings, w => w.Contains("display.frameRate", StringComparison.Ordinal) && !w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("display.interfaceScale", StringComparison.Ordinal) && !w.Contains("is damaged", StringComparison.Ordinal));
        // Bad settings are reported as warnings, and the start goes on without a single error
        // line.
        Assert.Empty(menu.Log.Lines(LogLevel.Error));
    }
}
