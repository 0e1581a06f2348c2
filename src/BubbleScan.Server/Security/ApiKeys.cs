using System.Security.Cryptography;
using System.Text;

namespace BubbleScan.Server.Security;

/// <summary>
/// API keys: 24 random letters and digits (about 143 bits), so they survive the app's flat reading of
/// the login answer. Only their SHA-256 is stored; a key of that strength needs no slow hash.
/// </summary>
internal static class ApiKeys
{
    const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    const int Length = 24;

    /// <summary>A new key that cannot be mangled when the app strips the shared suffix out of the answer.</summary>
    public static string New(string sharedSuffix, char leadingCharacter)
    {
        while (true)
        {
            var key = RandomNumberGenerator.GetString(Alphabet, Length);
            var value = leadingCharacter + key + sharedSuffix;
            if (value.Replace(sharedSuffix, "", StringComparison.Ordinal) == leadingCharacter + key) return key;
        }
    }

    public static byte[] Hash(string key) => SHA256.HashData(Encoding.UTF8.GetBytes(key));

    public static bool LooksLikeKey(string key) => key.Length is > 0 and <= 128 && key.All(char.IsAsciiLetterOrDigit);
}
