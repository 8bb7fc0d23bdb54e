using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;

namespace Korvane.Player;

/// <summary>
/// Turns keyboard and mouse, a gamepad, or two on-screen sticks into one set of input values that the
/// local character reads: move, aim, fire, jump and the scoreboard.
/// </summary>
/// <remarks>
/// <para>Keyboard and mouse and the gamepad share one mode: the named axes and buttons of the input
/// bindings already take both (left stick on "Horizontal"/"Vertical", pad A on "Jump", the right trigger
/// on "Fire1", Back on "Scoreboard"). The stick of "AimHorizontal"/"AimVertical" (the right one unless
/// the player chose another) aims: while it is pushed past
/// <see cref="GamepadAimDeadZone"/>, <see cref="GamepadAiming"/> is set and <see cref="AimX"/>,
/// <see cref="AimY"/> carry its direction instead of the shoot stick's.</para>
/// <para><see cref="Shoot"/> is worked out after all frame updates, so the character always reads the
/// previous frame's value, whatever the order of the two updates.</para>
/// </remarks>
public sealed class ControlsManager : Behaviour
{
    /// <summary>Touch mode; set by the match.</summary>
    public bool MobileControls;

    /// <summary>Left stick: movement and stick jumps. Read in both modes.</summary>
    public Joystick? MoveStick;

    /// <summary>Right stick: aim and fire. Read in both modes.</summary>
    public Joystick? ShootStick;

    /// <summary>Deflection (0 … 1) from which the shoot stick fires.</summary>
    public float ShootingThreshold = 0.6f;

    /// <summary>Pushing the move stick up jumps.</summary>
    public bool EnableMoveStickJumping = true;

    /// <summary>Least vertical value of the move stick for a stick jump.</summary>
    public float JumpingYStart = 0.5f;

    /// <summary>Least deflection of the move stick for a stick jump.</summary>
    public float JumpingThreshold = 0.6f;

    /// <summary>Right-stick deflection from which the gamepad aims.</summary>
    public float GamepadAimDeadZone = 0.3f;

    /// <summary>Smoothed horizontal move value, −1 … 1.</summary>
    public float Horizontal;

    /// <summary>Smoothed vertical value, −1 … 1.</summary>
    public float Vertical;

    /// <summary>Unsmoothed horizontal value.</summary>
    public float HorizontalRaw;

    /// <summary>Unsmoothed vertical value.</summary>
    public float VerticalRaw;

    /// <summary>Raised when a jump is asked for (every frame while it is held).</summary>
    public readonly CallbackList JumpPressed = new();

    /// <summary>Raised by the touch melee button; the local character strikes as from the keyboard.</summary>
    public readonly CallbackList Melee = new();

    /// <summary>Raised by the touch grenade button; the local character throws as from the keyboard.</summary>
    public readonly CallbackList Grenade = new();

    /// <summary>Fire is held.</summary>
    public bool Shoot;

    /// <summary>Aim direction, x, −1 … 1.</summary>
    public float AimX;

    /// <summary>Aim direction, y, −1 … 1.</summary>
    public float AimY;

    /// <summary>The right stick of a gamepad aims this frame (keyboard-and-mouse mode only).</summary>
    public bool GamepadAiming;

    /// <summary>Show the scoreboard.</summary>
    public bool ShowScoreboard;

    /// <summary>
    /// The mouse aims (keyboard-and-mouse mode): set once the pointer has moved or a mouse button was
    /// pressed. Until then, and while the gamepad aims, the character's aim rests ahead of it, so a pointer
    /// left in a corner of the window (or a host without one) does not turn everybody round.
    /// </summary>
    public bool MouseAiming;

    /// <summary>
    /// The chat box has the keyboard: every value reads idle (the touch sticks too), so the character lets go
    /// of what it held and stands still.
    /// </summary>
    public bool Typing;

    private Vector2? firstMouse;

    /// <summary>The controls of the current client's match, or null.</summary>
    public static ControlsManager? Instance => EngineContext.Current?.Services.Get<ControlsManager>();

    /// <inheritdoc />
    protected override void Awake()
    {
        EngineContext.RequireCurrent().Services.Set(this);
        ControlBindings.ApplyOnce(EngineContext.RequireCurrent());
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var services = EngineContext.Current?.Services;
        if (services?.Get<ControlsManager>() == this)
        {
            services.Remove(this);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Typing)
        {
            Horizontal = Vertical = HorizontalRaw = VerticalRaw = AimX = AimY = 0;
            GamepadAiming = false;
            ShowScoreboard = false;
            return;
        }

        float mx = Exists(MoveStick) ? MoveStick.XValue : 0;
        float my = Exists(MoveStick) ? MoveStick.YValue : 0;
        if (MobileControls)
        {
            Horizontal = mx;
            Vertical = my;
            HorizontalRaw = MathF.Sign(mx);
            VerticalRaw = MathF.Sign(my);
            if (EnableMoveStickJumping && my >= JumpingYStart && Exists(MoveStick) && MoveStick.Progress >= JumpingThreshold)
            {
                JumpPressed.Raise();
            }
        }
        else
        {
            Horizontal = Input.GetAxis("Horizontal");
            Vertical = Input.GetAxis("Vertical");
            HorizontalRaw = Input.GetAxisRaw("Horizontal");
            VerticalRaw = Input.GetAxisRaw("Vertical");
            if (Input.GetButton("Jump"))
            {
                JumpPressed.Raise();
            }
        }

        AimX = Exists(ShootStick) ? ShootStick.XValue : 0;
        AimY = Exists(ShootStick) ? ShootStick.YValue : 0;
        GamepadAiming = false;
        if (!MobileControls)
        {
            var pad = Input.Gamepad;
            var bindings = EngineContext.RequireCurrent().Input.Bindings;
            var stick = new Vector2(pad.Read(bindings.Axis(ControlBindings.AimXAxis)?.Gamepad ?? GamepadAxis.None), pad.Read(bindings.Axis(ControlBindings.AimYAxis)?.Gamepad ?? GamepadAxis.None));
            if (pad.Connected && stick.Length() >= GamepadAimDeadZone)
            {
                var dir = Vector2.Normalize(stick);
                AimX = dir.X;
                AimY = dir.Y;
                GamepadAiming = true;
            }

            ShowScoreboard = Input.GetButton("Scoreboard");
            var mouse = Input.MousePosition;
            firstMouse ??= mouse;
            if (mouse != firstMouse || Input.GetMouseButton(0) || Input.GetMouseButton(1))
            {
                MouseAiming = true;
            }

            if (GamepadAiming)
            {
                MouseAiming = false;
                firstMouse = mouse;
            }
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        // A click that lands on a HUD button (a mute button on the scoreboard) is the button's, not a shot.
        Shoot = !Typing && (MobileControls
            ? Exists(ShootStick) && ShootStick.Progress >= ShootingThreshold && ShootStick.IsHolding
            : Input.GetButton("Fire1") && !UISystem.For(EngineContext.RequireCurrent()).Input.IsPointerCaptured(PointerEventData.MousePointerId));
    }

    /// <summary>Asks for a jump (an on-screen jump button).</summary>
    public void Jump() => JumpPressed.Raise();

    /// <summary>Shows or hides the scoreboard (an on-screen scoreboard button).</summary>
    public void ShowScoreBoard(bool value) => ShowScoreboard = value;
}
