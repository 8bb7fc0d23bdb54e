using System.Numerics;
using Korvane.Characters;
using Korvane.Combat;
using Korvane.Engine;
using Korvane.Engine.Presentation;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Player;

/// <summary>
/// What a character does: input, jumping and landing, shooting, melee strikes, grenades, weapons from
/// pickups and the starting weapon, power-ups and emotes. Every action others must see follows one
/// pattern: the owning client decides and calls an "Owner" operation, which checks the local
/// precondition and sends an RPC to all clients; every client, the sender included, then performs the
/// action on its copy. Pickups are the exception: the master client sees the touch and sends the RPC
/// through the server, so every client applies pickups in the same order.
/// </summary>
public sealed partial class PlayerController
{
    /// <summary>Pool of the landing dust puff.</summary>
    public const string LandDustPool = "LandDust";

    /// <summary>How far ahead of the character the aim rests when no camera converts the pointer.</summary>
    public const float RestingAimDistance = 3f;

    private Action? jumpListener;
    private Action? meleeListener;
    private Action? grenadeListener;

    /// <summary>The emote buttons of the input bindings, giving emotes 0, 1 and 2.</summary>
    private static readonly string[] EmoteButtons = ["Emote1", "Emote2", "Emote3"];

    /// <summary>The match is running: started and not over (always, outside a match).</summary>
    public bool MatchRunning => !Exists(GameManager) || GameManager.Phase == MatchPhase.Playing;

    /// <summary>
    /// Reads the local player's input: move, aim, fire, jump, melee, grenade and emotes. While the
    /// in-match menu or the chat box is open the character stands still and holds no trigger; until the
    /// match starts, and after it ends, it can only emote. Input comes from the match controls when the
    /// scene has them.
    /// </summary>
    public void HandleInputs()
    {
        var mc = MovementController ? MovementController : null;
        Moving = mc is not null && mc.Velocity.X != 0 && mc.IsGrounded && XInput != 0;
        if ((Exists(GameManager) && (GameManager.Ui?.IsMenuShown ?? false)) || (ControlsManager.Instance?.Typing ?? false))
        {
            XInput = 0;
            Shooting = false;
            return;
        }

        for (int i = 0; i < EmoteButtons.Length; i++)
        {
            if (Input.GetButtonDown(EmoteButtons[i]))
            {
                EmoteRpc.SendOrRun(this, RpcTarget.All, i);
            }
        }

        if (!MatchRunning)
        {
            XInput = 0;
            return;
        }

        var controls = ControlsManager.Instance;
        bool touch = controls is not null && controls.MobileControls;
        var holder = WeaponHandler?.Position ?? Transform.Position;
        if (controls is not null && (touch || controls.GamepadAiming))
        {
            // A stick aims: one step from the character in the stick's direction (a centred touch stick
            // leaves the aim at the character's own x, so the facing stays).
            var aim = new Vector2(controls.AimX, controls.AimY);
            var d = aim.LengthSquared() > 0 ? Vector2.Normalize(aim) : Vector2.Zero;
            float reach = touch ? 1f : RestingAimDistance;
            MousePos = new Vector3(Transform.Position.X + (d.X * reach), holder.Y + (d.Y * reach), 0);
        }
        else if (controls is not null && !controls.MouseAiming)
        {
            RestAim(holder);
        }
        else if (EngineContext.RequireCurrent().Services.Get<IFollowCamera>() is { } camera)
        {
            MousePos = new Vector3(camera.ScreenToWorld(Input.MousePosition), 0);
        }
        else if (Camera2D.Main is { } mainCamera)
        {
            MousePos = new Vector3(mainCamera.ScreenToWorld(Input.MousePosition), 0);
        }
        else
        {
            RestAim(holder);
        }

        if (controls is not null)
        {
            XInput = touch ? controls.Horizontal : controls.HorizontalRaw;
            Shooting = controls.Shoot;
        }
        else
        {
            XInput = Input.GetAxisRaw("Horizontal");
            Shooting = Input.GetButton("Fire1");
            if (Input.GetButton("Jump"))
            {
                Jump();
            }
        }

        // With touch controls the HUD's buttons strike and throw (through the controls' callback lists).
        if (!touch)
        {
            if (Input.GetButtonDown("Fire2"))
            {
                OwnerMeleeAttack();
            }

            if (Input.GetButtonDown("Fire3"))
            {
                OwnerThrowGrenade();
            }
        }
    }

