using System.Security.Cryptography;
using System.Text;

namespace BubbleScan.Server.Security;

/// <summary>
/// Passwords are kept as PBKDF2-HMAC-SHA256 with a per-user salt. Because the app sends the password
/// with every request, later requests use a fast keyed check instead: an HMAC of salt and password
/// under a server secret that never enters the database, stored once a PBKDF2 check has succeeded.
/// </summary>
internal sealed class PasswordHashing(byte[] serverSecret, int iterations)
{
    public const int SaltBytes = 16;
    public const int HashBytes = 32;

    public int Iterations => iterations;

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(SaltBytes);

    public byte[] Hash(string password, byte[] salt) => Hash(password, salt, iterations);

    public static byte[] Hash(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    long slowChecks;

    /// <summary>PBKDF2 checks made so far (what the fast keyed check saves).</summary>
    public long SlowChecks => Interlocked.Read(ref slowChecks);

    public bool Verify(string password, byte[] salt, int storedIterations, byte[] expected)
    {
        Interlocked.Increment(ref slowChecks);
        return CryptographicOperations.FixedTimeEquals(Hash(password, salt, storedIterations), expected);
    }

    /// <summary>Spends the time of a real check, so an unknown user name answers as slowly as a known one.</summary>
    public bool SpendCheckTime(string password)
    {
        Interlocked.Increment(ref slowChecks);
        Hash(password, new byte[SaltBytes]);
        return false;
    }

    public byte[] FastCheckValue(string password, byte[] salt)
    {
        var passwordBytes = Encoding.UTF8.GetBytes(password);
        var message = new byte[salt.Length + passwordBytes.Length];
        salt.CopyTo(message, 0);
        passwordBytes.CopyTo(message, salt.Length);
        return HMACSHA256.HashData(serverSecret, message);
    }

    public bool FastCheck(string password, byte[] salt, byte[] stored) =>
        CryptographicOperations.FixedTimeEquals(FastCheckValue(password, salt), stored);
}
