using System.Text;

namespace Qrx;

/// <summary>Whole-file reads and writes for the scripts.</summary>
public static class FileUtils
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The whole file as text (a byte-order mark picks the encoding, else UTF-8); empty when it does not exist.</summary>
    public static string ReadFromFile(string path) => File.Exists(path) ? File.ReadAllText(path) : string.Empty;

    /// <summary>Creates or truncates the file and writes the text as UTF-8 without a byte-order mark.</summary>
    public static void WriteToFile(string path, string text) => File.WriteAllText(path, text, s_utf8);

    public static void WriteToFile(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    /// <summary>Appends the bytes, creating the file when it is missing.</summary>
    public static void AddToFile(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write);
        stream.Seek(0, SeekOrigin.End);
        stream.Write(bytes);
    }
}
