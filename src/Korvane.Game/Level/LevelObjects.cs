using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Level;

/// <summary>
/// Builds the portals and jump pads of the active map as networked level objects. The master client
/// creates one room object per portal and pad, carrying its index in the map; every client then fills
/// in its copy from its own copy of the map data (all clients load the same map file) and links portals
/// to their exits as they appear.
/// </summary>
public static class LevelObjects
{
    /// <summary>Template of a portal.</summary>
    public const string PortalTemplate = "Portal";

    /// <summary>Template of a jump pad.</summary>
    public const string JumpPadTemplate = "JumpPad";

    private static readonly Vector2 DefaultPortalSize = new(1.1f, 1.7f);
    private static readonly Vector2 DefaultPadSize = new(1.1f, 0.4f);

    /// <summary>The live portals of the current client.</summary>
    public static IReadOnlyList<Portal> Portals => Registry().Portals;

    /// <summary>Registers the portal and jump pad templates.</summary>
    public static void RegisterTemplates(TemplateRegistry templates)
    {
        templates.Register(PortalTemplate, BuildPortal);
        templates.Register(JumpPadTemplate, BuildJumpPad);
    }

    /// <summary>
    /// Creates the level objects of <paramref name="map"/>: room objects on the master client (nothing on
    /// the others, which receive them), plain local objects when the client has no network service.
    /// Returns the number of objects created here.
    /// </summary>
    public static int Spawn(MapData map)
    {
        var network = NetworkService.Current;
        if (network is not null && !network.IsMasterClient)
        {
            return 0;
        }

        int created = 0;
        for (int i = 0; i < map.Portals.Count; i++)
        {
            var p = map.Portals[i];
            if (network is null)
            {
                var go = Templates.Instantiate(PortalTemplate, p.Center);
                Apply(go.GetComponent<Portal>()!, p);
                created++;
            }
            else if (network.InstantiateRoomObject(PortalTemplate, p.Center, 0, [i]) is not null)
            {
                created++;
            }
        }

        for (int i = 0; i < map.JumpPads.Count; i++)
        {
            var pad = map.JumpPads[i];
            if (network is null)
            {
                var go = Templates.Instantiate(JumpPadTemplate, pad.Center);
                Apply(go.GetComponent<JumpPad>()!, pad);
                created++;
            }
            else if (network.InstantiateRoomObject(JumpPadTemplate, pad.Center, 0, [i]) is not null)
            {
                created++;
            }
        }

        return created;
    }

    /// <summary>Fills a portal copy from the active map when its networked object names a map portal.</summary>
    internal static void Configure(Portal portal)
    {
        if (MapIndex(portal.View) is { } index && ActiveMapData() is { } map && index < map.Portals.Count)
        {
            Apply(portal, map.Portals[index]);
        }
    }

    /// <summary>Fills a jump pad copy from the active map when its networked object names a map pad.</summary>
    internal static void Configure(JumpPad pad)
    {
        if (MapIndex(pad.View) is { } index && ActiveMapData() is { } map && index < map.JumpPads.Count)
        {
            Apply(pad, map.JumpPads[index]);
            pad.MapIndex = index;
        }
    }

    /// <summary>Sets a portal's shape, arrival offset and exit ids from map data, and links its exits.</summary>
    public static void Apply(Portal portal, MapPortal data)
    {
        portal.MapId = data.Id;
        portal.GameObject.Name = data.Name;
        portal.ExitPoint = data.ExitPoint;
        portal.ExitIds = [.. data.Exits];
        if (portal.GetComponent<BoxCollider2D>() is { } box && data.Size.X > 0 && data.Size.Y > 0)
        {
            box.Size = data.Size;
        }

        LinkAll();
    }

    /// <summary>Sets a jump pad's shape and force from map data.</summary>
    public static void Apply(JumpPad pad, MapJumpPad data)
    {
        pad.Force = data.Force;
        if (pad.GetComponent<BoxCollider2D>() is { } box && data.Size.X > 0 && data.Size.Y > 0)
        {
            box.Size = data.Size;
            box.Offset = Vector2.Zero;
        }
    }

