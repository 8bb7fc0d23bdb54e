/*
 * Checks the physics queries against reference answers on each shipped map. A RayCheck is hung on
 * the static PhysicsWorld.Checking, which does the comparing while queries run, so the tests throw
 * the query results away and read only the counters at the end. One test fires random and
 * edge-case queries at a map with moving bodies, the other plays a whole bot match and lets the
 * game ask its own questions. Both must take the hook off again, as it would otherwise stay on for
 * later tests.
 */
using System.Numerics;
using Korvane.Characters;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Fakes;
using Korvane.Game.Tests.Scenarios;
using Korvane.Level;
using Korvane.Match;
using Xunit.Abstractions;

namespace Korvane.Game.Tests.Level;

/// <summary>
/// Rays are cast against the shapes gathered around them (and bot scans against a <see cref="QueryArea"/>)
/// instead of through the broadphase's own ray walk, and overlap queries skip the exact test for shapes
/// whose boxes are apart. On the shipped maps, with bodies, triggers and the bots' real probes, both ways
/// must give the same answers to the last bit.
/// </summary>
public sealed class RayPathTests(ITestOutputHelper output)
{
    /// <summary>
    /// Leaves out the runners and pickups that AddMovingThings creates, since those carry the tags
    /// Player and Pickup.
    /// </summary>
    private static readonly QueryOptions LevelOnly = new() { Tag = "Untagged" };

    /// <summary>
    /// Gives one test case per map name, so a failure names its map.
    /// </summary>
    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        foreach (var name in MapNames())
        {
            data.Add(name);
        }

