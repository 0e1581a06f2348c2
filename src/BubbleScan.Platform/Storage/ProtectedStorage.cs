using System.Security.Cryptography;
using System.Text;
using BubbleScan.Platform.Core;

namespace BubbleScan.Platform.Storage;

/// <summary>
/// Files only this app can read back: AES-GCM with a 256-bit key kept in a key file outside the data
/// folder, readable by the user alone. A file is written to a temporary name and renamed into place.
/// A missing, damaged or foreign file reads as null, never as an exception.
/// </summary>
public sealed class ProtectedStorage
{
    public const string KeyFileName = "storage.key";
    const UnixFileMode OwnerOnlyFile = PrivateFiles.FileMode;
    const int KeySize = 32, NonceSize = 12, TagSize = 16;
    static ReadOnlySpan<byte> Magic => "BSP1"u8;
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly string keyDirectory;
    readonly Log log;
    byte[]? key;

    /// <param name="keyDirectory">Folder of the key file; made, for the user alone, when missing.</param>
    public ProtectedStorage(string keyDirectory, Log log)
    {
        this.keyDirectory = Path.GetFullPath(keyDirectory);
        this.log = log;
    }

    /// <summary>
    /// Storage for files of the data folder with the key in $XDG_CONFIG_HOME/BubbleScan/keys (or the given
    /// folder). Refuses a key folder inside the data folder, where the key would travel with the files it protects.
    /// </summary>
    public static ProtectedStorage ForDataFolder(DataFolder data, Log log, string? keyDirectory = null, Func<string, string?>? environment = null)
    {
        keyDirectory = string.IsNullOrWhiteSpace(keyDirectory) ? DefaultKeyDirectory(environment) : keyDirectory;
        if (data.Contains(keyDirectory))
            throw new InvalidOperationException("The key folder must lie outside the data folder.");
        return new ProtectedStorage(keyDirectory, log);
    }

    public static string DefaultKeyDirectory(Func<string, string?>? environment = null) =>
        Path.Combine(XdgDirectories.ConfigHome(environment), XdgDirectories.AppFolderName, "keys");

    public string KeyFilePath => Path.Combine(keyDirectory, KeyFileName);

    /// <summary>Encrypts the text and replaces the file in one rename.</summary>
    public void WriteAllText(string path, string text)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] sealedBytes = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(sealedBytes);
        var nonce = sealedBytes.AsSpan(Magic.Length, NonceSize);
        var tag = sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = sealedBytes.AsSpan(Magic.Length + NonceSize + TagSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(), TagSize))
            aes.Encrypt(nonce, plain, cipher, tag, AssociatedData(path));
        CryptographicOperations.ZeroMemory(plain);
        AtomicFile.WriteAllBytes(path, sealedBytes);
    }

    /// <summary>The text, or null when the file is missing, unreadable, damaged or sealed with another key.</summary>
    public string? ReadAllText(string path)
    {
        byte[] sealedBytes;
        try
        {
            if (!File.Exists(path)) return null;
            sealedBytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Exception(e, "protected storage read");
            return null;
        }

        int header = Magic.Length + NonceSize + TagSize;
        if (sealedBytes.Length < header || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var plain = new byte[sealedBytes.Length - header];
        try
        {
            using var aes = new AesGcm(Key(), TagSize);
            aes.Decrypt(sealedBytes.AsSpan(Magic.Length, NonceSize), sealedBytes.AsSpan(header),
                sealedBytes.AsSpan(Magic.Length + NonceSize, TagSize), plain, AssociatedData(path));
            return StrictUtf8.GetString(plain);
        }
        catch (Exception e) when (e is CryptographicException or DecoderFallbackException)
        {
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>The file's own name is sealed with it, so a sealed file cannot stand in for another.</summary>
    static byte[] AssociatedData(string path) => Encoding.UTF8.GetBytes(Path.GetFileName(path));

    byte[] Key() => key ??= LoadOrCreateKey();

    byte[] LoadOrCreateKey()
    {
        PrivateFiles.CreateFolder(keyDirectory);

        string path = KeyFilePath;
        if (TryReadKey(path) is { } existing) return existing;

        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        // A key file without the right length can decrypt nothing: it is replaced, and what it sealed reads as null.
        AtomicFile.WriteAllBytes(path, fresh);
        return fresh;
    }

    byte[]? TryReadKey(string path)
    {
        if (!File.Exists(path)) return null;
        byte[] bytes = File.ReadAllBytes(path);
        if (bytes.Length != KeySize)
        {
            log.Info("protected storage: the key file was damaged and has been replaced");
            return null;
        }
        // A key readable by others protects nothing; narrow it back to the user.
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnlyFile) != 0)
            File.SetUnixFileMode(path, OwnerOnlyFile);
        return bytes;
    }
}
