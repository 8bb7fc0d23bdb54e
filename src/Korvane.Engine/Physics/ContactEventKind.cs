namespace Korvane.Engine.Physics;

/// <summary>Kinds of recorded contact changes.</summary>
internal enum ContactEventKind
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}
