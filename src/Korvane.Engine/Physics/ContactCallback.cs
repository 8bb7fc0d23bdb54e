namespace Korvane.Engine.Physics;

/// <summary>The trigger callbacks delivered after a physics step.</summary>
internal enum ContactCallback
{
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}
