namespace Korvane.Engine.Assets;

/// <summary>A content file that cannot be understood; the message names the file and the fault.</summary>
public sealed class AssetFormatException : Exception
{
    /// <summary>Creates the exception.</summary>
    public AssetFormatException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
