using System.Security.Cryptography;
using System.Text;

namespace BubbleScan.Platform.Storage;

/// <summary>
/// Turns any name (a project name from the service, typed by a user) into one file-name component
/// that stays inside its folder. A name that is already a safe component and does not begin with
/// the marker '%' is returned exactly as it is. Every other name becomes '%' followed by the name
/// with each refused character, each '%' and (where the platform needs it) trailing dots and spaces
/// percent-encoded as UTF-8 bytes; unpaired surrogates become "%uXXXX". Because kept names never
/// begin with '%' and the encoded rest decodes to exactly one name, two different names never map
/// to one result. Names whose result would be too long end in a SHA-256 of the name instead, under
/// the prefix "%%%", which no other result can begin with.
/// </summary>
public static class SafeFileName
{
    /// <summary>
    /// Longest result in UTF-8 bytes: file systems refuse components over 255 bytes, and callers
    /// append suffixes such as "_12345678901.zip".
    /// </summary>
    public const int MaxBytes = 200;

    const char Marker = '%';
    const string HashedPrefix = "%%%";
    const int HashHexChars = 32;

    public static string From(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsKept(name)) return name;

        var escaped = Escape(name);
        if (Encoding.UTF8.GetByteCount(escaped) <= MaxBytes) return escaped;
        return Hashed(name, escaped);
    }

    /// <summary>True when <paramref name="name"/> is returned unchanged by <see cref="From"/>.</summary>
    public static bool IsKept(string name)
    {
        if (name.Length == 0 || name == "." || name == ".." || name[0] == Marker) return false;
        if (OperatingSystem.IsWindows() && IsWindowsDeviceName(name)) return false;
        for (int i = 0; i < name.Length; i++)
            if (MustEscape(name, i)) return false;
        return Encoding.UTF8.GetByteCount(name) <= MaxBytes;
    }

    static string Escape(string name)
    {
        var sb = new StringBuilder(name.Length * 2 + 1);
        sb.Append(Marker);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]);
            if (pair) { sb.Append(c).Append(name[++i]); continue; }
            if (char.IsSurrogate(c)) { sb.Append("%u").Append(((int)c).ToString("X4")); continue; }
            if (c != Marker && !MustEscape(name, i) && !IsDot(name, i)) { sb.Append(c); continue; }
            int n = Encoding.UTF8.GetBytes([c], utf8);
            for (int b = 0; b < n; b++) sb.Append(Marker).Append(utf8[b].ToString("X2"));
        }
        return sb.ToString();
    }

    // "." and ".." are escaped whole so the result never reads as the current or parent folder
    // once the marker is stripped by some other tool.
    static bool IsDot(string name, int i) => (name == "." || name == "..") && name[i] == '.';

    static bool MustEscape(string name, int i)
    {
        char c = name[i];
        if (c < 0x20 || c == 0x7F || c == '/' || c == '\\') return true;
        if (char.IsSurrogate(c))
        {
            bool paired = char.IsHighSurrogate(c)
                ? i + 1 < name.Length && char.IsLowSurrogate(name[i + 1])
                : i > 0 && char.IsHighSurrogate(name[i - 1]);
            if (!paired) return true;
        }
        if (Array.IndexOf(RefusedByPlatform, c) >= 0) return true;
        // Windows drops trailing dots and spaces, which would make "a." and "a" one file.
        return OperatingSystem.IsWindows() && i == name.Length - 1 && (c == '.' || c == ' ');
    }

    static bool IsWindowsDeviceName(string name)
    {
        var stem = name.Split('.')[0].TrimEnd(' ').ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL") return true;
        return stem.Length == 4 && (stem.StartsWith("COM") || stem.StartsWith("LPT")) && stem[3] is >= '1' and <= '9';
    }

    static readonly char[] RefusedByPlatform = Path.GetInvalidFileNameChars();

    static string Hashed(string name, string escaped)
    {
        // UTF-16 code units of the name hash exactly, unpaired surrogates included.
        var bytes = new byte[name.Length * 2];
        for (int i = 0; i < name.Length; i++) { bytes[2 * i] = (byte)name[i]; bytes[2 * i + 1] = (byte)(name[i] >> 8); }
        var hash = Convert.ToHexString(SHA256.HashData(bytes))[..HashHexChars];

        int budget = MaxBytes - HashedPrefix.Length - 1 - HashHexChars;
        var sb = new StringBuilder(HashedPrefix);
        int used = 0;
        // Keep a readable start of the escaped name, cut between whole characters and escapes.
        for (int i = 1; i < escaped.Length;)
        {
            int len = escaped[i] == Marker ? (escaped[i + 1] == 'u' ? 6 : 3)
                : char.IsHighSurrogate(escaped[i]) ? 2 : 1;
            int size = Encoding.UTF8.GetByteCount(escaped.AsSpan(i, len));
            if (used + size > budget) break;
            sb.Append(escaped, i, len);
            used += size;
            i += len;
        }
        return sb.Append('~').Append(hash).ToString();
    }
}
