using System.Numerics;
using Korvane.Engine.Presentation;

namespace Korvane.Engine.UI;

/// <summary>Measures text as the host's font draws it, so layouts can size labels to their text.</summary>
public interface ITextMeasurer
{
    /// <summary>Size in canvas units of <paramref name="plain"/> (no markup) in <paramref name="style"/>, wrapped at <paramref name="maxWidth"/> when the style wraps.</summary>
    Vector2 Measure(string plain, TextStyle style, float maxWidth);
}