    internal static void Register(Portal portal)
    {
        var list = Registry().Portals;
        if (!list.Contains(portal))
        {
            list.Add(portal);
        }

        LinkAll();
    }

    internal static void Unregister(Portal portal)
    {
        if (EngineContext.Current is null)
        {
            return;
        }

        Registry().Portals.Remove(portal);
    }

    /// <summary>Resolves every map-built portal's exit ids to the portals present now; redraws those that changed.</summary>
    private static void LinkAll()
    {
        var list = Registry().Portals;
        list.RemoveAll(p => !p);
        foreach (var portal in list)
        {
            if (portal.MapId < 0)
            {
                continue;
            }

            var exits = new List<Portal>();
            foreach (int id in portal.ExitIds)
            {
                var target = list.Find(p => p.MapId == id);
                if (target is not null)
                {
                    exits.Add(target);
                }
            }

            portal.Exit = exits;

            // The two ends of a pair wear the pair's two colours.
            if (portal.Normal?.GetComponent<SpriteLook>() is { } look)
            {
                look.Sprite = exits.Exists(e => e.MapId < portal.MapId && e.ExitIds.Contains(portal.MapId)) ? "portal.b" : "portal.a";
            }

            if (portal.ExitLength != exits.Count)
            {
                portal.RefreshGraphics();
            }
        }
    }

    private static int? MapIndex(NetworkView? view)
    {
        var data = view?.InstantiationData;
        return data is { Count: > 0 } && data[0] is int i && i >= 0 ? i : null;
    }

    private static MapData? ActiveMapData()
    {
        var gm = GameManager.Instance;
        return EngineObject.Exists(gm) ? gm.ActiveMap?.Data : null;
    }

    private static GameObject BuildPortal()
    {
        var go = new GameObject(PortalTemplate) { Tag = Portal.PortalTag };
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = DefaultPortalSize;
        var portal = go.AddComponent<Portal>();
        portal.AudioSource = go.AddComponent<OneShotAudio>();
        portal.Normal = Graphic(go.Transform, "Normal", "portal.a", 8, 12f, loop: true);
        portal.ExitOnly = Graphic(go.Transform, "ExitOnly", "portal.exit", 8, 12f, loop: true);
        go.AddComponent<NetworkView>();
        return go;
    }

    private static GameObject BuildJumpPad()
    {
        var go = new GameObject(JumpPadTemplate) { Tag = JumpPad.JumpPadTag };
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = DefaultPadSize;
        var pad = go.AddComponent<JumpPad>();
        pad.AudioSource = go.AddComponent<OneShotAudio>();
        var graphic = Graphic(go.Transform, "Spring", "jumppad.launch", 6, 20f, loop: false);
        graphic.Transform.LocalPosition = new Vector2(0, -DefaultPadSize.Y / 2f);
        pad.Look = graphic.GetComponent<SpriteLook>();
        go.AddComponent<NetworkView>();
        return go;
    }

    private static GameObject Graphic(Transform parent, string name, string animation, int frames, float fps, bool loop)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, worldPositionStays: false);
        var look = Visuals.Sprite(go, animation, sortingOrder: 2, animated: true);
        look.Frames = frames;
        look.Fps = fps;
        look.Loop = loop;
        if (!loop)
        {
            look.StartFinished = true;
        }

        return go;
    }

    private static PortalRegistry Registry()
    {
        var services = EngineContext.RequireCurrent().Services;
        var registry = services.Get<PortalRegistry>();
        if (registry is null)
        {
            registry = new PortalRegistry();
            services.Set(registry);
        }

        return registry;
    }

    private sealed class PortalRegistry
    {
        public readonly List<Portal> Portals = [];
    }
}

/// <summary>Creates the active map's portals and jump pads once the match has activated a map.</summary>
public sealed class LevelObjectSpawner : Behaviour
{
    /// <summary>Objects created by this client (0 on clients that receive them).</summary>
    public int Created { get; private set; }

    /// <summary>The map's objects have been handled.</summary>
    public bool Done { get; private set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Done)
        {
            return;
        }

        var gm = GameManager.Instance;
        if (!Exists(gm) || gm.ActiveMap?.Data is not { } map)
        {
            return;
        }

        Done = true;
        Created = LevelObjects.Spawn(map);
    }
}