    /// <summary>No pointer aims (headless, or before the mouse is touched): the aim rests straight ahead at chest height.</summary>
    private void RestAim(Vector2 holder)
    {
        float facing = Transform.LocalScale.X < 0 ? -1 : 1;
        float x = Input.GetAxisRaw("Horizontal");
        if (x != 0)
        {
            facing = MathF.Sign(x);
        }

        MousePos = new Vector3(holder.X + (facing * RestingAimDistance), holder.Y, 0);
    }

    /// <summary>Jumps when the match runs, the character stands on ground, may jump and is not on a jump pad.</summary>
    public void Jump()
    {
        var mc = MovementController;
        if (!MatchRunning || IsOnJumpPad || !Exists(mc) || !mc.IsGrounded || !mc.AllowJump)
        {
            return;
        }

        mc.Jump();
        if (Exists(AudioSource))
        {
            AudioSource.PlayRandom(CurCharacter?.Data?.JumpSFX);
        }
    }

    /// <summary>Landing effect on every copy: a dust puff from the pool, a landing sound and the squash.</summary>
    public void Land()
    {
        var pooler = Exists(GameManager) ? GameManager.Pooler : null;
        if (Exists(pooler))
        {
            pooler.Spawn(LandDustPool, Transform.Position);
        }

        if (Exists(AudioSource))
        {
            AudioSource.PlayRandom(CurCharacter?.Data?.LandingsSFX);
        }

        var animator = CurCharacter?.Animator;
        if (Exists(animator))
        {
            animator.Play("Land");
        }
    }

    /// <summary>Broadcasts a shot with the aim, position and velocity of this moment (the weapon calls it when a shot is due).</summary>
    public void OwnerShootCommand()
    {
        var mc = MovementController ? MovementController : null;
        ShootRpc.SendOrRun(this, RpcTarget.All, MousePos, mc?.Position ?? Transform.Position, mc?.Velocity ?? Vector2.Zero);
    }

    /// <summary>Sends <see cref="Shoot"/>.</summary>
    public static readonly RpcMethod<PlayerController, Vector3, Vector2, Vector2> ShootRpc = new(nameof(Shoot));

    /// <summary>
    /// A shot on every copy: the copy takes the shooter's aim of the moment and fires along it. Position
    /// and velocity are the owner's of that moment; a remote copy leaves its body where its snapshots put
    /// it (it is drawn a little behind its owner, and a velocity written into its weightless body kept it
    /// floating after a shot in the air), so its shots leave from the gun where it is seen. Only the
    /// owner's projectiles deal damage.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void Shoot(Vector3 curMousePos, Vector2 curPlayerPos, Vector2 curVelocity)
    {
        MousePos = curMousePos;
        TargetMousePos = curMousePos;

        // The facing and the holder's angle follow the aim at once, so the shot leaves along it.
        FaceAndAim();
        if (Exists(CurWeapon))
        {
            CurWeapon.Shoot();
        }
    }

    /// <summary>Starts a melee strike when recharged.</summary>
    public void OwnerMeleeAttack()
    {
        if (CurMeleeAttackRate >= 1)
        {
            MeleeAttackRpc.SendOrRun(this, RpcTarget.All);
            CurMeleeAttackRate = 0;
        }
    }

    /// <summary>Sends <see cref="MeleeAttack"/>.</summary>
    public static readonly RpcMethod<PlayerController> MeleeAttackRpc = new(nameof(MeleeAttack));

    /// <summary>A strike on every copy; only the owner's copy deals damage.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void MeleeAttack()
    {
        if (MeleeWeapon is MeleeWeaponController melee && melee)
        {
            melee.Attack(IsOwned, this);
        }
    }

