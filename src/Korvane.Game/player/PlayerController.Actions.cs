using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.Physics;
using Korvane.Engine.Presentation;

namespace Korvane;

/// <summary>
/// The character's actions that movement needs today: input, jumping, landing, the starting weapon's
/// bookkeeping and a plain death. Shooting, melee, grenades, pickups, emotes, damage and the dead zone
/// join these on the combat side. Input comes from the match controls when the scene has them.
/// </summary>
public sealed partial class PlayerController
{
    private Action? jumpListener;

    /// <summary>Pool of the landing dust puff.</summary>
    public const string LandDustPool = "LandDust";

    /// <summary>How far ahead of the character the aim rests when no camera converts the pointer.</summary>
    public const float RestingAimDistance = 3f;

    /// <summary>The match is running: started and not over (always, outside a match).</summary>
    public bool matchRunning => !gm || (gm!.gameStarted && !gm.isGameOver);

    /// <summary>
    /// Reads the local player's input: move, aim, fire and jump. Until the match starts, and after it
    /// ends, the character stands still.
    /// </summary>
    public void HandleInputs()
    {
        var mc = movementController ? movementController : null;
        moving = mc is not null && mc.velocity.X != 0 && mc.isGrounded && xInput != 0;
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
            return;
        }

        xInput = Input.GetAxisRaw("Horizontal");
        shooting = Input.GetButton("Fire1");
        if (Input.GetButton("Jump"))
        {
            Jump();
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

    /// <summary>
    /// Records the body's starting weapon as the one in hand: its id is the complement of the body index.
    /// The weapon object itself is created by the weapons once they exist; a body without one spawns unarmed.
    /// </summary>
    public void EquipStartingWeapon()
    {
        var weapon = character?.data?.startingWeapon;
        if (weapon is null)
        {
            return;
        }

        lastWeaponId = ~curCharacterID;
        originalWeapon = weapon;
        if (weaponHandler is not null && Templates.Has(weapon.name))
        {
            var go = Templates.Instantiate(weapon.name, weaponHandler.Position, weaponHandler.Rotation, weaponHandler);
            curWeapon = go.Transform;
        }
    }

    /// <summary>Destroys the weapon in hand, if any; the reference is left pointing at the destroyed object.</summary>
    public void DisarmItem()
    {
        if (curWeapon)
        {
            Destroy(curWeapon!.GameObject);
        }
    }

    /// <summary>Death on this copy: no more body or colliders; the owner removes the character a second later.</summary>
    private void Die()
    {
        isDead = true;
        if (movementController)
        {
            movementController!.DestroyRigidbody();
        }

        foreach (var collider in GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            collider.Enabled = false;
        }

        if (isOwned && view)
        {
            Invoke(nameof(NetworkDestroy), 1f);
        }
    }

    private void NetworkDestroy()
    {
        if (view)
        {
            NetworkService.Current?.Destroy(view!);
        }
    }

    /// <summary>The dead-zone fall is decided on the combat side.</summary>
    private void DeadZoneTest()
    {
    }

    /// <summary>
    /// The local player's character joins the controls' jump callback list. Without controls (tests, a bare
    /// scene) <see cref="HandleInputs"/> reads the "Jump" button itself, every frame while it is held.
    /// </summary>
    private void RegisterJump()
    {
        if (ControlsManager.instance is { } controls && jumpListener is null)
        {
            jumpListener = Jump;
            controls.jump.Add(jumpListener);
        }
    }

    /// <summary>The character leaves the controls' jump callback list.</summary>
    private void UnregisterJump()
    {
        if (jumpListener is not null)
        {
            ControlsManager.instance?.jump.Remove(jumpListener);
            jumpListener = null;
        }
    }

    private void BindEmote(GameObject bubble)
    {
        _ = bubble;
    }
}
