using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Game.Tests.Fakes;
using Korvane.Game.Tests.Player;
using Korvane.Hud;
using Korvane.Match;
using Korvane.Player;

namespace Korvane.Game.Tests.Combat;

/// <summary>
/// The character rig with combat added: the armory's pools, the map's spawnable weapons, a playable area,
/// and no spawn protection unless a test asks for it. The local player "Me" (number 1) stands at the
/// origin holding its starting pistol; player 2 is another human.
/// </summary>
internal sealed class CombatRig : IDisposable
{
    public CombatRig(int character = 0, float invulnerability = 0)
    {
        Rig = new CharacterRig(character: character);
        DamagePopup.RegisterTemplate(Rig.Client.Context);
        Pooler.Pools = [.. Pooler.Pools, .. CombatTemplates.Pools(Armory.Current), new Pool(PlayerController.DamagePopupPool, DamagePopup.TemplateName, 2)];
        Map.SpawnableWeapons.AddRange(["launcher", "rifle", "shotgun"]);
        Map.Bounds = new Vector2(30, 20);
        Gm.Rules = Gm.Rules with { InvulnerabilityDuration = invulnerability, MultiKillMessages = CombatTemplates.MultiKillTable() };
    }

    public CharacterRig Rig { get; }

    public GameManager Gm => Rig.Gm;

    public GameMap Map => Gm.Maps[0];

    public ObjectPooler Pooler => Rig.Pooler;

    public FakeNetwork Network => Rig.Network;

    public PlayerController Mine => Rig.Mine;

    public InputState Input => Rig.Client.Context.Input.State;

    public void Frame(double seconds = 1.0 / 60) => Rig.Frame(seconds);

    public void Frames(int count, double seconds = 1.0 / 60) => Rig.Frames(count, seconds);

    public void Run(double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 1.0 / 60)
        {
            Frame();
        }
    }

    /// <summary>Player 2's character as this client sees it, standing still at <paramref name="feet"/> (no gravity on a remote copy).</summary>
    public PlayerController Other(Vector2 feet)
    {
        var pc = Rig.RemoteCopy(2, feet);
        Frame();
        return pc;
    }

    /// <summary>A static box; a trigger when <paramref name="trigger"/>, tagged when <paramref name="tag"/> is given.</summary>
    public GameObject Box(Vector2 centre, Vector2 size, bool trigger = false, string? tag = null)
    {
        var go = new GameObject("Box");
        if (tag is not null)
        {
            go.Tag = tag;
        }

        go.Transform.Position = centre;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A projectile from pool <paramref name="pool"/> launched as the weapon would, by <paramref name="from"/>.</summary>
    public Projectile Launch(string pool, Vector2 at, int xDir, float speed, float lifetime, PlayerInstance? from, int weaponId, float rotation = 0)
    {
        var p = Pooler.Spawn(pool, at, rotation)!.GetComponent<Projectile>()!;
        p.Reset(speed, 0, xDir, lifetime, from, weaponId, Pooler);
        p.RefreshLastPos();
        return p;
    }

    /// <summary>Active instances of pool <paramref name="pool"/>.</summary>
    public int Active(string pool) => Pooler.FindPool(pool)!.PooledObjects.Count(o => o && o.ActiveSelf);

    public IReadOnlyList<string> Errors => Rig.Errors;

    public void Dispose() => Rig.Dispose();
}
