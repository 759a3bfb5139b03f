using System.Security.Cryptography;
using System.Text;
using Engine.Scene;

/// <summary>
/// Text to Base64 cipher text and back: AES-128 in ECB mode with PKCS#7, so texts written earlier still
/// read back. ECB carries no integrity and shows repeated blocks: it hides text from a casual reader,
/// nothing more. The key text is a setting, never built in: 16 ASCII characters from
/// <see cref="KeyEnvironment"/>, from the file named by <see cref="KeyFileEnvironment"/>, or set by the host.
/// The key is kept by the current world once read or set; with no world it is read each time.
/// </summary>
public static class AESEncryption
{
    public const string KeyEnvironment = "RESIDENT_AES_KEY";
    public const string KeyFileEnvironment = "RESIDENT_AES_KEY_FILE";

    private sealed class KeyBox { public byte[]? Key; }

    private static readonly PerWorld<KeyBox> s_key = new(() => new KeyBox());

    /// <summary>Sets the key text; anything but 16 ASCII characters is refused with a clear error.</summary>
    public static void SetKeyText(string keyText)
    {
        var key = Validate(keyText, "the key text given");
        var box = s_key.Value;
        lock (box) box.Key = key;
    }

    public static string AESEncrypt(string encryptStr)
    {
        using var aes = Aes.Create();
        aes.Key = Key();
        return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(encryptStr), PaddingMode.PKCS7));
    }

    public static string AESDEncrypt(string encryptStr)
    {
        using var aes = Aes.Create();
        aes.Key = Key();
        return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(encryptStr), PaddingMode.PKCS7));
    }

    private static byte[] Key()
    {
        var box = s_key.ValueOrNull ?? new KeyBox();
        lock (box)
        {
            if (box.Key != null) return box.Key;
            var text = Environment.GetEnvironmentVariable(KeyEnvironment);
            var source = KeyEnvironment;
            if (string.IsNullOrEmpty(text) && Environment.GetEnvironmentVariable(KeyFileEnvironment) is { Length: > 0 } file)
            {
                source = file;
                try { text = File.ReadLines(file).FirstOrDefault()?.TrimEnd('\r'); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new InvalidOperationException($"AES key file {file} cannot be read: {e.Message}", e);
                }
            }
            if (string.IsNullOrEmpty(text))
                throw new InvalidOperationException($"AES key text is not set: put 16 ASCII characters in {KeyEnvironment} or in a file named by {KeyFileEnvironment}");
            return box.Key = Validate(text, source);
        }
    }

    // The key's value is never part of a message.
    private static byte[] Validate(string? keyText, string source)
    {
        if (keyText is not { Length: 16 } || keyText.Any(c => c > 127))
            throw new InvalidOperationException($"AES key text from {source} must be exactly 16 ASCII characters (got {keyText?.Length ?? 0} characters)");
        return Encoding.UTF8.GetBytes(keyText);
    }
}
