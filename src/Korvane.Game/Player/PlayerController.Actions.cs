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
    public bool matchRunning => !gm || (gm!.gameStarted && !gm.isGameOver);

    /// <summary>
    /// Reads the local player's input: move, aim, fire, jump, melee, grenade and emotes. While the
    /// in-match menu is open the character stands still; until the match starts, and after it ends, it can
    /// only emote. Input comes from the match controls when the scene has them.
    /// </summary>
    public void HandleInputs()
    {
        var mc = movementController ? movementController : null;
        moving = mc is not null && mc.velocity.X != 0 && mc.isGrounded && xInput != 0;
        if (gm && (gm!.ui?.isMenuShown ?? false))
        {
            xInput = 0;
            return;
        }

        for (int i = 0; i < EmoteButtons.Length; i++)
        {
            if (Input.GetButtonDown(EmoteButtons[i]))
            {
                SendRpc(nameof(Emote), RpcTarget.All, i);
            }
        }

        if (!matchRunning)
        {
            xInput = 0;
            return;
        }

        var controls = ControlsManager.instance;
        bool touch = controls is not null && controls.mobileControls;
        var holder = weaponHandler?.Position ?? Transform.Position;
        if (controls is not null && (touch || controls.gamepadAiming))
        {
            // A stick aims: one step from the character in the stick's direction (a centred touch stick
            // leaves the aim at the character's own x, so the facing stays).
            var aim = new Vector2(controls.aimX, controls.aimY);
            var d = aim.LengthSquared() > 0 ? Vector2.Normalize(aim) : Vector2.Zero;
            float reach = touch ? 1f : RestingAimDistance;
            mousePos = new Vector3(Transform.Position.X + (d.X * reach), holder.Y + (d.Y * reach), 0);
        }
        else if (controls is not null && !controls.mouseAiming)
        {
            RestAim(holder);
        }
        else if (EngineContext.RequireCurrent().Services.Get<IFollowCamera>() is { } camera)
        {
            mousePos = new Vector3(camera.ScreenToWorld(Input.MousePosition), 0);
        }
        else if (Camera2D.Main is { } mainCamera)
        {
            mousePos = new Vector3(mainCamera.ScreenToWorld(Input.MousePosition), 0);
        }
        else
        {
            RestAim(holder);
        }

        if (controls is not null)
        {
            xInput = touch ? controls.horizontal : controls.horizontalRaw;
            shooting = controls.shoot;
        }
        else
        {
            xInput = Input.GetAxisRaw("Horizontal");
            shooting = Input.GetButton("Fire1");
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

        mousePos = new Vector3(holder.X + (facing * RestingAimDistance), holder.Y, 0);
    }

    /// <summary>Jumps when the match runs, the character stands on ground, may jump and is not on a jump pad.</summary>
    public void Jump()
    {
        var mc = movementController;
        if (!matchRunning || isOnJumpPad || !mc || !mc!.isGrounded || !mc.allowJump)
        {
            return;
        }

        mc.Jump();
        if (aus)
        {
            aus!.PlayRandom(character?.data?.jumpSFX);
        }
    }

    /// <summary>Landing effect on every copy: a dust puff from the pool, a landing sound and the squash.</summary>
    public void Land()
    {
        var pooler = gm ? gm!.pooler : null;
        if (pooler)
        {
            pooler!.Spawn(LandDustPool, Transform.Position);
        }

        if (aus)
        {
            aus!.PlayRandom(character?.data?.landingsSFX);
        }

        var animator = character?.animator;
        if (animator)
        {
            animator!.Play("Land");
        }
    }

    /// <summary>Broadcasts a shot with the aim, position and velocity of this moment (the weapon calls it when a shot is due).</summary>
    public void OwnerShootCommand()
    {
        var mc = movementController ? movementController : null;
        SendRpc(nameof(Shoot), RpcTarget.All, mousePos, mc?.position ?? Transform.Position, mc?.velocity ?? Vector2.Zero);
    }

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
        mousePos = curMousePos;
        nMousePos = curMousePos;

        // The facing and the holder's angle follow the aim at once, so the shot leaves along it.
        FaceAndAim();
        if (curWeapon)
        {
            curWeapon!.Shoot();
        }
    }

    /// <summary>Starts a melee strike when recharged.</summary>
    public void OwnerMeleeAttack()
    {
        if (curMeleeAttackRate >= 1)
        {
            SendRpc(nameof(MeleeAttack), RpcTarget.All);
            curMeleeAttackRate = 0;
        }
    }

    /// <summary>A strike on every copy; only the owner's copy deals damage.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void MeleeAttack()
    {
        if (meleeWeapon is MeleeWeaponController melee && melee)
        {
            melee.Attack(isOwned, this);
        }
    }

    /// <summary>Throws a grenade when any are left (only the owner's count matters).</summary>
    public void OwnerThrowGrenade()
    {
        if (curGrenadeCount > 0)
        {
            curGrenadeCount -= 1;
            SendRpc(nameof(ThrowGrenade), RpcTarget.All);
        }
    }

    /// <summary>
    /// The throw on every copy (its sound); the owner creates the grenade at the grenade point, thrown
    /// from the weapon holder towards the grenade point with their distance times the throw force.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void ThrowGrenade()
    {
        if (aus)
        {
            aus!.PlayOneShot(throwGrenadeSFX);
        }

        if (!isOwned || grenadePoint is null || weaponHandler is null || string.IsNullOrEmpty(grenadeTemplate))
        {
            return;
        }

        var throwVector = (grenadePoint.Position - weaponHandler.Position) * grenadeThrowForce;
        object?[] data = [throwVector, playerInstance?.playerID ?? 0];
        var network = NetworkService.Current;
        if (network is not null && view)
        {
            network.Instantiate(grenadeTemplate, grenadePoint.Position, 0, data);
        }
        else if (Templates.Has(grenadeTemplate))
        {
            Templates.Instantiate(grenadeTemplate, grenadePoint.Position);
        }
    }

    /// <summary>Gives the body's starting weapon; its id is the complement of the body index. A body without one spawns unarmed.</summary>
    public void EquipStartingWeapon()
    {
        var weapon = character?.data?.startingWeapon;
        if (weapon is null)
        {
            return;
        }

        lastWeaponId = WeaponIds.StartingWeapon(curCharacterID);
        originalWeapon = weapon;
        curWeapon = CreateWeapon(weapon.name);
    }

    /// <summary>
    /// Takes the weapon of a pickup on every copy, replacing the one in hand. A weapon of a fixed slot
    /// keeps the id of its entry in the map's spawnable list (−1 when it has none there).
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void GrabWeapon(int id, int getFromSpawnPoint)
    {
        var map = gm ? gm!.getActiveMap : null;
        if (map is null)
        {
            return;
        }

        string? name = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.spawnableWeapons.Count ? map.spawnableWeapons[id] : null)
            : (getFromSpawnPoint >= 0 && getFromSpawnPoint < map.weaponSpawnPoints.Count ? map.weaponSpawnPoints[getFromSpawnPoint].onlySpawnThisHere : null);
        if (name is null)
        {
            Helper.LogError(this, $"\"GrabWeapon\" ({id}, {getFromSpawnPoint}) names no weapon of the active map.");
            return;
        }

        DisarmItem();
        originalWeapon = Armory.Current.GetWeapon(name)?.Definition ?? new WeaponDefinition { name = name };
        curWeapon = CreateWeapon(name);
        lastWeaponId = getFromSpawnPoint == -1 ? id : map.spawnableWeapons.IndexOf(name);
    }

    /// <summary>Destroys the weapon in hand, if any; the reference is left pointing at the destroyed object.</summary>
    public void DisarmItem()
    {
        if (curWeapon)
        {
            Destroy(curWeapon!.GameObject);
        }
    }

    /// <summary>
    /// Applies a power-up on every copy: health and shield within [0, maximum] (or refilled), grenades
    /// without limit, ammunition refilled. Every client then tells the others its result, which realigns
    /// copies that had drifted apart.
    /// </summary>
    [NetworkRpc(Caller = RpcCaller.MasterClient)]
    public void ReceivePowerUp(int id, int getFromSpawnPoint)
    {
        var map = gm ? gm!.getActiveMap : null;
        if (map is null)
        {
            return;
        }

        string? name = getFromSpawnPoint == -1
            ? (id >= 0 && id < map.spawnablePowerUps.Count ? map.spawnablePowerUps[id] : null)
            : (getFromSpawnPoint >= 0 && getFromSpawnPoint < map.powerUpSpawnPoints.Count ? map.powerUpSpawnPoints[getFromSpawnPoint].onlySpawnThisHere : null);
        var p = Armory.Current.GetPowerUp(name);
        if (p is null)
        {
            Helper.LogError(this, $"\"ReceivePowerUp\" ({id}, {getFromSpawnPoint}) names no power-up (\"{name}\").");
            return;
        }

        int maxHealth = character?.data?.maxHealth ?? 100;
        health = p.fullRefillHealth ? maxHealth : Math.Clamp(health + p.addedHealth, 0, maxHealth);
        shield = p.fullRefillShield ? maxShield : Math.Clamp(shield + p.addedShield, 0, maxShield);
        curGrenadeCount += p.addedGrenade;
        if (curWeapon && p.fullRefillAmmo)
        {
            curWeapon!.curAmmo = curWeapon.ammo;
        }

        // The owner decides its character's health, so only its copy sends the correction: the other
        // copies reach the same values from the same ordered calls, and a correction from them would be
        // refused by every receiver as not coming from the character's owner.
        if (isOwned)
        {
            SendRpc(nameof(UpdateOthers), RpcTarget.Others, health, shield);
        }
    }

    /// <summary>Shows emote <paramref name="emote"/> on this character's bubble when it has one that is ready; otherwise it is dropped.</summary>
    [NetworkRpc(Caller = RpcCaller.Owner)]
    public void Emote(int emote)
    {
        if (curEmote && curEmote!.GetComponent<IEmoteBubble>() is { } bubble && bubble.isReady)
        {
            bubble.Show(emote);
        }
    }

    /// <summary>
    /// Sends an RPC of this character to <paramref name="target"/>. A character without a networked object
    /// (offline tools) runs the handler itself when the target includes the sender.
    /// </summary>
    private void SendRpc(string method, RpcTarget target, params object?[] args)
    {
        if (view && NetworkService.Current is not null)
        {
            view!.RPC(method, target, args);
            return;
        }

        if (target is RpcTarget.Others or RpcTarget.OthersBuffered)
        {
            return;
        }

        switch (method)
        {
            case nameof(Shoot): Shoot((Vector3)args[0]!, (Vector2)args[1]!, (Vector2)args[2]!); break;
            case nameof(MeleeAttack): MeleeAttack(); break;
            case nameof(ThrowGrenade): ThrowGrenade(); break;
            case nameof(Emote): Emote((int)args[0]!); break;
            case nameof(Hurt): Hurt((int)args[0]!, (int)args[1]!, (bool)args[2]!); break;
            case nameof(TriggerDeadZone): TriggerDeadZone((Vector2)args[0]!); break;
            case nameof(UpdateOthers): UpdateOthers((int)args[0]!, (int)args[1]!); break;
        }
    }

    private Weapon? CreateWeapon(string name)
    {
        if (weaponHandler is null || !Templates.Has(name))
        {
            Helper.LogError(this, $"no weapon template \"{name}\"; the character holds nothing.");
            return null;
        }

        var go = Templates.Instantiate(name, weaponHandler.Position, weaponHandler.Rotation, weaponHandler);
        go.Transform.LocalPosition = Vector2.Zero;
        go.Transform.LocalRotation = 0;
        go.Transform.LocalScale = Vector2.One;
        var weapon = go.GetComponent<Weapon>();
        if (weapon is not null)
        {
            weapon.owner = this;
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
        if (ControlsManager.instance is { } controls && jumpListener is null)
        {
            jumpListener = Jump;
            meleeListener = OwnerMeleeAttack;
            grenadeListener = OwnerThrowGrenade;
            controls.jump.Add(jumpListener);
            controls.melee.Add(meleeListener);
            controls.grenade.Add(grenadeListener);
        }
    }

    /// <summary>The character leaves the controls' callback lists.</summary>
    private void UnregisterJump()
    {
        if (jumpListener is not null)
        {
            var controls = ControlsManager.instance;
            controls?.jump.Remove(jumpListener);
            if (meleeListener is not null)
            {
                controls?.melee.Remove(meleeListener);
            }

            if (grenadeListener is not null)
            {
                controls?.grenade.Remove(grenadeListener);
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
