using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Presentation;
using Korvane.Engine.UI;
using Korvane.Game.Tests.Fakes;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Platform;
using Korvane.Player;

namespace Korvane.Game.Tests.Hud;

/// <summary>
/// One client with the fake network service, the real character template, a floor, a map with one spawn
/// point and the match's camera, controls and HUD as the game scene builds them. The local player is
/// number 1 ("Me"); player 2 ("Other") is another human. Sounds go to a capturing backend.
/// </summary>
internal sealed class HudRig : IDisposable
{
    public HudRig(bool mobile = false, Vector2? bounds = null, Action<GameManager>? configure = null, string? settingsFolder = null)
    {
        Client = new FakeClient(settingsFolder: settingsFolder);
        Audio = new CapturingAudioBackend();
        AudioSystem.For(Client.Context).Backend = Audio;
        CharacterTemplates.Register(Client.Context.Templates);
        Network.ServerTime = 1000;
        Network.Room.Properties[RoomKeys.Map] = 0;
        Network.AddJoinedPlayer(1, "Me", local: true);
        Network.AddJoinedPlayer(2, "Other", character: 1);

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector2(0, -0.5f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(400, 1);

        var mapObject = new GameObject("Map");
        Map = mapObject.AddComponent<GameMap>();
        Map.Bounds = bounds ?? new Vector2(200, 100);
        Map.Theme = "dusk";
        var spawn = new GameObject("Spawn").Transform;
        spawn.SetParent(mapObject.Transform);
        spawn.Position = new Vector2(0, 0.02f);
        Map.PlayerSpawnPoints.Add(spawn);

        var pooler = new GameObject("Pooler").AddComponent<ObjectPooler>();
        pooler.Pools = CharacterTemplates.Pools();

        Gm = Client.AddGameManager(g =>
        {
            g.PlayerTemplate = CharacterTemplates.PlayerTemplateName;
            g.Maps.Add(Map);
            g.UseMobileControls = mobile;
            configure?.Invoke(g);
            Hud = MatchHud.AddToGameScene(g);
        });
        Gm.Pooler = pooler;
        Frame();
    }

    public FakeClient Client { get; }

    public FakeNetwork Network => Client.Network;

    public CapturingAudioBackend Audio { get; }

    public GameManager Gm { get; }

    public GameMap Map { get; }

    public UIManager Hud { get; private set; } = null!;

    public ControlsManager Controls => Gm.ControlsManager!;

    public CameraController Camera => Gm.GameCam!;

    public InputState Input => Client.Context.Input.State;

    public UIInput Pointer => UISystem.For(Client.Context).Input;

    public PlayerController Mine => Gm.OurPlayer!.GetComponent<PlayerController>()!;

    public IReadOnlyList<string> Errors => Client.Errors;

    /// <summary>The countdown as the room would publish it: it ends <paramref name="seconds"/> from now.</summary>
    public void StartCountdown(double seconds = 3)
    {
        Gm.StartingCountdownStarted = true;
        Gm.GameStartsIn = Network.ServerTime + seconds;
    }

    /// <summary>The match as started, <paramref name="elapsed"/> seconds ago.</summary>
    public void Start(double elapsed = 1)
    {
        StartCountdown(0);
        Gm.GameStarted = true;
        Gm.StartTime = Network.ServerTime - elapsed;
        Gm.DoneGameStart = true;
    }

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

    /// <summary>Puts a rifle-like weapon with no owner (so it never fires) in <paramref name="player"/>'s hand.</summary>
    public Weapon Arm(PlayerController player)
    {
        var weapon = Client.Context.Build(() =>
        {
            var go = new GameObject("TestWeapon");
            go.Transform.SetParent(player.Transform, worldPositionStays: false);
            var w = go.AddComponent<Weapon>();
            w.Data.Ammo = 12;
            w.Data.SightRange = 4;
            w.Data.HudIcon = "icon.weapon.rifle";
            return w;
        });
        player.CurWeapon = weapon;
        Frame();
        return weapon;
    }

    /// <summary>The screen pixel at the centre of <paramref name="element"/>.</summary>
    public static Vector2 CentreOf(UIElement element)
    {
        var r = element.ScreenRect;
        return new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2));
    }

    /// <summary>The texts of the labels of <paramref name="parent"/>'s children named <paramref name="name"/>, in order.</summary>
    public static List<Label> LabelsUnder(UIElement parent, string name)
    {
        var children = new List<UIElement>();
        parent.GetChildren(children);
        return children.Where(c => c.GameObject.Name == name)
            .Select(c => c.GetComponent<Label>() ?? c.GetComponentInChildren<Label>(includeInactive: true)!)
            .ToList();
    }

    public void Dispose() => Client.Dispose();
}