        return data;
    }

    /// <summary>The shipped maps in the order the match numbers them.</summary>
    private static List<string> MapNames() =>
        Directory.GetFiles(Path.Combine(ContentFolder.Path!, "maps"), "*.tmj").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// Works in two passes over one built map: 4000 random rounds of five query kinds, then probes
    /// placed on and around the edges of each platform. The counters are judged only after both
    /// passes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Rays_scans_and_overlaps_on_a_shipped_map_answer_as_the_reference_queries(string mapName)
    {
        using var client = new FakeClient();
        Assert.True(MapLoader.TryLoad(Path.Combine(ContentFolder.Path!, "maps", mapName + ".tmj"), out var data, out var error), error);
        client.Context.Build(() => MapBuilder.Build(data!));
        var ignoredBody = AddMovingThings(client, data!);
        // Half a second of simulation moves the bodies away from their spawn points, so the
        // queries meet shapes that have been in motion.
        client.Loop.RunFor(0.5, 1.0 / 60);

        using var scope = client.Context.MakeCurrent();
        var physics = client.Context.SceneManager.ActiveScene.Physics;
        // Rounds pick from these six in turn by index, and the platform probes below use entries 0
        // and 1, so their order matters.
        var options = new[]
        {
            QueryOptions.Default, QueryOptions.SolidsOnly, LevelOnly, new QueryOptions { StartInColliders = false },
            QueryOptions.Ignoring(ignoredBody), new QueryOptions { Filter = c => c.Tag != "Player" },
        };
        var check = new RayCheck();
        var area = new QueryArea();
        // The fixed seed repeats the same queries on each run, which makes a reported first
        // mismatch reproducible.
        var random = new Random(7);
        // Bounds is used as a half size around the offset, unlike a platform's Size further down,
        // which is halved first.
        var min = data!.BoundOffset - data.Bounds;
        var max = data.BoundOffset + data.Bounds;
        float Between(float a, float b) => a + ((float)random.NextDouble() * (b - a));
        // The check is static, so it sees the queries of the whole process until the finally block
        // clears it.
        PhysicsWorld.Checking = check;
        try
        {
            // Rays from anywhere in any direction, short to unlimited.
            float[] lengths = [0.3f, 3, 20, float.PositiveInfinity];
            for (int i = 0; i < 4000; i++)
            {
                var origin = new Vector2(Between(min.X, max.X), Between(min.Y, max.Y));
                // Every third round takes a right-angle direction, within rounding: round 0 gives
                // 0 degrees, 3 gives 270, 6 gives 180 and 9 gives 90. The others take a random
                // angle.
                float angle = i % 3 == 0 ? (i % 4) * MathF.PI / 2 : Between(0, 2 * MathF.PI);
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                var opt = options[i % options.Length];
                physics.Raycast(origin, direction, lengths[i % lengths.Length], opt);
                // Dividing the index by 2 here and by 3 below shifts the lengths against the
                // options, so more pairs of the two come up. The circle cast takes the remainder
                // by 3 and so never gets the infinite length.
                physics.RaycastAll(origin, direction, lengths[(i / 2) % lengths.Length], opt);
                physics.OverlapCircleAll(origin, Between(0.05f, 2), opt);
                physics.CircleCast(origin, Between(0.02f, 0.5f), direction, lengths[(i / 3) % 3], opt);
                // Even rounds use an upright box and odd rounds a turned one.
                physics.OverlapBoxAll(origin, new Vector2(Between(0.05f, 3), Between(0.05f, 3)), i % 2 == 0 ? 0 : Between(0, 90), opt);
            }

            // The cases where rounding decides: probes that start on a platform's surface, a hair above or
            // below it, or level with its top and bottom edges, as the bots' ground, wall and climb scans do.
            float[] nudges = [0, 0.01f, -0.01f, 1e-4f];
            foreach (var p in data.Platforms)
            {
                var lo = p.Center - (p.Size / 2);
                var hi = p.Center + (p.Size / 2);
                foreach (float nudge in nudges)
                {
                    // Both corners exactly, the middle, and two points 0.4 in from the corners.
                    foreach (float x in new[] { lo.X, hi.X, p.Center.X, lo.X + 0.4f, hi.X - 0.4f })
                    {
                        physics.Raycast(new Vector2(x, hi.Y + nudge), new Vector2(0, -1), 3, LevelOnly);
                        physics.RaycastAll(new Vector2(x, hi.Y + nudge), new Vector2(0, -1), float.PositiveInfinity, options[1]);
                        physics.Raycast(new Vector2(x, lo.Y + nudge), new Vector2(0, 1), 3, LevelOnly);
                    }

                    foreach (int side in new[] { -1, 1 })
                    {
                        // Starts outside the side face so that a ray of length 0.5 ends at the
                        // face give or take the nudge: 0 just touches it, 0.01 stops short by that
                        // much, and -0.01 reaches as far inside.
                        float from = (side < 0 ? hi.X : lo.X) - (side * (0.5f + nudge));
                        Scan(area, physics, new Vector2(from, lo.Y + nudge), new Vector2(side, 0), 0.5f, 3, Vector2.UnitY, options[0]);
                        Scan(area, physics, new Vector2(from, lo.Y + nudge), new Vector2(side, 0), 0.5f, 3, Vector2.UnitY, LevelOnly);
                        // Looks down from the top corner and moves outwards, so the first ray runs
                        // along the platform's side and the later ones drop past it.
                        Scan(area, physics, new Vector2(side < 0 ? lo.X : hi.X, hi.Y + nudge), new Vector2(0, -1), 3, 3, Vector2.UnitX * side, LevelOnly);
                        physics.Raycast(new Vector2(from, hi.Y + nudge), new Vector2(side, -1), float.PositiveInfinity, LevelOnly);
                    }
                }
            }
        }
        finally
        {
            PhysicsWorld.Checking = null;
        }

        output.WriteLine($"{mapName}: {check.Compared} casts compared");
        Assert.True(check.Mismatches == 0, $"{check.Mismatches} of {check.Compared} casts differ; first: {check.FirstMismatch}");
        // Guards against an empty success: without comparisons there would be no mismatches
        // either.
        Assert.True(check.Compared > 10_000, $"only {check.Compared} casts compared");
    }

    /// <summary>
    /// Covers the queries that real play makes, which the hand-made probes may not think of.
    /// </summary>
    [Theory]
    [MemberData(nameof(Maps))]
    public void Every_query_of_a_bot_match_answers_as_the_reference_queries(string mapName)
    {
        // The room refers to a map by number, so this relies on MapNames sorting in the order the
        // match uses.
        int map = MapNames().IndexOf(mapName);
        using var h = MatchHarness.InMemory();
        h.FrameStep = 1.0 / 30;
        var human = h.NewClient("Human", g => { g.Rules = g.Rules with { GameLength = 25, RespawnTime = 3 }; });
        // Seven bots and the one human make up the 8 that UntilStarted is given.
        var roster = MatchSteps.Roster(Enumerable.Range(0, 7).Select(i => ($"Bot{i}", new Vector3Like(0, 0, 0), i % 4, -1)).ToArray());
        roster[RoomKeys.Map] = map;
        h.UntilStarted(8, [human], roster);

        // Installed only after the start, so the queries made while the match loads are not
        // counted.
        var check = new RayCheck();
        PhysicsWorld.Checking = check;
        try
        {
            // The limit of 60 leaves ample room for a game length of 25.
            h.Until(() => human.Gm!.IsGameOver, "the match ends", 60);
        }
        finally
        {
            PhysicsWorld.Checking = null;
        }

        output.WriteLine($"{mapName}: {check.Compared} casts compared");
        Assert.True(check.Mismatches == 0, $"{check.Mismatches} of {check.Compared} casts differ; first: {check.FirstMismatch}");
        Assert.True(check.Compared > 20_000, $"only {check.Compared} casts compared");
    }

    /// <summary>Rays every 0.05 along <paramref name="step"/>, all inside one gathered area, as the bots' scans cast them.</summary>
    private static void Scan(QueryArea area, PhysicsWorld physics, Vector2 from, Vector2 direction, float length, float extent, Vector2 step, QueryOptions options)
    {
        // The far end of the last ray. With from (0, 0), direction right, length 0.5 and extent 3
        // upwards, it is (0.5, 3), and the gathered box runs from (-0.01, -0.01) to (0.51, 3.01).
        // The margin keeps rays on the border inside despite rounding.
        var end = from + (step * extent) + (Vector2.Normalize(direction) * length);
        area.Gather(physics, Vector2.Min(from, end) - new Vector2(0.01f), Vector2.Max(from, end) + new Vector2(0.01f), options);
        for (float d = 0; d <= extent; d += 0.05f)
        {
            area.Raycast(from + (step * d), direction, length);
        }
    }

    /// <summary>Character-like capsules, loose balls and trigger boxes over the level; returns one body to leave out.</summary>
    private static Rigidbody2D AddMovingThings(FakeClient client, MapData data)
    {
        using var scope = client.Context.MakeCurrent();
        Rigidbody2D? first = null;
        for (int i = 0; i < data.PlayerSpawns.Count; i++)
        {
            var spawn = data.PlayerSpawns[i];
            var body = new GameObject("Runner " + i) { Tag = "Player" };
            body.Transform.Position = spawn;
            var rb = body.AddComponent<Rigidbody2D>();
            rb.FixedRotation = true;
            var capsule = body.AddComponent<CapsuleCollider2D>();
            capsule.Size = new Vector2(0.6f, 1.4f);
            // Half the height as offset puts the capsule's bottom at the body's origin, so a
            // runner stands on its spawn point.
            capsule.Offset = new Vector2(0, 0.7f);
            // Neighbours run in opposite directions with a small hop, which spreads them over the
            // level.
            rb.Velocity = new Vector2(i % 2 == 0 ? 3 : -3, 2);
            first ??= rb;

            var ball = new GameObject("Ball " + i);
            ball.Transform.Position = spawn + new Vector2(0.5f, 2);
            ball.AddComponent<Rigidbody2D>();
            ball.AddComponent<CircleCollider2D>().Radius = 0.2f;

            var pickup = new GameObject("Pickup " + i) { Tag = "Pickup" };
            pickup.Transform.Position = spawn + new Vector2(-0.7f, 0.3f);
            var box = pickup.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f, 0.5f);
            box.IsTrigger = true;
        }

        // The first runner is the one to ignore, so a map needs at least one player spawn.
        return first!;
    }
}
