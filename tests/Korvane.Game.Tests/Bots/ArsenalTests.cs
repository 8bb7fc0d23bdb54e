/*
 * Plays out short fights between bots on a flat level and checks what the bot's brain decides.
 * Each test builds a BotRig, places targets and boxes, sets the difficulty and then runs game
 * time. Destination fixes where the bot is heading, so that its route does not blur the choice
 * under test. Some tests also read state during the run through a callback, because the first shot
 * or the place of a blast cannot be told from the end state.
 */
using System.Numerics;
using Korvane.Bots;
using Korvane.Combat;
using Korvane.Lobby;

namespace Korvane.Game.Tests.Bots;

/// <summary>Grenades, power-ups and the difficulty levels, on small levels of the test's own.</summary>
public sealed class ArsenalTests
{
    /// <summary>
    /// The ground's top is at y = 0, and the tests place players slightly above it. Boxes added
    /// later stand on it as walls or cover.
    /// </summary>
    private static BotRig Level(int bots = 2)
    {
        var rig = new BotRig(bots);
        rig.Box(new Vector2(-30, -1), new Vector2(30, 0));
        return rig;
    }

    /// <summary>A level that throws whenever a throw is possible, so the test sees the rule, not the dice.</summary>
    private static BotDifficulty Always(BotDifficulty level) => new()
    {
        Level = level.Level, Name = level.Name, ReactionScale = level.ReactionScale, AimError = level.AimError,
        AimErrorFloor = level.AimErrorFloor, AimRecovery = level.AimRecovery, SightScale = level.SightScale, GrenadeChance = 1, GrenadePause = 0,
        AimSpeedScale = level.AimSpeedScale, TurnsOnAttacker = level.TurnsOnAttacker, PrefersTargetInSight = level.PrefersTargetInSight,
    };

