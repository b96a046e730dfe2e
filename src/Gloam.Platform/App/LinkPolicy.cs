using System.Buffers;

namespace Gloam.Platform.App;

/// <summary>
/// Which web addresses the game may hand to the browser: https only, on one of the game's
/// own hosts (<see cref="GameSettings.SiteHost"/>, <see cref="GameSettings.SecondSiteHost"/>),
/// with no user name or password and no port other than the default. Anything with blanks or
/// control characters is refused outright rather than cleaned up, so what is checked is exactly
/// what is opened.
/// </summary>
public static class LinkPolicy
{
    public static bool IsAllowed(string? url, GameSettings settings) => TryGetSafe(url, settings, out _);

    public static bool IsAllowed(string? url, IReadOnlyCollection<string> hosts) => TryGetSafe(url, hosts, out _);

    /// <summary>Checks an address and gives its normalised form, the one to pass to a browser.</summary>
    public static bool TryGetSafe(string? url, GameSettings settings, out string safe) =>
        TryGetSafe(url, new[] { settings.SiteHost, settings.SecondSiteHost }, out safe);

    public static bool TryGetSafe(string? url, IReadOnlyCollection<string> hosts, out string safe)
    {
        safe = "";
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (var ch in url)
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch == '\\' || ch > '\u007e') return false;
        if (!url.StartsWith("https://", StringComparison.OrdinalIgnoreCase)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttps) return false;
        if (uri.UserInfo.Length > 0 || Authority(url).Contains('@')) return false;
        if (!uri.IsDefaultPort) return false;
        if (uri.HostNameType != UriHostNameType.Dns) return false;
        var host = uri.IdnHost;
        var ok = false;
        foreach (var h in hosts)
            if (!string.IsNullOrWhiteSpace(h) && string.Equals(host, h.Trim(), StringComparison.OrdinalIgnoreCase)) { ok = true; break; }
        if (!ok) return false;
        safe = uri.AbsoluteUri;
        return true;
    }

    /// <summary>A form of the address fit for a log line: control characters shown as escapes, long ones cut.</summary>
    public static string ForLog(string? url)
    {
        if (url == null) return "(none)";
        var sb = new System.Text.StringBuilder();
        foreach (var ch in url.Length > 200 ? url[..200] : url)
            sb.Append(char.IsControl(ch) ? $"\\u{(int)ch:x4}" : ch.ToString());
        if (url.Length > 200) sb.Append('…');
        return sb.ToString();
    }

    private static readonly SearchValues<char> AuthorityEnds = SearchValues.Create("/?#");

    // The part between "//" and the first '/', '?' or '#'.
    private static string Authority(string url)
    {
        var start = url.IndexOf("//", StringComparison.Ordinal) + 2;
        var length = url.AsSpan(start).IndexOfAny(AuthorityEnds);
        return length < 0 ? url[start..] : url.Substring(start, length);
    }
}
