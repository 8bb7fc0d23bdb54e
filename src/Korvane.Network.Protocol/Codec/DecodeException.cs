namespace Korvane.Network.Protocol;

/// <summary>What was wrong with a message that could not be decoded.</summary>
public enum DecodeError : byte
{
    Truncated = 1,
    UnknownTag = 2,
    TooLong = 3,
    TooDeep = 4,
    UnknownMessage = 5,
    BadValue = 6,
}

/// <summary>
/// Thrown by every decoder when the bytes do not form a valid message: truncated input, an unknown
/// tag or message type, or a length over the limits. The server answers it by disconnecting the
/// sender; nothing else is thrown by the decoders for bad input.
/// </summary>
public sealed class DecodeException(DecodeError error, string message) : Exception(message)
{
    public DecodeError Error { get; } = error;
}
