/*
 * Checks which HUD buttons make interface sounds. The touch controls are pressed first and must
 * add nothing to the audio rig's played names; then the menu is opened and resumed, which must add
 * exactly one click and one back sound, in that order.
 */
using Korvane.Engine.UI;

namespace Korvane.Game.Tests.Hud;

public sealed class InterfaceSoundsTests
{
    private static List<string> UiSounds(HudRig rig) => rig.Audio.PlayedNames.Where(n => n.StartsWith("ui.", StringComparison.Ordinal)).ToList();

    private static Button ButtonNamed(HudRig rig, string name) =>
        rig.Hud.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);

    [Fact]
    public void Menu_buttons_click_the_way_out_clicks_softer_and_the_touch_controls_of_play_stay_silent()
    {
        using var rig = new HudRig(mobile: true);
        rig.Start();
        rig.Frames(6);
        var pressed = new List<string>();
        rig.Controls.Melee.Add(() => pressed.Add("melee"));
        rig.Controls.Grenade.Add(() => pressed.Add("grenade"));

        foreach (var name in new[] { "Jump", "Melee", "Grenade" })
        {
            // Real pointer events at the button's centre exercise hit testing too, unlike the
            // direct Click calls below.
            var at = HudRig.CentreOf(ButtonNamed(rig, name).GetComponent<UIElement>()!);
            rig.Pointer.PointerDown(1, at);
            rig.Pointer.PointerUp(1, at);
        }

        rig.Frame();
        // Proves the presses arrived, so the silence checked next means something; Jump has no
        // listener here.
        Assert.Equal(["melee", "grenade"], pressed);
        Assert.Empty(UiSounds(rig));

        Assert.True(ButtonNamed(rig, "Menu").Click());
        rig.Frame();
        Assert.True(ButtonNamed(rig, "Resume").Click());
        rig.Frame();
        Assert.Equal(["ui.click", "ui.back"], UiSounds(rig));
        Assert.Empty(rig.Errors);
    }
}
