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
    public List<Portal> Exit = [];

    /// <summary>Offset from the portal's position to the arrival point (and where its effects appear).</summary>
    public Vector2 ExitPoint;

    /// <summary>Pool of the entry effect.</summary>
    public string PortalEnterVFX = CharacterTemplates.PortalEnterPool;

    /// <summary>Pool of the exit effect.</summary>
    public string PortalExitVFX = CharacterTemplates.PortalExitPool;

    /// <summary>Graphics of a portal with exits.</summary>
    public GameObject? Normal;

    /// <summary>Graphics of an exit-only portal.</summary>
    public GameObject? ExitOnly;

    /// <summary>Raised when a character enters this portal.</summary>
    public readonly CallbackList<PlayerController> OnPlayerEnter = new();

    /// <summary>Raised when a character arrives at this portal.</summary>
    public readonly CallbackList<PlayerController> OnPlayerArrived = new();

    /// <summary>Last exit count the graphics were drawn for.</summary>
    public int ExitLength = -1;

    /// <summary>Played on every client when a character enters.</summary>
    public string EnterSound = "portal.in";

    /// <summary>Played on every client when a character arrives.</summary>
    public string ExitSound = "portal.out";

    /// <summary>Sound source of the portal.</summary>
    public OneShotAudio? AudioSource;

    /// <summary>The portal's id in its map (exits name portals by it); −1 when not built from a map.</summary>
    public int MapId = -1;

    /// <summary>Ids of the exits in the map, resolved to <see cref="Exit"/> as the portals appear.</summary>
    public List<int> ExitIds = [];

    /// <summary>The networked object of this portal.</summary>
    public NetworkView? View;

    /// <summary>Participant numbers of characters that have arrived here and not yet left the trigger.</summary>
    public List<int> Arriving { get; private set; } = [];

    /// <summary>Where arriving characters are placed and this portal's effects appear.</summary>
    public Vector2 ArrivalPoint => Transform.Position + ExitPoint;

    /// <summary>Sends <see cref="TriggerPortal"/>.</summary>
    public static readonly RpcMethod<Portal, int> TriggerPortalRpc = new(nameof(TriggerPortal));

    /// <summary>
    /// A character enters this portal (every client): entry effect, a choice of exit (the first one below
    /// two exits, otherwise uniformly at random; each client draws its own, the owner's stream settles
    /// where the character is seen), arrival there.
    /// </summary>
    [NetworkRpc]
    public void TriggerPortal(int participant)
    {
        var gm = GameManager.Instance;
        var pc = Exists(gm) && gm.Roster.GetPlayerInstance(participant) is { } record ? gm.Roster.GetPlayerControllerOfPlayer(record) : null;
        if (pc is null || !pc || Exit.Count == 0)
        {
            return;
        }

        DoPortalEnterVFX();
        var target = Exit.Count < 2 ? Exit[0] : Exit[Random.Range(0, Exit.Count)];
        if (target)
        {
            target.DoPortalArrive(pc);
        }

        OnPlayerEnter.Raise(pc);
    }

    /// <summary>Receives <paramref name="player"/> at this portal: guard, teleport, exit effect.</summary>
    public void DoPortalArrive(PlayerController player)
    {
        if (player.PlayerInstance is { } record)
        {
            Arriving.Add(record.PlayerId);
        }

        player.Teleport(new Vector3(ArrivalPoint, 0));
        DoPortalExitVFX();
        OnPlayerArrived.Raise(player);
    }

    /// <summary>Entry effect at the arrival point.</summary>
    public void DoPortalEnterVFX()
    {
        Pooler()?.Spawn(PortalEnterVFX, ArrivalPoint);
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(EnterSound);
        }
    }

    /// <summary>Exit effect at the arrival point.</summary>
    public void DoPortalExitVFX()
    {
        Pooler()?.Spawn(PortalExitVFX, ArrivalPoint);
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(ExitSound);
        }
    }

    /// <summary>Shows the graphics that fit the exit count.</summary>
    public void RefreshGraphics()
    {
        ExitLength = Exit.Count;
        Normal?.SetActive(Exit.Count > 0);
        ExitOnly?.SetActive(Exit.Count == 0);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        Arriving = [];
        View ??= GetComponent<NetworkView>();
        LevelObjects.Configure(this);
        RefreshGraphics();
        LevelObjects.Register(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy() => LevelObjects.Unregister(this);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider2D other)
    {
        if (Exit.Count == 0 || other.Tag != CharacterTemplates.PlayerTag)
        {
            return;
        }

        var pc = other.GetComponentInParent<PlayerController>();
        if (pc is null || !pc || !pc.IsOwned || pc.PlayerInstance is not { } record)
        {
            return;
        }

        if (Arriving.Contains(record.PlayerId))
        {
            return;
        }

        if (View)
        {
            TriggerPortalRpc.Send(this, RpcTarget.All, record.PlayerId);
        }
        else
        {
            TriggerPortal(record.PlayerId);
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
        if (pc is not null && pc.PlayerInstance is { } record)
        {
            Arriving.Remove(record.PlayerId);
        }
    }

    private static ObjectPooler? Pooler()
    {
        var gm = GameManager.Instance;
        return Exists(gm) ? gm.Pooler : null;
    }
}
