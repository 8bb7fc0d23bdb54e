namespace Korvane.Engine.Assets;

/// <summary>A WAV file that is not 16-bit PCM mono or stereo, or is cut short.</summary>
public sealed class WavFormatException : Exception
{
    /// <summary>Creates the exception with a message that says what is wrong.</summary>
    public WavFormatException(string message)
        : base(message)
    {
    }
}
