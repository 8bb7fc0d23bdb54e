using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Fakes;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Player;

/// <summary>A networked object owned by someone chosen by the test.</summary>
internal sealed class TestObject(int viewId, string template, object?[] data, int owner, bool isMine) : INetworkObject
{
    public int ViewId => viewId;

    public string TemplateName => template;

    public IReadOnlyList<object?> InstantiationData => data;

    public int OwnerNumber => owner;

    public INetworkPlayer? Owner => null;

    public bool IsRoomObject => owner == 0;

    public bool IsMine => isMine;
}

/// <summary>Records written stream values, and reads them back.</summary>
internal sealed class TestStream : IStateStreamWriter, IStateStreamReader
{
    private int next;

    public List<object> Values { get; } = new();

    public bool Failed { get; private set; }

    public void Write(bool value) => Values.Add(value);

    public void Write(int value) => Values.Add(value);

    public void Write(float value) => Values.Add(value);

    public void Write(double value) => Values.Add(value);

    public void Write(Vector2 value) => Values.Add(value);

    /// <summary>Records the value as a reader would get it: on its grid.</summary>
    public void WriteFixed(float value, int fractionBits) => Values.Add(OnGrid(value, fractionBits));

    public void WriteFixed(Vector2 value, int fractionBits) => Values.Add(new Vector2(OnGrid(value.X, fractionBits), OnGrid(value.Y, fractionBits)));

    private static float OnGrid(float value, int fractionBits) => (float)(Math.Round(value * (double)(1L << fractionBits)) / (1L << fractionBits));

    public void WritePacked(ReadOnlySpan<byte> record) => Values.Add(record.ToArray());

    /// <summary>What the next write is told: a keyframe unless the test says otherwise.</summary>
    public bool IsKeyframe { get; set; } = true;

    public int ReadPacked(Span<byte> into)
    {
        var record = Read<byte[]>();
        if (Failed || record.Length > into.Length)
        {
            Failed = true;
            return 0;
        }

        record.CopyTo(into);
        return record.Length;
    }

    /// <summary>The character state in a packet written by a character (a record of its own stream).</summary>
    public CharacterState Character(CharacterStreamReceiver? receiver = null)
    {
        var record = Assert.IsType<byte[]>(Assert.Single(Values));
        Assert.True((receiver ?? new CharacterStreamReceiver()).Read(record, out var state, out _, out _));
        return state;
    }

    public bool ReadBool() => Read<bool>();

    public int ReadInt() => Read<int>();

    public float ReadFloat() => Read<float>();

    public double ReadDouble() => Read<double>();

    public Vector2 ReadVector2() => Read<Vector2>();

    /// <summary>A character's state packet, a keyframe; <paramref name="previousAge"/> 0 carries no previous state.</summary>
    public static TestStream Packet(Vector2 position, Vector2 aim, bool moving = false, bool falling = false, float input = 0, int teleports = 0, Vector2 previous = default, float previousAge = 0)
    {
        var state = new CharacterState
        {
            Position = position,
            Aim = aim,
            Moving = moving,
            Falling = falling,
            Input = input,
            Teleports = teleports,
            HasPrevious = previousAge > 0,
            PreviousPosition = previous,
            PreviousAge = previousAge,
        };
        Span<byte> record = stackalloc byte[CharacterStream.MaxBytes];
        int length = new CharacterStreamSender().Write(record, state, keyframe: true);
        var s = new TestStream();
        s.WritePacked(record[..length]);
        return s;
    }

    private T Read<T>()
    {
        if (Failed || next >= Values.Count || Values[next] is not T value)
        {
            Failed = true;
            return default!;
        }

        next++;
        return value;
    }
}

/// <summary>
/// One client with the fake network service, the real player template, a floor at y = 0 and a match
/// manager whose map has one spawn point. The local player is number 1; player 2 is another human.
/// </summary>
internal sealed class CharacterRig : IDisposable
{
    private int nextView = 500;

    public CharacterRig(int character = 0, int hat = -1, int otherCharacter = 1, Vector2? spawnAt = null, bool started = true, Catalogue? catalogue = null)
    {
        Client = new FakeClient();
        if (catalogue is not null)
        {
            Client.Context.Services.Set(catalogue);
        }

        CharacterTemplates.Register(Client.Context.Templates);
        Network.Room.Properties[RoomKeys.Map] = 0;
        Network.AddJoinedPlayer(1, "Me", local: true, character: character, hat: hat);
        Network.AddJoinedPlayer(2, "Other", character: otherCharacter, hat: 0);

        Floor = new GameObject("Floor");
        Floor.Transform.Position = new Vector2(0, -0.5f);
        Floor.AddComponent<BoxCollider2D>().Size = new Vector2(200, 1);

        var mapObject = new GameObject("Map");
        var map = mapObject.AddComponent<GameMap>();
        var spawn = new GameObject("Spawn").Transform;
        spawn.SetParent(mapObject.Transform);
        spawn.Position = spawnAt ?? new Vector2(0, 0.02f);
        map.PlayerSpawnPoints.Add(spawn);

        var poolerObject = new GameObject("Pooler");
        Pooler = poolerObject.AddComponent<ObjectPooler>();
        Pooler.Pools = CharacterTemplates.Pools();

        Gm = Client.AddGameManager(g =>
        {
            g.PlayerTemplate = CharacterTemplates.PlayerTemplateName;
            g.Maps.Add(map);
        });
        Gm.Pooler = Pooler;
        Frame();
        Gm.GameStarted = started;
    }

    public FakeClient Client { get; }

    public FakeNetwork Network => Client.Network;

    public GameManager Gm { get; }

    public ObjectPooler Pooler { get; }

    public GameObject Floor { get; }

    /// <summary>The local player's character, spawned by the match on its first frame.</summary>
    public PlayerController Mine => Gm.OurPlayer!.GetComponent<PlayerController>()!;

    public IReadOnlyList<string> Errors => Client.Errors;

    public void Frame(double seconds = 1.0 / 60)
    {
        EngineContext.Current = Client.Context;
        ((ManualClock)Client.Context.Clock).Advance(seconds);
        Client.Loop.Frame();
    }

    public void Frames(int count, double seconds = 1.0 / 60)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(seconds);
        }
    }

    /// <summary>A copy of player <paramref name="owner"/>'s character as this client sees it (not ours to move).</summary>
    public PlayerController RemoteCopy(int owner, Vector2 at)
    {
        var view = NetworkView.Spawn(new TestObject(nextView++, CharacterTemplates.PlayerTemplateName, [0, 0], owner, isMine: false), at, 0);
        return view.GetComponent<PlayerController>()!;
    }

    public void Dispose() => Client.Dispose();
}
