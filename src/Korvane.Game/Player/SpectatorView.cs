using System.Numerics;
using Korvane.Engine;
using Korvane.Engine.UI;
using Korvane.Match;
using Korvane.Platform;

namespace Korvane.Player;

/// <summary>
/// What a client that watches the match (a room joined to watch, or a replay) sees: it has no character,
/// so the camera follows one of the participants' characters and the HUD shows that character's health,
/// weapon and streak. Shoot or jump (the pad's right shoulder) moves on to the next participant, the
/// pad's left shoulder back to the previous; F (the pad's Y) lets the camera roam the map with the move
/// keys instead, and again goes back to following. A followed participant who dies is followed again when
/// it comes back; one who leaves hands the camera to the next.
/// </summary>
public sealed class SpectatorView : Behaviour
{
    /// <summary>Speed of the free camera, world units per second.</summary>
    public float FreeCameraSpeed = 14f;

    /// <summary>The camera roams instead of following.</summary>
    public bool FreeCamera;

    /// <summary>The participant followed (its participant number), or −1 before the first is chosen.</summary>
    public int Followed = -1;

    private static readonly Comparison<PlayerController> ByPlayerId = (a, b) => a.PlayerInstance!.PlayerId.CompareTo(b.PlayerInstance!.PlayerId);
    private readonly List<PlayerController> characters = new();
    private int pendingStep;

    private static INetworkService? Network => NetworkService.Current;

    /// <summary>Follows the next participant (<paramref name="step"/> 1) or the previous one (−1) from the next frame.</summary>
    public void Cycle(int step) => pendingStep = Math.Sign(step);

    /// <inheritdoc />
    protected override void Update()
    {
        if (Network is not { IsSpectator: true } || GameManager.Instance is not { } gm || gm.GameCam is not { } cam || !cam)
        {
            return;
        }

        // Every frame: one list kept and sorted in place (a replay check runs thousands of frames a second).
        var characters = this.characters;
        characters.Clear();
        foreach (var pc in gm.Roster.PlayerControllers)
        {
            if (pc && pc.PlayerInstance is not null && !pc.IsDead)
            {
                characters.Add(pc);
            }
        }

        characters.Sort(ByPlayerId);
        if (Input.GetKeyDown(Key.F) || Input.GetGamepadButtonDown(GamepadButtons.Y))
        {
            FreeCamera = !FreeCamera;
        }

        // A click on the interface (the replay's playback bar) is not a shot.
        bool click = Input.GetButtonDown("Fire1") && !UISystem.For(EngineContext.RequireCurrent()).Input.IsPointerCaptured(PointerEventData.MousePointerId);
        int step = pendingStep != 0 ? pendingStep
            : click || Input.GetButtonDown("Jump") || Input.GetGamepadButtonDown(GamepadButtons.RightShoulder) ? 1
            : Input.GetGamepadButtonDown(GamepadButtons.LeftShoulder) ? -1
            : 0;
        pendingStep = 0;
        if (FreeCamera)
        {
            cam.Target = null;
            gm.OurPlayer = null;
            var move = new Vector2(Input.GetAxisRaw("Horizontal"), Input.GetAxisRaw("Vertical"));
            cam.LastPlayerPos += move * FreeCameraSpeed * Time.UnscaledDeltaTime;
            cam.LastMousePos = cam.LastPlayerPos;
            cam.LastAimOrigin = cam.LastPlayerPos;
            return;
        }

        if (characters.Count == 0)
        {
            return;
        }

        int at = characters.FindIndex(pc => pc.PlayerInstance!.PlayerId == Followed);
        bool gone = Followed >= 0 && at < 0 && !gm.Roster.GetPlayerList().Any(p => p.PlayerId == Followed);
        if (step != 0 || Followed < 0 || gone)
        {
            // On to the next (or previous) participant with a live character, from where the camera was.
            int after = characters.FindIndex(pc => pc.PlayerInstance!.PlayerId > Followed);
            int from = at >= 0 ? at : (after < 0 ? characters.Count : after) - (step < 0 ? 0 : 1);
            int next = ((from + (step == 0 ? 1 : step)) % characters.Count + characters.Count) % characters.Count;
            Followed = characters[next].PlayerInstance!.PlayerId;
            at = next;
        }

        if (at < 0)
        {
            // The followed participant is between lives: the camera waits where it was.
            return;
        }

        var followed = characters[at];
        if (cam.Target != followed)
        {
            cam.SetTarget(followed);
        }

        gm.OurPlayer = followed.GetComponent<NetworkView>();
    }
}
