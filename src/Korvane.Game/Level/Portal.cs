using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Level;

/// <summary>
/// A networked level object that sends a character walking into it to one of its exits. Only the client
/// that owns the character reacts to the contact and tells every client with "TriggerPortal", so every
/// client plays the same effects. A portal without exits only receives. A character that has just
/// arrived is ignored by its arrival portal until it has left that portal's trigger once, which makes
/// two-way pairs work.
/// </summary>
public sealed class Portal : Behaviour
{
    /// <summary>Tag of portal areas.</summary>
    public const string PortalTag = "Portal";

    /// <summary>Exit portals; empty makes this an exit-only portal.</summary>
    public List<Portal> exit = [];

    /// <summary>Offset from the portal's position to the arrival point (and where its effects appear).</summary>
    public Vector2 exitPoint;

    /// <summary>Pool of the entry effect.</summary>
    public string portalEnterVFX = CharacterTemplates.PortalEnterPool;

    /// <summary>Pool of the exit effect.</summary>
    public string portalExitVFX = CharacterTemplates.PortalExitPool;

    /// <summary>Graphics of a portal with exits.</summary>
    public GameObject? normal;

    /// <summary>Graphics of an exit-only portal.</summary>
    public GameObject? exitOnly;

    /// <summary>Raised when a character enters this portal.</summary>
    public readonly CallbackList<PlayerController> onPlayerEnter = new();

    /// <summary>Raised when a character arrives at this portal.</summary>
    public readonly CallbackList<PlayerController> onPlayerArrived = new();

    /// <summary>Last exit count the graphics were drawn for.</summary>
    public int exitLength = -1;

    /// <summary>Played on every client when a character enters.</summary>
    public string enterSound = "portal.in";

    /// <summary>Played on every client when a character arrives.</summary>
    public string exitSound = "portal.out";

    /// <summary>Sound source of the portal.</summary>
    public OneShotAudio? aus;

    /// <summary>The portal's id in its map (exits name portals by it); −1 when not built from a map.</summary>
    public int mapId = -1;

    /// <summary>Ids of the exits in the map, resolved to <see cref="exit"/> as the portals appear.</summary>
    public List<int> exitIds = [];

    /// <summary>The networked object of this portal.</summary>
    public NetworkView? view;

    /// <summary>Participant numbers of characters that have arrived here and not yet left the trigger.</summary>
    public List<int> arriving { get; private set; } = [];

    /// <summary>Where arriving characters are placed and this portal's effects appear.</summary>
    public Vector2 ArrivalPoint => Transform.Position + exitPoint;

    /// <summary>
    /// A character enters this portal (every client): entry effect, a choice of exit (the first one below
    /// two exits, otherwise uniformly at random; each client draws its own, the owner's stream settles
    /// where the character is seen), arrival there.
    /// </summary>
    [NetworkRpc]
    public void TriggerPortal(int participant)
    {
        var gm = GameManager.instance;
        var record = gm ? gm!.GetPlayerInstance(participant) : null;
        var pc = record is not null ? gm!.GetPlayerControllerOfPlayer(record) : null;
        if (pc is null || !pc || exit.Count == 0)
        {
            return;
        }

        DoPortalEnterVFX();
        var target = exit.Count < 2 ? exit[0] : exit[Random.Range(0, exit.Count)];
        if (target)
        {
            target.DoPortalArrive(pc);
        }

        onPlayerEnter.Raise(pc);
    }

    /// <summary>Receives <paramref name="player"/> at this portal: guard, teleport, exit effect.</summary>
    public void DoPortalArrive(PlayerController player)
    {
        if (player.playerInstance is { } record)
        {
            arriving.Add(record.playerID);
        }

        player.Teleport(new Vector3(ArrivalPoint, 0));
        DoPortalExitVFX();
        onPlayerArrived.Raise(player);
    }

    /// <summary>Entry effect at the arrival point.</summary>
    public void DoPortalEnterVFX()
    {
        Pooler()?.Spawn(portalEnterVFX, ArrivalPoint);
        if (aus)
        {
            aus!.PlayOneShot(enterSound);
        }
    }

    /// <summary>Exit effect at the arrival point.</summary>
    public void DoPortalExitVFX()
    {
        Pooler()?.Spawn(portalExitVFX, ArrivalPoint);
        if (aus)
        {
            aus!.PlayOneShot(exitSound);
        }
    }

    /// <summary>Shows the graphics that fit the exit count.</summary>
    public void RefreshGraphics()
    {
        exitLength = exit.Count;
        normal?.SetActive(exit.Count > 0);
        exitOnly?.SetActive(exit.Count == 0);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        arriving = [];
        view ??= GetComponent<NetworkView>();
        LevelObjects.Configure(this);
        RefreshGraphics();
        LevelObjects.Register(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LevelObjects.Unregister(this);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (exit.Count == 0 || other.Tag != CharacterTemplates.PlayerTag)
        {
            return;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        if (pc is null || !pc || !pc.isOwned || pc.playerInstance is not { } record)
        {
            return;
        }

        if (arriving.Contains(record.playerID))
        {
            return;
        }

        if (view)
        {
            view!.RPC(nameof(TriggerPortal), RpcTarget.All, record.playerID);
        }
        else
        {
            TriggerPortal(record.playerID);
        }
    }

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider2D other)
    {
        if (other.Tag != CharacterTemplates.PlayerTag)
        {
            return;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        if (pc is not null && pc.playerInstance is { } record)
        {
            arriving.Remove(record.playerID);
        }
    }

    private static ObjectPooler? Pooler()
    {
        var gm = GameManager.instance;
        return gm ? gm!.pooler : null;
    }
}
