using System.Numerics;
using Korvane.Bots;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Fakes;
using Korvane.Lobby;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Bots;

/// <summary>
/// One master client with the fake network, the real character template and a small level built by the
/// test, with one or more bots of the room's roster. The local human's character is removed, so the bots
/// have the level to themselves unless a test adds someone.
/// </summary>
internal sealed class BotRig : IDisposable
{
    public const int Capacity = 4;

    private readonly GameMap map;

    public BotRig(int bots = 1, bool started = true, int character = 0, Vector2? spawnAt = null, Action<GameManager>? configure = null, int seed = 1)
    {
        Client = new FakeClient(seed);
        CharacterTemplates.Register(Client.Context.Templates);
        Network.Room.MaxPlayers = Capacity;
        Network.Room.Properties[RoomKeys.Map] = 0;
        Network.Room.Properties[RoomKeys.BotNames] = Enumerable.Range(0, bots).Select(i => "Bot" + i).ToArray();
        Network.Room.Properties[RoomKeys.BotScores] = Enumerable.Range(0, bots).Select(_ => Vector3.Zero).ToArray();
        Network.Room.Properties[RoomKeys.BotCharacters] = Enumerable.Range(0, bots).Select(_ => character).ToArray();
        Network.Room.Properties[RoomKeys.BotHats] = Enumerable.Range(0, bots).Select(_ => -1).ToArray();
        Network.AddJoinedPlayer(1, "Me", local: true, score: 0);

        var mapObject = new GameObject("Map");
        map = mapObject.AddComponent<GameMap>();
        var spawn = new GameObject("Spawn").Transform;
        spawn.SetParent(mapObject.Transform);
        spawn.Position = spawnAt ?? new Vector2(0, 0.05f);
        map.PlayerSpawnPoints.Add(spawn);
        map.Bounds = new Vector2(20, 10);
        map.SpawnableWeapons.Add("rifle");

        Gm = Client.AddGameManager(g =>
        {
            g.PlayerTemplate = CharacterTemplates.PlayerTemplateName;
            g.Maps.Add(map);
            configure?.Invoke(g);
        });
        Frame();
        if (Gm.OurPlayer)
        {
            EngineObject.Destroy(Gm.OurPlayer!.GameObject);
        }

        Gm.GameStarted = started;
        Frame();
    }

    public FakeClient Client { get; }

    public FakeNetwork Network => Client.Network;

    public GameManager Gm { get; }

    public IReadOnlyList<string> Errors => Client.Errors;

    /// <summary>The bots' characters present now, in participant order.</summary>
    public List<PlayerController> Bots => Gm.Roster.PlayerControllers.Where(p => p && p.IsBot).OrderBy(p => Brain(p).BotId).ToList();

    public PlayerController Bot => Bots[0];

    public AIController BotBrain => Brain(Bot);

    public static AIController Brain(PlayerController pc) => (AIController)pc.Ai!;

    /// <summary>A static level box, tagged as level geometry unless <paramref name="tag"/> says otherwise.</summary>
    public GameObject Box(Vector2 min, Vector2 max, string? tag = null, bool trigger = false)
    {
        using var scope = Client.Context.MakeCurrent();
        var go = new GameObject("Box") { Tag = tag ?? "Untagged" };
        go.Transform.Position = (min + max) * 0.5f;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = max - min;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A static level polygon (points in world space, anticlockwise).</summary>
    public GameObject Polygon(params Vector2[] points)
    {
        using var scope = Client.Context.MakeCurrent();
        var go = new GameObject("Slope");
        go.AddComponent<PolygonCollider2D>().Points = points;
        return go;
    }

    /// <summary>Makes every random roaming point, and so the bot's destination, <paramref name="destination"/>.</summary>
    public void Destination(Vector2 destination, AIController? brain = null)
    {
        map.BoundOffset = destination;
        map.Bounds = Vector2.Zero;
        foreach (var b in brain is null ? Bots.Select(Brain) : [brain])
        {
            b.WorldBoundXPos = b.WorldBoundXNeg = destination.X;
            b.WorldBoundYPos = b.WorldBoundYNeg = destination.Y;
            b.WanderPos = new Vector3(destination, 0);
        }
    }

    /// <summary>A rifle pickup lying at <paramref name="at"/>, as the item spawner makes them.</summary>
    public WeaponPickup Pickup(Vector2 at)
    {
        using var scope = Client.Context.MakeCurrent();
        return Network.InstantiateRoomObject(CombatTemplates.WeaponPickupTemplate, at, 0, [0, -1, 0])!.GetComponent<WeaponPickup>()!;
    }

    /// <summary>A power-up pickup of the map's spawnable power-up <paramref name="index"/> lying at <paramref name="at"/>.</summary>
    public PowerUpPickup PowerUp(Vector2 at, int index)
    {
        using var scope = Client.Context.MakeCurrent();
        return Network.InstantiateRoomObject(CombatTemplates.PowerUpPickupTemplate, at, 0, [index, -1, 0])!.GetComponent<PowerUpPickup>()!;
    }

    /// <summary>A target: the second bot, its brain switched off, no longer protected by the spawn shield.</summary>
    public PlayerController StillTarget(Vector2 at)
    {
        var target = Bots[1];
        Brain(target).Enabled = false;
        Place(target, at);
        foreach (var pc in Bots)
        {
            pc.CurInvulnerability = 1000;
        }

        return target;
    }

    /// <summary>Places <paramref name="pc"/> at <paramref name="at"/>, at rest.</summary>
    public void Place(PlayerController pc, Vector2 at)
    {
        using var scope = Client.Context.MakeCurrent();
        pc.Teleport(new Vector3(at, 0));
        pc.MovementController!.Velocity = Vector2.Zero;
    }

    /// <summary>A brain that never idles, re-thinks often and has the character's own jump reach.</summary>
    public static void Eager(AIController brain)
    {
        brain.Aggressiveness = 10;
        brain.DoIdle = false;
    }

    public void Frame(double seconds = 1.0 / 60)
    {
        EngineContext.Current = Client.Context;
        ((ManualClock)Client.Context.Clock).Advance(seconds);
        Network.ServerTime += seconds;
        Client.Loop.Frame();
    }

    /// <summary>Runs frames for <paramref name="seconds"/>, calling <paramref name="each"/> after every frame.</summary>
    public void Run(double seconds, Action? each = null, double frame = 1.0 / 60)
    {
        int n = (int)Math.Round(seconds / frame);
        for (int i = 0; i < n; i++)
        {
            Frame(frame);
            each?.Invoke();
        }
    }

    public void Dispose() => Client.Dispose();
}