    /// <summary>Throws a grenade when any are left (only the owner's count matters).</summary>
    public void OwnerThrowGrenade()
    {
        if (CurGrenadeCount > 0)
        {
            CurGrenadeCount -= 1;
            ThrowGrenadeRpc.SendOrRun(this, RpcTarget.All);
        }
    }

    /// <summary>Sends <see cref="ThrowGrenade"/>.</summary>
    public static readonly RpcMethod<PlayerController> ThrowGrenadeRpc = new(nameof(ThrowGrenade));

    /// <summary>
    /// The throw on every copy (its sound); the owner creates the grenade at the grenade point, thrown
    /// from the weapon holder towards the grenade point with their distance times the throw force.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void ThrowGrenade()
    {
        if (Exists(AudioSource))
        {
            AudioSource.PlayOneShot(ThrowGrenadeSFX);
        }

        if (!IsOwned || GrenadePoint is null || WeaponHandler is null || string.IsNullOrEmpty(GrenadeTemplate))
        {
            return;
        }

        var throwVector = (GrenadePoint.Position - WeaponHandler.Position) * GrenadeThrowForce;
        object?[] data = [throwVector, PlayerInstance?.PlayerId ?? 0];
        var network = NetworkService.Current;
        if (network is not null && View)
        {
            network.Instantiate(GrenadeTemplate, GrenadePoint.Position, 0, data);
        }
        else if (Templates.Has(GrenadeTemplate))
        {
            Templates.Instantiate(GrenadeTemplate, GrenadePoint.Position);
        }
    }

    /// <summary>Gives the body's starting weapon; its id is the complement of the body index. A body without one spawns unarmed.</summary>
    public void EquipStartingWeapon()
    {
        var weapon = CurCharacter?.Data?.StartingWeapon;
        if (weapon is null)
        {
            return;
        }

        LastWeaponId = WeaponIds.StartingWeapon(CurCharacterId);
        OriginalWeapon = weapon;
        CurWeapon = CreateWeapon(weapon.Name);
    }

    /// <summary>Sends <see cref="GrabWeapon"/>.</summary>
    public static readonly RpcMethod<PlayerController, int, int> GrabWeaponRpc = new(nameof(GrabWeapon));

    /// <summary>
    /// Takes the weapon of a pickup on every copy, replacing the one in hand. A weapon of a fixed slot
    /// keeps the id of its entry in the map's spawnable list (−1 when it has none there).
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        var map = Exists(GameManager) ? GameManager.ActiveMap : null;
        if (map is null)
        {
            return;
        }

