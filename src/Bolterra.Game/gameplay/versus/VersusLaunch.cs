/*
 * Turns the text of the --versus option into a checked launch request, or into an error message
 * ready to show. Parse cuts the text at its first colon into mode and rest, has SplitAddress
 * divide the rest, then checks address and port in turn and stops at the first problem. The result
 * is null exactly when error is set, so a caller can test either one.
 */
using System.Globalization;
using System.Net;

namespace Bolterra.Versus;

/// <summary>A versus fight asked for on the command line: where it is fought (one keyboard, hosting, joining), the
/// address and port, and this machine's robot and weapon (null: the profile's selection).</summary>
public sealed record VersusLaunch(string Mode, IPAddress? Address, int Port, string? Robot = null, string? Weapon = null)
{
    public const string SameScreen = "same", Host = "host", Join = "join";
    public const int DefaultPort = 47123;
    public const string Forms = "same, host[:ADDRESS][:PORT] or join:ADDRESS[:PORT]";

    public bool IsNetwork => Mode != SameScreen;

    /// <summary>Reads "same", "host", "host:PORT", "host:ADDRESS:PORT", "join:ADDRESS" or "join:ADDRESS:PORT" (an IPv6
    /// address in brackets). A host without an address listens on 127.0.0.1 only: this machine.</summary>
    public static VersusLaunch? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text)) return Fail(out error, $"--versus needs {Forms}, got nothing");
        string mode = text, rest = "";
        int colon = text.IndexOf(':');
        if (colon >= 0) (mode, rest) = (text[..colon], text[(colon + 1)..]);
        // The colon test sends "same:5000" on to the refusal below, since a fight on one screen
        // takes no address. A valid "same" carries a null address and port 0, so check IsNetwork
        // before using them.
        if (mode == SameScreen && colon < 0) return new VersusLaunch(SameScreen, null, 0);
        if (mode is not (Host or Join)) return Fail(out error, $"--versus needs {Forms}, got \"{text}\"");
        if (!SplitAddress(rest, out string address, out string? port))
            return Fail(out error, $"--versus {mode} needs ADDRESS:PORT as 192.168.1.20:{DefaultPort} or [::1]:{DefaultPort}, got \"{rest}\"");
        // "host:47123": a lone number is the port.
        if (mode == Host && port == null && address.All(char.IsAsciiDigit) && address.Length > 0) (address, port) = ("", address);
        IPAddress ip;
        if (address.Length == 0)
        {
            if (mode == Join) return Fail(out error, "--versus join needs the host's address, as join:192.168.1.20");
            ip = IPAddress.Loopback;
        }
        else if (!IPAddress.TryParse(address, out ip!))
            return Fail(out error, $"--versus {mode} needs an IP address (such as 192.168.1.20 or 127.0.0.1), got \"{address}\"");
        if (ip.Equals(IPAddress.Any) || ip.Equals(IPAddress.IPv6Any))
            return Fail(out error, $"--versus {mode} needs a real address, not a wildcard such as {address}");
        int number = DefaultPort;
        if (port != null && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out number) || number is < 1 or > 65535))
            return Fail(out error, $"--versus {mode} needs a port from 1 to 65535, got \"{port}\"");
        return new VersusLaunch(mode, ip, number);
    }

    static bool SplitAddress(string rest, out string address, out string? port)
    {
        port = null;
        address = rest;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0) return false;
            address = rest[1..close];
            string after = rest[(close + 1)..];
            if (after.Length == 0) return true;
            if (after[0] != ':') return false;
            port = after[1..];
            return true;
        }
        int colon = rest.IndexOf(':');
        if (colon < 0) return true;
        // A second colon means an IPv6 address without brackets, whose last group could not be
        // told from a port: "::1" is refused, while "[::1]:5000" gives "::1" and "5000".
        if (rest.IndexOf(':', colon + 1) >= 0) return false;
        (address, port) = (rest[..colon], rest[(colon + 1)..]);
        return true;
    }

    static VersusLaunch? Fail(out string? error, string message) { error = message; return null; }
}
