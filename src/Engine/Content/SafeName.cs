using System.Text;

namespace Engine.Content;

/// <summary>Names and addresses from catalogs, checked before they become paths or URLs.</summary>
public static class SafeName
{
    /// <summary>A bundle name: no separators, no "..", nothing rooted, no control characters.</summary>
    public static bool IsValidName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 200 && name != "." && !name.Contains("..")
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !Path.IsPathRooted(name) && !name.Any(char.IsControl);

    public static bool IsHash(string? hash) => hash is { Length: 32 } && hash.All(Uri.IsHexDigit);

    /// <summary>A path below a base: relative, no "..", no scheme, no backslash, no query.</summary>
    public static bool IsRelativeUrl(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.StartsWith('/') || url.Contains('\\') || url.Contains(':') || url.Contains('?') || url.Contains('#')) return false;
        foreach (var seg in url.Split('/'))
            if (seg is "" or "." or "..") return false;
        return !url.Any(char.IsControl);
    }

    /// <summary>Escapes a valid name for use as one path segment; throws for a refused one.</summary>
    public static string Escape(string name)
    {
        if (!IsValidName(name)) throw new ContentException($"bundle name '{name}' refused");
        var sb = new StringBuilder(name.Length);
        foreach (var ch in name)
        {
            if (char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.') sb.Append(ch);
            else foreach (var b in Encoding.UTF8.GetBytes(ch.ToString())) sb.Append('%').Append(b.ToString("X2"));
        }
        return sb.ToString();
    }

    /// <summary>Joins a checked relative path under a folder; the result is proven to stay inside it.</summary>
    public static string UnderFolder(string root, string relative)
    {
        if (!IsRelativeUrl(relative)) throw new ContentException($"path '{relative}' refused");
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) throw new ContentException($"path '{relative}' leaves {root}");
        return full;
    }

    /// <summary>Joins a checked relative address under a base URL (no trailing slash needed).</summary>
    public static Uri UnderBase(string baseUrl, string relative)
    {
        if (!IsRelativeUrl(relative)) throw new ContentException($"address '{relative}' refused");
        var b = new Uri(baseUrl.TrimEnd('/') + "/");
        var u = new Uri(b, string.Join('/', relative.Split('/').Select(Uri.EscapeDataString)));
        if (!b.IsBaseOf(u)) throw new ContentException($"address '{relative}' leaves {baseUrl}");
        return u;
    }
}
