/*
 * Splits at the last colon, so [::1]:7000 gives ::1 and 7000, and accepts ports from 1 to 65535.
 */
using System.Globalization;

namespace Orvik.Desktop;

/// <summary>A room server's address as given on the command line: host:port.</summary>
public static class ServerAddress
{
    /// <summary>
    /// The outputs count only on true; a refused port can leave the host already filled in.
    /// </summary>
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        host = text[..colon].Trim('[', ']');
        return int.TryParse(text[(colon + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
