using System.Numerics;
using Korvane.Combat;
using Korvane.Engine;

namespace Korvane.Player;

/// <summary>
/// Turns keyboard and mouse, a gamepad, or two on-screen sticks into one set of input values that the
/// local character reads: move, aim, fire, jump and the scoreboard.
/// </summary>
/// <remarks>
/// <para>Keyboard and mouse and the gamepad share one mode: the named axes and buttons of the input
/// bindings already take both (left stick on "Horizontal"/"Vertical", pad A on "Jump", the right trigger
/// on "Fire1", Back on "Scoreboard"). The right stick aims: while it is pushed past
/// <see cref="gamepadAimDeadZone"/>, <see cref="gamepadAiming"/> is set and <see cref="aimX"/>,
/// <see cref="aimY"/> carry its direction instead of the shoot stick's.</para>
/// <para><see cref="shoot"/> is worked out after all frame updates, so the character always reads the
/// previous frame's value, whatever the order of the two updates.</para>
/// </remarks>
public sealed class ControlsManager : Behaviour
{
    /// <summary>Touch mode; set by the match.</summary>
    public bool mobileControls;

    /// <summary>Left stick: movement and stick jumps. Read in both modes.</summary>
    public Joystick? moveStick;

    /// <summary>Right stick: aim and fire. Read in both modes.</summary>
    public Joystick? shootStick;

    /// <summary>Deflection (0 … 1) from which the shoot stick fires.</summary>
    public float shootingThreshold = 0.6f;

    /// <summary>Pushing the move stick up jumps.</summary>
    public bool enableMoveStickJumping = true;

    /// <summary>Least vertical value of the move stick for a stick jump.</summary>
    public float jumpingYStart = 0.5f;

    /// <summary>Least deflection of the move stick for a stick jump.</summary>
    public float jumpingThreshold = 0.6f;

    /// <summary>Right-stick deflection from which the gamepad aims.</summary>
    public float gamepadAimDeadZone = 0.3f;

    /// <summary>Smoothed horizontal move value, −1 … 1.</summary>
    public float horizontal;

    /// <summary>Smoothed vertical value, −1 … 1.</summary>
    public float vertical;

    /// <summary>Unsmoothed horizontal value.</summary>
    public float horizontalRaw;

    /// <summary>Unsmoothed vertical value.</summary>
    public float verticalRaw;

    /// <summary>Raised when a jump is asked for (every frame while it is held).</summary>
    public readonly CallbackList jump = new();

    /// <summary>Raised by the touch melee button; the local character strikes as from the keyboard.</summary>
    public readonly CallbackList melee = new();

    /// <summary>Raised by the touch grenade button; the local character throws as from the keyboard.</summary>
    public readonly CallbackList grenade = new();

    /// <summary>Fire is held.</summary>
    public bool shoot;

    /// <summary>Aim direction, x, −1 … 1.</summary>
    public float aimX;

    /// <summary>Aim direction, y, −1 … 1.</summary>
    public float aimY;

    /// <summary>The right stick of a gamepad aims this frame (keyboard-and-mouse mode only).</summary>
    public bool gamepadAiming;

    /// <summary>Show the scoreboard.</summary>
    public bool showScoreboard;

    /// <summary>
    /// The mouse aims (keyboard-and-mouse mode): set once the pointer has moved or a mouse button was
    /// pressed. Until then, and while the gamepad aims, the character's aim rests ahead of it, so a pointer
    /// left in a corner of the window (or a host without one) does not turn everybody round.
    /// </summary>
    public bool mouseAiming;

    private Vector2? firstMouse;

    /// <summary>The controls of the current client's match, or null.</summary>
    public static ControlsManager? instance => EngineContext.Current?.Services.Get<ControlsManager>();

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
        float mx = moveStick ? moveStick!.xValue : 0;
        float my = moveStick ? moveStick!.yValue : 0;
        if (mobileControls)
        {
            horizontal = mx;
            vertical = my;
            horizontalRaw = MathF.Sign(mx);
            verticalRaw = MathF.Sign(my);
            if (enableMoveStickJumping && my >= jumpingYStart && moveStick && moveStick!.progress >= jumpingThreshold)
            {
                jump.Raise();
            }
        }
        else
        {
            horizontal = Input.GetAxis("Horizontal");
            vertical = Input.GetAxis("Vertical");
            horizontalRaw = Input.GetAxisRaw("Horizontal");
            verticalRaw = Input.GetAxisRaw("Vertical");
            if (Input.GetButton("Jump"))
            {
                jump.Raise();
            }
        }

        aimX = shootStick ? shootStick!.xValue : 0;
        aimY = shootStick ? shootStick!.yValue : 0;
        gamepadAiming = false;
        if (!mobileControls)
        {
            var pad = Input.Gamepad;
            if (pad.Connected && pad.RightStick.Length() >= gamepadAimDeadZone)
            {
                var dir = Vector2.Normalize(pad.RightStick);
                aimX = dir.X;
                aimY = dir.Y;
                gamepadAiming = true;
            }

            showScoreboard = Input.GetButton("Scoreboard");
            var mouse = Input.MousePosition;
            firstMouse ??= mouse;
            if (mouse != firstMouse || Input.GetMouseButton(0) || Input.GetMouseButton(1))
            {
                mouseAiming = true;
            }

            if (gamepadAiming)
            {
                mouseAiming = false;
                firstMouse = mouse;
            }
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        shoot = mobileControls
            ? shootStick && shootStick!.progress >= shootingThreshold && shootStick.isHolding
            : Input.GetButton("Fire1");
    }

    /// <summary>Asks for a jump (an on-screen jump button).</summary>
    public void Jump() => jump.Raise();

    /// <summary>Shows or hides the scoreboard (an on-screen scoreboard button).</summary>
    public void ShowScoreBoard(bool value) => showScoreboard = value;
}
