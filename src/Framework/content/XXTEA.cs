using System.Text;
using Vantor.Crypto;

/// <summary>
/// The content cipher as the scripts see it: the byte forms of the engine's cipher plus UTF-8 text and
/// Base64 forms. Text keys are turned into bytes as UTF-8; decryption gives null for a wrong key or
/// damaged data, and an absent input is an error.
/// </summary>
public static class XXTEA
{
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return Xxtea.Encrypt(data, key);
    }

    public static byte[] Encrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Xxtea.Encrypt(data, key);
    }

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="data"/>.</summary>
    public static byte[] Encrypt(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Xxtea.Encrypt(Encoding.UTF8.GetBytes(data), key);
    }

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>Encrypts the UTF-8 bytes of <paramref name="data"/> and gives the ciphertext as Base64.</summary>
    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static byte[]? Decrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        return Xxtea.Decrypt(data, key);
    }

    public static byte[]? Decrypt(byte[] data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Xxtea.Decrypt(data, key);
    }

    /// <summary>Decrypts and reads the result as UTF-8 text.</summary>
    public static string? DecryptToString(byte[] data, string key) => ToText(Decrypt(data, key));

    /// <summary>Decrypts a Base64 ciphertext.</summary>
    public static byte[]? DecryptBase64String(string data, string key)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Decrypt(Convert.FromBase64String(data), key);
    }

    /// <summary>Decrypts a Base64 ciphertext and reads the result as UTF-8 text.</summary>
    public static string? DecryptBase64StringToString(string data, string key) => ToText(DecryptBase64String(data, key));

    private static string? ToText(byte[]? bytes) => bytes is null ? null : Encoding.UTF8.GetString(bytes);
}
