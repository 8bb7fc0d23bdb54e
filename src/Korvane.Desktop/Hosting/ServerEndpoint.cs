/*
 * Turns a command-line address into a host and port, and back into text. TryParse splits bracketed
 * and plain forms differently, then puts both through the same host and port checks. The host is
 * only required to be non-empty, and ToString puts the brackets back when it contains a colon.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Korvane.Desktop.Hosting;

/// <summary>A room server's address as given on the command line: <c>host:port</c> or <c>[v6-address]:port</c>.</summary>
public readonly record struct ServerEndpoint(string Host, int Port)
{
    /// <summary>Parses <paramref name="text"/>; on failure <paramref name="error"/> says what is wrong.</summary>
    public static bool TryParse(string? text, out ServerEndpoint endpoint, [NotNullWhen(false)] out string? error)
    {
        endpoint = default;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            error = "expected host:port";
            return false;
        }

        string host;
        string portText;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']', StringComparison.Ordinal);
            // The length test must come before the index: in "[::1]" the bracket is at 4 and the
            // length is 5, so reading the next character would throw.
            if (close < 0 || close + 1 >= text.Length || text[close + 1] != ':')
            {
                error = $"'{text}' is not [address]:port";
                return false;
            }

            host = text[1..close];
            portText = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            // Exactly one colon is allowed here, so an unbracketed "::1:7000" is refused instead
            // of guessing where its host ends.
            if (colon < 0 || text.IndexOf(':', StringComparison.Ordinal) != colon)
            {
                error = $"'{text}' is not host:port";
                return false;
            }

            host = text[..colon];
            portText = text[(colon + 1)..];
        }

        if (host.Length == 0)
        {
            error = $"'{text}' has no host";
            return false;
        }

        // NumberStyles.None accepts digits only, so "+80", "-1" and an empty port fail, as does a
        // number too large for int.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            error = $"'{portText}' is not a port (1-65535)";
            return false;
        }

        endpoint = new ServerEndpoint(host, port);
        error = null;
        return true;
    }

    /// <inheritdoc />
    public override string ToString() => Host.Contains(':', StringComparison.Ordinal) ? $"[{Host}]:{Port}" : $"{Host}:{Port}";
}
