namespace Korvane.Engine.Presentation;

/// <summary>What an effect does with its object once it has finished.</summary>
public enum EffectEndAction
{
    /// <summary>Nothing; the object stays as it is.</summary>
    None,

    /// <summary>Deactivates the object: how a pooled effect returns to its pool.</summary>
    Deactivate,

    /// <summary>Destroys the object.</summary>
    Destroy,
}
