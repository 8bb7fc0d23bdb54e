namespace Korvane.Lobby;

/// <summary>
/// The player's message when the room server goes away (its process stopped, its machine gone, the
/// network cut): one line for the main menu's pop-up, with the reason when the service gave one.
/// </summary>
public static class ConnectionLost
{
    /// <summary>The message without a reason.</summary>
    public const string Message = "Connection to the server lost";

    /// <summary>
    /// The message for a disconnection whose cause the service reported as <paramref name="cause"/>
    /// ("Cause" or "Cause: what happened"), or null when the client hung up itself and nothing was lost.
    /// </summary>
    public static string? For(string? cause)
    {
        cause = cause?.Trim() ?? "";
        int colon = cause.IndexOf(": ", StringComparison.Ordinal);
        string kind = colon >= 0 ? cause[..colon] : cause;
        string reason = colon >= 0 ? cause[(colon + 2)..].Trim() : "";
        if (kind == "ClientDisconnect")
        {
            return null;
        }

        if (reason.Length == 0)
        {
            reason = kind switch
            {
                "Timeout" => "the server stopped answering",
                "ServerShutdown" => "the server shut down",
                _ => "",
            };
        }

        return reason.Length > 0 ? $"{Message} ({reason})." : Message + ".";
    }
}
