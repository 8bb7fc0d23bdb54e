using System.Runtime.CompilerServices;
using Korvane.Engine.UI;

namespace Korvane.Engine.Presentation;

/// <summary>
/// What the presentation layer keeps per context: the live renderers and cameras, the audio system and
/// the UI canvases. Kept beside the context rather than in it so the core knows nothing of presentation.
/// </summary>
internal sealed class PresentationState
{
    private static readonly ConditionalWeakTable<EngineContext, PresentationState> States = new();

    private PresentationState(EngineContext context)
    {
        Audio = new AudioSystem(context);
    }

    /// <summary>Live renderers (enabled, on active objects), in registration order with holes removed.</summary>
    public List<Renderer> Renderers { get; } = new(256);

    /// <summary>Live cameras in the order they became live.</summary>
    public List<Camera2D> Cameras { get; } = new(2);

    /// <summary>Live canvases.</summary>
    public List<UICanvas> Canvases { get; } = new(4);

    /// <summary>The audio system of the context.</summary>
    public AudioSystem Audio { get; }

    /// <summary>Next registration number; ties in sorting keep registration order.</summary>
    public long NextSequence { get; set; }

    public static PresentationState For(EngineContext context) => States.GetValue(context, static c => new PresentationState(c));
}