        string? name = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.SpawnableWeapons.Count ? map.SpawnableWeapons[id] : null)
            : (getFromSpawnPoint >= 0 && getFromSpawnPoint < map.WeaponSpawnPoints.Count ? map.WeaponSpawnPoints[getFromSpawnPoint].OnlySpawnThisHere : null);
        if (name is null)
        {
            Helper.LogError(this, $"\"GrabWeapon\" ({id}, {getFromSpawnPoint}) names no weapon of the active map.");
            return;
        }

        DisarmItem();
        OriginalWeapon = Armory.Current.GetWeapon(name)?.Definition ?? new WeaponDefinition { Name = name };
        CurWeapon = CreateWeapon(name);
        LastWeaponId = getFromSpawnPoint == -1 ? id : map.SpawnableWeapons.IndexOf(name);
    }

    /// <summary>Destroys the weapon in hand, if any; the reference is left pointing at the destroyed object.</summary>
    public void DisarmItem()
    {
        if (Exists(CurWeapon))
        {
            Destroy(CurWeapon.GameObject);
        }
    }

    /// <summary>Sends <see cref="ReceivePowerUp"/>.</summary>
    public static readonly RpcMethod<PlayerController, int, int> ReceivePowerUpRpc = new(nameof(ReceivePowerUp));

    /// <summary>
    /// Applies a power-up on every copy: health and shield within [0, maximum] (or refilled), grenades
    /// without limit, ammunition refilled. Every client then tells the others its result, which realigns
    /// copies that had drifted apart.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        var map = Exists(GameManager) ? GameManager.ActiveMap : null;
        if (map is null)
        {
            return;
        }

        string? name = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.SpawnablePowerUps.Count ? map.SpawnablePowerUps[id] : null)
            : (getFromSpawnPoint >= 0 && getFromSpawnPoint < map.PowerUpSpawnPoints.Count ? map.PowerUpSpawnPoints[getFromSpawnPoint].OnlySpawnThisHere : null);
        var p = Armory.Current.GetPowerUp(name);
        if (p is null)
        {
            Helper.LogError(this, $"\"ReceivePowerUp\" ({id}, {getFromSpawnPoint}) names no power-up (\"{name}\").");
            return;
        }

        int maxHealth = CurCharacter?.Data?.MaxHealth ?? 100;
        Health = p.FullRefillHealth ? maxHealth : Math.Clamp(Health + p.AddedHealth, 0, maxHealth);
        Shield = p.FullRefillShield ? MaxShield : Math.Clamp(Shield + p.AddedShield, 0, MaxShield);
        CurGrenadeCount += p.AddedGrenade;
        if (Exists(CurWeapon) && p.FullRefillAmmo)
        {
            CurWeapon.CurAmmo = CurWeapon.Data.Ammo;
        }

        // The owner decides its character's health, so only its copy sends the correction: the other
        // copies reach the same values from the same ordered calls, and a correction from them would be
        // refused by every receiver as not coming from the character's owner.
        if (IsOwned)
        {
            UpdateOthersRpc.SendOrRun(this, RpcTarget.Others, Health, Shield);
        }
    }

    /// <summary>Sends <see cref="Emote"/>.</summary>
    public static readonly RpcMethod<PlayerController, int> EmoteRpc = new(nameof(Emote));

    /// <summary>Shows emote <paramref name="emote"/> on this character's bubble when it has one that is ready; otherwise it is dropped.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void Emote(int emote)
    {
        if (Exists(CurEmote) && CurEmote.GetComponent<IEmoteBubble>() is { } bubble && bubble.IsReady)
        {
            bubble.Show(emote);
        }
    }

    private Weapon? CreateWeapon(string name)
    {
        if (WeaponHandler is null || !Templates.Has(name))
        {
            Helper.LogError(this, $"no weapon template \"{name}\"; the character holds nothing.");
            return null;
        }

        var go = Templates.Instantiate(name, WeaponHandler.Position, WeaponHandler.Rotation, WeaponHandler);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalRotation = 0;
        go.Transform.LocalScale = Vector2.One;
        var weapon = go.GetComponent<Weapon>();
        if (weapon is not null)
        {
            weapon.Owner = this;
        }

        return weapon;
    }

    /// <summary>
    /// The local player's character joins the controls' jump, melee and grenade callback lists (the touch
    /// buttons raise the last two). Without controls (tests, a bare scene) <see cref="HandleInputs"/> reads
    /// the "Jump" button itself, every frame while it is held.
    /// </summary>
    private void RegisterJump()
    {
        if (ControlsManager.Instance is { } controls && jumpListener is null)
        {
            jumpListener = Jump;
            meleeListener = OwnerMeleeAttack;
            grenadeListener = OwnerThrowGrenade;
            controls.JumpPressed.Add(jumpListener);
            controls.Melee.Add(meleeListener);
            controls.Grenade.Add(grenadeListener);
        }
    }

    /// <summary>The character leaves the controls' callback lists.</summary>
    private void UnregisterJump()
    {
        if (jumpListener is not null)
        {
            var controls = ControlsManager.Instance;
            controls?.JumpPressed.Remove(jumpListener);
            if (meleeListener is not null)
            {
                controls?.Melee.Remove(meleeListener);
            }

            if (grenadeListener is not null)
            {
                controls?.Grenade.Remove(grenadeListener);
            }

            jumpListener = null;
            meleeListener = null;
            grenadeListener = null;
        }
    }

    private void BindEmote(GameObject bubble)
    {
        if (bubble.GetComponent<IEmoteBubble>() is { } b)
        {
            b.Bind(this);
        }
    }
}
