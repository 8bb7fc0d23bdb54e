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
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("korvane-settings-screen-");

    public void Dispose() => folder.Delete(recursive: true);

    private static SettingsScreen ScreenOf(EngineContext context) => context.Services.Get<SettingsScreen>()!;

    private static Button ButtonNamed(SettingsScreen screen, string name) =>
        screen.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == name);

    private static string Caption(SettingsScreen screen, string name) =>
        ButtonNamed(screen, name).GetComponentInChildren<Label>()!.Text;

    private static string LabelText(SettingsScreen screen, string name) =>
        screen.GetComponentsInChildren<Label>(includeInactive: true).Single(l => l.GameObject.Name == name).Text;

    private static void Tap(MenuClient menu, Action<InputState, bool> press)
    {
        press(menu.Context.Input.State, true);
        menu.Frame();
        press(menu.Context.Input.State, false);
        menu.Frame();
    }

    [Fact]
    public void A_rebound_action_acts_on_its_new_key_after_a_restart_and_no_longer_on_the_old_one()
    {
        using (var menu = new MenuClient(settingsFolder: folder.FullName))
        {
            var screen = ScreenOf(menu.Context);
            screen.Open();
            menu.Frame();
            Assert.Equal("Space, W", Caption(screen, "Keys Jump"));

            Assert.True(ButtonNamed(screen, "Keys Jump").Click());
            Assert.Equal("Jump/keys", screen.Capturing);
            menu.Frame();
            Tap(menu, (s, down) => s.SetKey(Key.K, down));
            Assert.Null(screen.Capturing);
            Assert.Equal("K", Caption(screen, "Keys Jump"));

            // The pad's Y for grenades clashes with the first emote: both rows say so.
            Assert.True(ButtonNamed(screen, "Pad Fire3").Click());
            menu.Frame();
            Tap(menu, (s, down) => s.SetGamepadButton(GamepadButtons.Y, down));
            Assert.Equal("Y", Caption(screen, "Pad Fire3"));
            Assert.Equal("also Emote 1", LabelText(screen, "Clash Fire3"));
            Assert.Equal("also Grenade", LabelText(screen, "Clash Emote1"));

            // Escape while waiting for a key gives up and changes nothing.
            Assert.True(ButtonNamed(screen, "Keys Fire2").Click());
            menu.Frame();
            Tap(menu, (s, down) => s.SetKey(Key.Escape, down));
            Assert.Null(screen.Capturing);
            Assert.True(screen.IsOpen);
            Assert.Equal("F, right mouse", Caption(screen, "Keys Fire2"));
        }

        // A new start on the same settings folder: in the match, K jumps and Space does not.
        using var rig = new HudRig(settingsFolder: folder.FullName);
        rig.Start();
        rig.Frames(3);
        int jumps = 0;
        rig.Controls.JumpPressed.Add(() => jumps++);
        rig.Input.SetKey(Key.Space, true);
        rig.Frames(3);
        rig.Input.SetKey(Key.Space, false);
        rig.Frame();
        Assert.Equal(0, jumps);
        rig.Input.SetKey(Key.K, true);
        rig.Frame();
        rig.Input.SetKey(Key.K, false);
        Assert.Equal(1, jumps);
        var grenade = rig.Client.Context.Input.Bindings.Button("Fire3")!;
        Assert.Equal(GamepadButtons.Y, grenade.Gamepad);
    }

    [Fact]
    public void Reset_to_defaults_brings_the_stock_bindings_back_at_once_and_in_the_settings()
    {
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        var screen = ScreenOf(menu.Context);
        screen.Open();
        ButtonNamed(screen, "Keys MoveLeft").Click();
        menu.Frame();
        Tap(menu, (s, down) => s.SetKey(Key.J, down));
        Assert.Equal("J", Caption(screen, "Keys MoveLeft"));
        Assert.True(menu.Context.Settings.HasKey(ControlBindings.SettingsKey));

        ButtonNamed(screen, "Reset").Click();
        Assert.Equal("A, Left", Caption(screen, "Keys MoveLeft"));
        Assert.False(menu.Context.Settings.HasKey(ControlBindings.SettingsKey));
        Assert.Equal([Key.A, Key.Left], menu.Context.Input.Bindings.Axis("Horizontal")!.Negative);
    }

    [Fact]
    public void Sound_display_and_gameplay_settings_are_kept_and_applied_at_once()
    {
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        var screen = ScreenOf(menu.Context);
        var settings = menu.Context.Settings;
        screen.Open();
        screen.Show("SOUND");
        screen.GetComponentsInChildren<Slider>().Single(s => s.GameObject.Name == "Master").Value = 0.25f;
        Assert.Equal(0.25f, AudioSystem.For(menu.Context).Mixer.MasterVolume, 3);

        screen.Show("DISPLAY");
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
        using var scope = new EngineContext(settings: again).MakeCurrent();
        var context = EngineContext.Current!;
        Assert.Equal(0.25f, again.GetFloat(AudioMixer.MasterKey), 3);
        Assert.Equal(1.15f, GameSettings.InterfaceScale(context), 3);
        Assert.Equal(120, GameSettings.FrameRate(context));
        Assert.Equal((1600, 900), GameSettings.WindowSize(context));
        Assert.True(GameSettings.Fullscreen(context));
        Assert.False(GameSettings.EnemyHealthBars(context));
    }

    [Fact]
    public void Out_of_range_settings_read_as_their_defaults_with_one_line_each_and_a_damaged_file_keeps_the_name()
    {
        File.WriteAllText(Path.Combine(folder.FullName, SettingsStore.FileName),
            "{ \"display.frameRate\": \"7\", \"display.interfaceScale\": \"40\", \"camera.lookAhead\": \"-3\", \"name\": \"Ann\", \"audio.mus");
        using var menu = new MenuClient(settingsFolder: folder.FullName);
        menu.Run(0.05);

        Assert.Equal("Ann", menu.Menu.PlayerNameInput!.Text);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(GameSettings.DefaultFrameRate, GameSettings.FrameRate(menu.Context));
            Assert.Equal(1f, GameSettings.InterfaceScale(menu.Context));
            Assert.Equal(1f, GameSettings.LookAhead(menu.Context));
        }

        var warnings = menu.Log.Lines(LogLevel.Warning);
        Assert.Single(warnings, w => w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("display.frameRate", StringComparison.Ordinal) && !w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("display.interfaceScale", StringComparison.Ordinal) && !w.Contains("is damaged", StringComparison.Ordinal));
        Assert.Empty(menu.Log.Lines(LogLevel.Error));
    }
}
