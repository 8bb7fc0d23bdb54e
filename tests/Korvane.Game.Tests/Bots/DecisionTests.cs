/*
 * Drives one bot's brain on a flat floor and checks its choices through the brain's fields, the
 * character's movement and the names of the calls sent over the fake network. Most tests put a
 * second, switched-off bot somewhere as a target, force the settings that would otherwise be drawn
 * at random, and then run frames. State that lasts a moment, such as a shot or a re-think, is
 * sampled after every frame, while positions and chosen targets are read at the end of a run.
 */
using System.Numerics;
using Korvane.Bots;
using Korvane.Engine;
using Korvane.Lobby;
using Korvane.Player;

namespace Korvane.Game.Tests.Bots;

/// <summary>What the bot decides: targets, weapons, strikes and shots, aim, idling, re-thinks and emotes.</summary>
public sealed class DecisionTests
{
    /// <summary>
    /// The floor's top lies at y = 0 and spans x from -30 to 30, so nothing blocks sight or walking
    /// unless a test adds a wall. StillTarget uses the second bot, so a level with a target needs
    /// at least two.
    /// </summary>
    private static BotRig Level(int bots = 2)
    {
        var rig = new BotRig(bots);
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        return rig;
    }

    [Fact]
    public void A_target_within_melee_reach_is_struck_never_shot_even_with_ammunition()
    {
        using var rig = Level();
        var target = rig.StillTarget(new Vector2(0.8f, 0.05f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // The roaming point lies beyond the target, so standing still cannot be mistaken for
        // having arrived.
        rig.Destination(new Vector2(10, 0.1f), brain);
        Assert.True(rig.Bot.CurWeapon is { CurAmmo: > 0 });
        int health = target.Health;

        bool shot = false, struck = false;
        rig.Run(1, () =>
        {
            // Both the wish and the actual shooting are collected over all frames, since a shot in
            // the middle of the run would be gone by its end.
            shot |= rig.Bot.Shooting || brain.DoShoot;
            // The strike counts only in a frame where the bot also asks for no sideways movement.
            struck |= brain.DoMeleeAttack && brain.XMovement == 0;
        });
        Assert.False(shot);
        Assert.True(struck);
        Assert.Contains("MeleeAttack", rig.Network.Rpcs);
        Assert.True(target.Health < health, "the strike did not hurt the target");
    }

    [Fact]
    public void With_a_gun_and_sight_the_bot_stands_aims_at_the_target_and_fires_after_its_reaction()
    {
        using var rig = Level();
        var target = rig.StillTarget(new Vector2(6, 0.05f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);

        // Minus one means not seen yet, so each variable keeps the first frame and ignores later
        // ones.
        int firstShotFrame = -1, firstWishFrame = -1, frame = 0;
        rig.Run(3, () =>
        {
            frame++;
            if (brain.DoShoot && firstWishFrame < 0)
            {
                firstWishFrame = frame;
            }

            if (rig.Bot.Shooting && firstShotFrame < 0)
            {
                firstShotFrame = frame;
            }
        });

        // The shot must come at least one frame after the wish, which is how the reaction delay
        // shows.
        Assert.True(firstWishFrame > 0 && firstShotFrame > firstWishFrame, $"wish at frame {firstWishFrame}, first shot at {firstShotFrame}");
        Assert.Equal(0, brain.XMovement);

        // The aim lies on the line to the target's weapon holder, off it by no more than the level's error.
        var holder = target.WeaponHandler!.Position;
        var from = rig.Bot.WeaponHandler!.Position;
        var aim = new Vector2(brain.AimPos.X, brain.AimPos.Y) - from;
        var line = holder - from;
        // The dot product is clamped because rounding can take it just past 1, where the arc
        // cosine gives NaN and the range check fails.
        float degrees = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(aim), Vector2.Normalize(line)), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(degrees, 0f, brain.Difficulty.AimError + 0.5f);
        // The error may turn the aim but not shorten it: the aimed point stays at the target's
        // distance within 0.05.
        Assert.InRange(aim.Length(), line.Length() - 0.05f, line.Length() + 0.05f);
        Assert.Contains("Shoot", rig.Network.Rpcs);
    }

    [Fact]
    public void With_a_gun_but_no_line_of_sight_the_bot_roams_instead_of_walking_to_its_target()
    {
        using var rig = Level();
        var target = rig.StillTarget(new Vector2(-8, 0.05f));
        rig.Box(new Vector2(-4, 0), new Vector2(-3, 4));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // The target is to the left behind the wall and the roaming point to the right, so ending
        // past x = 3 rules out an approach to the target.
        rig.Destination(new Vector2(12, 0.1f), brain);

        rig.Run(1.5);
        Assert.Same(target, brain.NearestPlayer);
        Assert.False(brain.DoShoot);
        Assert.True(rig.Bot.Transform.Position.X > 3, $"the bot went to x = {rig.Bot.Transform.Position.X}");
    }

    /// <summary>
    /// In the first case the pickup is 3 away and the target 7, so the bot goes right to the
    /// pickup. In the second the pickup is 7 away and the target 3, so it goes left to the target.
    /// </summary>
    [Theory]
    [InlineData(3f, -7f, 1)]
    [InlineData(7f, -3f, -1)]
    public void An_unarmed_bot_fetches_a_nearer_pickup_first_and_otherwise_rushes_its_target(float pickupX, float targetX, int expectedSide)
    {
        using var rig = Level();
        rig.StillTarget(new Vector2(targetX, 0.05f));
        var pickup = rig.Pickup(new Vector2(pickupX, 0.5f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        brain.SightRange = 30;
        rig.Destination(new Vector2(0, 0.1f), brain);
        using (rig.Client.Context.MakeCurrent())
        {
            rig.Bot.DisarmItem();
        }

        // Movement is measured from the moment the brain has a target, as what it does before that
        // says nothing about this choice. The loop gives up after 60 frames.
        for (int i = 0; i < 60 && brain.NearestPlayer is null; i++)
        {
            rig.Frame();
        }

        Assert.Same(pickup, brain.NearestWeapon);
        float x0 = rig.Bot.Transform.Position.X;
        rig.Run(0.5);
        Assert.Equal(1, brain.ChosenEmote);
        float moved = rig.Bot.Transform.Position.X - x0;
        // Multiplying by the expected side makes a move the right way positive: -2 units with side
        // -1 gives 2, which passes.
        Assert.True(moved * expectedSide > 1.5f, $"the bot moved {moved}");
    }

    [Fact]
    public void An_invulnerable_character_is_skipped_at_the_next_rethink_and_chosen_once_it_is_not()
    {
        using var rig = Level(3);
        var near = rig.StillTarget(new Vector2(3, 0.05f));
        var far = rig.Bots[2];
        // StillTarget switches off only the second bot, so the third needs it done here or it
        // would walk about and fight.
        RigOff(far);
        rig.Place(far, new Vector2(-12, 0.05f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);

        rig.Run(0.5);
        Assert.Same(near, brain.NearestPlayer);

        // Zero puts the spawn protection back and the 1000 set below lifts it again. Half a second
        // leaves room for a re-think at aggressiveness 10.
        near.CurInvulnerability = 0;
        rig.Run(0.5);
        Assert.Same(far, brain.NearestPlayer);

        near.CurInvulnerability = 1000;
        rig.Run(0.5);
        Assert.Same(near, brain.NearestPlayer);

        static void RigOff(PlayerController pc) => BotRig.Brain(pc).Enabled = false;
    }

    /// <summary>Level and the aim sweep at aggressiveness two, units a second (ten times the level's aim speed).</summary>
    public static TheoryData<int, float> Sweeps() => new()
    {
        { BotDifficulty.EasyLevel, 6 },
        { BotDifficulty.NormalLevel, 9 },
        { BotDifficulty.HardLevel, 20 },
    };

    [Theory]
    [MemberData(nameof(Sweeps))]
    public void The_aim_sweeps_towards_a_new_point_at_ten_units_a_second_for_aggressiveness_two_times_the_levels_aim_speed(int level, float unitsPerSecond)
    {
        using var rig = Level(1);
        var brain = rig.BotBrain;
        brain.Aggressiveness = 2;
        brain.Difficulty = BotDifficulty.Of(level);
        brain.DoIdle = true;
        // The point is 100 units away, so even the fastest sweep, 10 units in half a second, does
        // not reach it and stop early.
        rig.Destination(new Vector2(100, 1), brain);
        brain.AimPos = new Vector3(0, 1, 0);

        var start = brain.AimPos;
        rig.Run(0.5);
        // At 6 units a second the accepted distance runs from 2.8 to 3.01.
        float moved = Vector3.Distance(start, brain.AimPos);
        // The first frames go to the brain's start and its first feed.
        Assert.InRange(moved, unitsPerSecond * (0.5f - (2f / 60)), (unitsPerSecond * 0.5f) + 0.01f);
    }

    [Fact]
    public void An_idle_armed_bot_waits_for_a_target_out_of_sight_until_it_is_hurt_and_with_nobody_about_roams()
    {
        using var rig = Level(2);
        var target = rig.StillTarget(new Vector2(-6, 0.05f));
        rig.Box(new Vector2(-3, 0), new Vector2(-2, 4));
        var brain = rig.BotBrain;
        brain.Aggressiveness = 1;
        // The wall hides the target from the bot, so it is assigned by hand.
        brain.NearestPlayer = target;
        rig.Destination(new Vector2(15, 0.1f), brain);
        rig.Run(0.1);
        brain.DoIdle = true;
        // Pending invokes are dropped and the step flag cleared so that the wait starts from the
        // idle state set here and not from a new random draw.
        brain.CancelInvoke();
        brain.DoneStep = false;
        rig.Run(0.1);
        float x = rig.Bot.Transform.Position.X;

        // With the 0.1 s just run, this goes up to the ambush time but not beyond it.
        rig.Run(AIController.AmbushTime - 0.1);
        Assert.Equal(0, brain.XMovement);
        Assert.InRange(rig.Bot.Transform.Position.X, x - 0.01f, x + 0.01f);

        // Losing health is the one thing changed here, so leaving the idle state is put down to
        // the injury.
        rig.Bot.Health -= 10;
        rig.Run(1);
        Assert.False(brain.DoIdle);
        Assert.True(rig.Bot.Transform.Position.X > x + 2, "the hurt bot did not move on");

        // With nobody about, an idle draw does not keep an armed bot standing.
        EngineObject.Destroy(target.GameObject);
        rig.Run(0.1);
        brain.NearestPlayer = null;
        brain.DoIdle = true;
        x = rig.Bot.Transform.Position.X;
        rig.Run(0.5);
        // Idle is still set, so the movement checked next happens in spite of it.
        Assert.True(brain.DoIdle);
        Assert.True(MathF.Abs(rig.Bot.Transform.Position.X - x) > 1, "the armed bot with no target stood still");
    }

    [Theory]
    [InlineData(1, 2.0, 4.0, 0.6)]
    [InlineData(10, 0.0, 0.2, 0.0)]
    public void Rethinks_come_on_the_aggressiveness_timing_and_idling_follows_its_draw(int aggressiveness, double min, double max, double leastIdleShare)
    {
        using var rig = Level(1);
        var brain = rig.BotBrain;
        brain.Aggressiveness = aggressiveness;
        var times = new List<double>();
        int idle = 0;
        double now = 0;
        const double Frame = 1.0 / 60;
        // Two simulated minutes give over 20 re-thinks even at the slowest timing, where they come
        // up to about 4 s apart.
        rig.Run(120, () =>
        {
            now += Frame;
            if (brain.DoneStep)
            {
                times.Add(now);
                idle += brain.DoIdle ? 1 : 0;
            }
        }, Frame);

        Assert.True(times.Count > 20, $"only {times.Count} re-thinks");
        // Pairs each time with the next one: re-thinks at 1, 3.5 and 6 s give gaps of 2.5 and 2.5.
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).ToList();
        // Times are sampled once a frame, so the upper limit gets two frames of slack, for example
        // 4.03 s instead of 4.
        Assert.InRange(gaps.Min(), min, max + (2 * Frame));
        Assert.InRange(gaps.Max(), min, max + (2 * Frame));
        double share = idle / (double)times.Count;
        if (leastIdleShare > 0)
        {
            Assert.True(share >= leastIdleShare, $"idled after {share:P0} of re-thinks");
        }
        else
        {
            Assert.Equal(0, idle);
        }
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void An_emote_wish_of_one_or_two_shows_emote_zero_within_six_seconds_and_zero_never_does(int wish, bool emotes)
    {
        using var rig = Level();
        rig.StillTarget(new Vector2(6, 0.05f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // Lets the draw made at the first sight of the target happen first; otherwise it could
        // overwrite the wish set below.
        rig.Run(0.5);

        brain.ChosenEmote = wish;
        // Cleared so that an emote sent during the warm-up is not counted.
        rig.Network.Rpcs.Clear();
        rig.Run(6.1);
        int shown = rig.Network.Rpcs.Count(r => r == "Emote");
        if (emotes)
        {
            Assert.True(shown >= 1);
        }
        else
        {
            Assert.Equal(0, shown);
            Assert.Equal(0, brain.ChosenEmote);
        }
    }

    [Fact]
    public void The_first_sight_of_a_target_draws_an_emote_wish_of_zero_one_or_two()
    {
        var wishes = new HashSet<int>();
        // Each seed gives one draw, and the loop stops as soon as all three values have turned up.
        for (int seed = 0; seed < 12 && wishes.Count < 3; seed++)
        {
            using var rig = new BotRig(2, seed: seed + 1);
            rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
            rig.StillTarget(new Vector2(6, 0.05f));
            var brain = rig.BotBrain;
            BotRig.Eager(brain);

            int first = -1;
            rig.Run(1, () =>
            {
                // The wish is negative until it is drawn. If no draw comes within the second,
                // first stays -1 and the range check fails.
                if (first < 0 && brain.ChosenEmote >= 0)
                {
                    first = brain.ChosenEmote;
                }
            });
            Assert.InRange(first, 0, 2);
            wishes.Add(first);
        }

        Assert.Equal(3, wishes.Count);
    }
}
