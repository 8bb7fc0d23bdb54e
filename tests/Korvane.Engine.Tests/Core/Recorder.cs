/*
 * Turns engine callbacks into text entries of the form "label.callback", so a test can compare a
 * whole run with an expected list. Each override passes its name to one helper, which appends the
 * entry and then gives the test a chance to act from inside that callback.
 */
using Korvane.Engine.Physics;

namespace Korvane.Engine.Tests.Core;

/// <summary>A behaviour that writes every callback it receives into a shared journal.</summary>
internal class Recorder : Behaviour
{
    /// <summary>
    /// Until a test assigns its own list, entries go to a private one and are not seen by the test.
    /// </summary>
    public List<string> Journal { get; set; } = new();

    public string Label { get; set; } = "r";

    public Action<Recorder, string>? OnCallback { get; set; }

    /// <summary>
    /// Writes before invoking the hook, so anything the hook triggers is journaled after its cause,
    /// as in "a.Update" followed by "b.Awake".
    /// </summary>
    private void Note(string what)
    {
        Journal.Add($"{Label}.{what}");
        OnCallback?.Invoke(this, what);
    }

    protected override void Awake() => Note("Awake");

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() => Note("Start");

    protected override void Update() => Note("Update");

    protected override void FixedUpdate() => Note("FixedUpdate");

    protected override void LateUpdate() => Note("LateUpdate");

    protected override void OnDisable() => Note("OnDisable");

    protected override void OnDestroy() => Note("OnDestroy");

    protected override void OnTriggerEnter(Collider2D other) => Note("OnTriggerEnter:" + other.Name);

    protected override void OnTriggerStay(Collider2D other) => Note("OnTriggerStay:" + other.Name);

    protected override void OnTriggerExit(Collider2D other) => Note("OnTriggerExit:" + other.Name);

    protected override void OnCollisionEnter(Collision2D collision) => Note("OnCollisionEnter:" + collision.Collider.Name);
}