    [Theory]
    [InlineData(BotDifficulty.NormalLevel)]
    [InlineData(BotDifficulty.HardLevel)]
    public void A_hard_bot_takes_the_target_it_can_see_and_answers_a_hit_at_once_where_a_normal_one_keeps_to_the_nearest(int level)
    {
        using var rig = Level(3);
        var behindWall = rig.StillTarget(new Vector2(3, 0.05f));
        // The wall stands between the bot at 0 and the target at 3. That target is the nearest but
        // hidden, while the one at -9 is three times as far and in plain view.
        rig.Box(new Vector2(1.5f, 0), new Vector2(2, 4));
        var inSight = rig.Bots[2];
        // With its brain off, this bot stays where it is put.
        BotRig.Brain(inSight).Enabled = false;
        rig.Place(inSight, new Vector2(-9, 0.05f));
        rig.Place(rig.Bot, new Vector2(0, 0.05f));
        rig.Destination(new Vector2(0.5f, 0.05f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        brain.Difficulty = BotDifficulty.Of(level);
        bool hard = level == BotDifficulty.HardLevel;

        rig.Run(0.5);
        Assert.True(ReferenceEquals(hard ? inSight : behindWall, brain.NearestPlayer), $"bot at {rig.Bot.Transform.Position}, target at {brain.NearestPlayer?.Transform.Position}");

        // A hit from the other one: the hard bot turns on it before its next re-think.
        brain.CancelInvoke();
        brain.DoneStep = false;
        // The hit comes from whichever player is not the current target, so turning on the
        // attacker and keeping the target give different results at both levels.
        var attacker = hard ? behindWall : inSight;
        var target = brain.NearestPlayer;
        rig.Bot.Hurt(attacker.PlayerInstance!.PlayerId, 5, false);
        rig.Frame();
        rig.Frame();
        Assert.Same(hard ? attacker : target, brain.NearestPlayer);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_bot_with_a_grenade_lobs_it_at_a_target_behind_cover_and_not_at_one_in_the_open(bool cover, bool throws)
    {
        using var rig = Level();
        var target = rig.StillTarget(new Vector2(7, 0.05f));
        if (cover)
        {
            // The cover stands between the bot and the target and is 2.4 high, so a throw has to
            // go over it.
            rig.Box(new Vector2(3, 0), new Vector2(3.6f, 2.4f));
        }

        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // A grenade chance of 1 and no pause take luck out of the test, so the open case shows a
        // real refusal.
        brain.Difficulty = Always(BotDifficulty.Normal);
        rig.Bot.CurGrenadeCount = 2;

        // The bot stays where it is, so only the throw decides what happens.
        rig.Destination(rig.Bot.Transform.Position, brain);
        rig.Run(2);

        // The brain's count, the network call and the grenades left must agree. A throw that was
        // only wished for, or that cost nothing, fails here.
        Assert.Equal(throws, brain.GrenadesThrown > 0);
        Assert.Equal(throws, rig.Network.Rpcs.Contains("ThrowGrenade"));
        Assert.Equal(throws, rig.Bot.CurGrenadeCount < 2);
    }

    [Fact]
    public void The_lob_a_bot_picks_ends_by_its_target()
    {
        using var rig = Level();
        var target = rig.StillTarget(new Vector2(7, 0.05f));
        rig.Box(new Vector2(3, 0), new Vector2(3.6f, 2.4f));
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        rig.Destination(rig.Bot.Transform.Position, brain);
        rig.Run(0.2);

        // Thrown by hand along the chosen aim, the grenade comes to rest within its blast of the target.
        var aim = brain.FindLob(target.Transform.Position);
        Assert.NotNull(aim);
        // With the brain off, nothing overwrites the aim set by hand below. Two frames then pass
        // before the throw, so that the player has taken up the aim.
        brain.Enabled = false;
        rig.Bot.XInput = 0;
        rig.Bot.TargetMousePos = new Vector3(aim!.Value, 0);
        rig.Bot.CurGrenadeCount = 1;
        rig.Frame();
        rig.Frame();
        rig.Bot.OwnerThrowGrenade();
        GrenadeController? grenade = null;
        Vector2? blast = null;
        rig.Run(2.5, () =>
        {
            // The grenade is looked up until it appears and then kept. Its position is stored at
            // the first frame in which it has exploded, so later movement does not count.
            grenade ??= rig.Client.Context.SceneManager.ActiveScene.FindObjectOfType<GrenadeController>();
            if (grenade is not null && grenade.Exploded && blast is null)
            {
                blast = grenade.Transform.Position;
            }
        });
        // This also guards the next line: a blast was recorded only if a grenade was found.
        Assert.NotNull(blast);
        Assert.InRange(Vector2.Distance(blast!.Value, target.Transform.Position), 0, grenade!.Radius);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(100, false)]
    public void A_hurt_bot_goes_for_a_health_pack_in_reach(int health, bool goes)
    {
        using var rig = Level(1);
        var brain = rig.BotBrain;
        BotRig.Eager(brain);
        // Shield is full and grenades are in hand, so health is what sets the two cases apart.
        rig.Bot.Shield = 100;
        rig.Bot.CurGrenadeCount = 2;
        // The destination lies on the far side from the pack at x = 6, so going for the pack means
        // turning away from it.
        rig.Destination(new Vector2(-12, 0.1f), brain);
        rig.Gm.ActiveMap!.SpawnablePowerUps.Add("health");
        // The pack is made by its index in the map's list, so the name is added first and then
        // looked up.
        var pack = rig.PowerUp(new Vector2(6, 0.6f), rig.Gm.ActiveMap!.SpawnablePowerUps.IndexOf("health"));
        rig.Run(0.2);
        rig.Bot.Health = health;

        float nearest = float.PositiveInfinity;
        rig.Run(3, () =>
        {
            // A pack that has been picked up may be destroyed, which makes this test false. Its
            // position is then no longer read, and the nearest distance so far stands.
            if (pack)
            {
                nearest = MathF.Min(nearest, Vector2.Distance(rig.Bot.Transform.Position, pack.Transform.Position));
            }
        });

        if (goes)
        {
            Assert.True(nearest < 0.8f, $"the hurt bot came no nearer than {nearest} to the health pack");
            // Being destroyed or no longer allowing pickup both count as taken.
            Assert.False(pack && pack.AllowPickup, "the health pack is still there to take");
        }
        else
        {
            Assert.True(pack && pack.AllowPickup, "a bot in full health took the health pack");
            // Staying away from the pack is not enough: the bot must also have kept walking
            // towards -12.
            Assert.True(rig.Bot.Transform.Position.X < -3, "a bot in full health left its way for the health pack");
        }
    }

    [Fact]
    public void Each_level_reacts_and_aims_as_set()
    {
        var seen = new Dictionary<int, (int Frames, float Early, float Late)>();
        foreach (var level in BotDifficulty.All)
        {
            using var rig = Level();
            var target = rig.StillTarget(new Vector2(8, 0.05f));
            var brain = rig.BotBrain;
            BotRig.Eager(brain);
            brain.Difficulty = level;
            rig.Destination(rig.Bot.Transform.Position, brain);
            // Frame numbers, with -1 for not yet. The wish is the first frame in which the brain
            // wants to shoot, and the shot is the first in which the player does.
            int frame = 0, wish = -1, shot = -1;
            float early = 0, late = 0;
            rig.Run(4, () =>
            {
                frame++;
                wish = wish < 0 && brain.DoShoot ? frame : wish;
                shot = shot < 0 && rig.Bot.Shooting ? frame : shot;
                if (!brain.DoShoot)
                {
                    return;
                }

                // How far off the true line the aim wish points, degrees.
                var from = rig.Bot.WeaponHandler!.Position;
                var to = target.WeaponHandler!.Position - from;
                var aim = new Vector2(brain.TargetAimPos.X, brain.TargetAimPos.Y) - from;
                // The angle comes from the dot product of the two unit vectors. Rounding can push
                // that slightly past 1, where Acos gives NaN, hence the clamp.
                float off = MathF.Acos(Math.Clamp(Vector2.Dot(Vector2.Normalize(aim), Vector2.Normalize(to)), -1f, 1f)) * 180f / MathF.PI;
                float since = (frame - wish) / 60f;
                // The widest error is kept for two spans: the first 0.3 s after the wish, and
                // everything beyond 3 s, when the aim has had time to settle. The time between
                // counts only for the limit below.
                if (since < 0.3f)
                {
                    early = MathF.Max(early, off);
                }
                else if (since > 3f)
                {
                    late = MathF.Max(late, off);
                }

                // The limit is read two frames back, which allows more error while the aim is
                // still settling. In the frame of the wish the time passed in is -2/60, so
                // AimErrorAfter must accept negative times.
                Assert.True(off <= level.AimErrorAfter(since - (2f / 60)) + 0.05f, $"{level.Name}: {off}° off after {since} s");
            });

            Assert.True(wish > 0 && shot > wish, $"{level.Name}: wish at {wish}, shot at {shot}");
            // The first figure is the reaction time in frames, from wish to shot.
            seen[level.Level] = (shot - wish, early, late);
        }

        // Slower reactions and wider, slower-settling aim the easier the level.
        Assert.True(seen[0].Frames > seen[1].Frames && seen[1].Frames > seen[2].Frames, string.Join("; ", seen.Select(s => $"{s.Key}: {s.Value}")));
        Assert.True(seen[0].Early > seen[2].Early, string.Join("; ", seen.Select(s => $"{s.Key}: {s.Value}")));
        // More than 3 s after the wish, the easiest level must still stray further than the floor
        // that the hard level settles to.
        Assert.True(seen[0].Late > BotDifficulty.Hard.AimErrorFloor, string.Join("; ", seen.Select(s => $"{s.Key}: {s.Value}")));
    }
}
