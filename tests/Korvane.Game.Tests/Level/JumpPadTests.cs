/*
 * Checks jump pads on a CharacterRig, with real templates and trigger contacts stepped frame by
 * frame. The local character must be launched and reported once per stay in the trigger, and again
 * only after leaving and returning. A character owned by another player must be ignored. Templates
 * have to be registered before a pad is instantiated from them.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Game.Tests.Player;
using Korvane.Level;

namespace Korvane.Game.Tests.Level;

public class JumpPadTests
{
    /// <summary>
    /// Seconds per frame, so 100 frames make two seconds.
    /// </summary>
    private const double Step = 0.02;

    [Fact]
    public void A_pad_launches_once_per_stay_straight_up_keeping_the_horizontal_velocity()
    {
        using var rig = new CharacterRig();
        LevelObjects.RegisterTemplates(rig.Client.Context.Templates);
        var pad = Templates.Instantiate(LevelObjects.JumpPadTemplate, new Vector2(3, 0.2f)).GetComponent<JumpPad>()!;
        pad.Force = 18;
        var pc = rig.Mine;
        var mc = pc.MovementController!;
        rig.Client.Context.Input.State.SetKey(Key.D, true);

        // Walks right until contact, with a frame limit so that a missed pad fails the assertion
        // below instead of looping forever.
        int frames = 0;
        while (!pc.IsOnJumpPad && frames++ < 100)
        {
            rig.Frame(Step);
        }

        Assert.True(pc.IsOnJumpPad);
        Assert.Equal(new Vector2(pc.CurCharacter!.Data!.MoveSpeed / 10f, 18f), mc.Velocity);
        Assert.Equal(["jumppad"], pad.AudioSource!.History);
        Assert.Equal(1, rig.Network.Rpcs.Count(r => r == nameof(JumpPad.Jumped)));

        // Pinned inside the pad's trigger: no second launch during the same stay.
        rig.Client.Context.Input.State.SetKey(Key.D, false);
        // Without gravity, and with position and velocity reset before every frame, the character
        // cannot fly or fall out of the trigger, so all 20 frames count as one stay.
        mc.Rg!.GravityScale = 0;
        for (int i = 0; i < 20; i++)
        {
            mc.Velocity = Vector2.Zero;
            mc.Position = new Vector2(3, 0.05f);
            rig.Frame(Step);
        }

        Assert.Single(pad.AudioSource.History);

        mc.Position = new Vector2(10, 0.05f);      // leave the trigger
        rig.Frames(3, Step);
        Assert.False(pc.IsOnJumpPad);
        // Gravity is still off, so the second launch keeps its full upward speed of 18 over the
        // extra frames.
        mc.Position = new Vector2(3, 0.05f);       // and come back
        rig.Frames(3, Step);
        Assert.Equal(2, pad.AudioSource.History.Count);
        Assert.Equal(18f, mc.Velocity.Y, 3);
    }

    [Fact]
    public void A_remote_copy_on_a_pad_is_neither_launched_nor_reported()
    {
        using var rig = new CharacterRig();
        LevelObjects.RegisterTemplates(rig.Client.Context.Templates);
        var pad = Templates.Instantiate(LevelObjects.JumpPadTemplate, new Vector2(8, 0.2f)).GetComponent<JumpPad>()!;
        var remote = rig.RemoteCopy(owner: 2, at: new Vector2(8, 0.05f));

        rig.Frames(10, Step);

        Assert.False(remote.IsOnJumpPad);
        Assert.Empty(pad.AudioSource!.History);
        Assert.DoesNotContain(nameof(JumpPad.Jumped), rig.Network.Rpcs);
        Assert.False(remote.MovementController!.AllowJump);
    }
}
