namespace Korvane.Engine.Presentation;

/// <summary>The kind of an animator parameter.</summary>
public enum AnimatorParameterType
{
    /// <summary>True or false (Moving, Dead).</summary>
    Bool,

    /// <summary>A number (Speed).</summary>
    Float,

    /// <summary>A whole number.</summary>
    Int,

    /// <summary>A one-time signal: set, it stays set until a transition uses it or it is reset.</summary>
    Trigger,
}
