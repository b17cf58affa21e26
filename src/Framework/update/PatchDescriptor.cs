using System.Globalization;

namespace UnusedInVesk;

/// <summary>
/// The text the update server holds beside each zip patch (patch name + ".txt"): line 0 a label, ':' and the zip's
/// size in bytes; line 1 a label, ':' and its MD5. Labels are not read. The one reader and writer of the format.
/// </summary>
public static class PatchDescriptor
{
    /// <summary>The name of one version step's patch: module, major and minor joined by underscores.</summary>
    public static string PatchName(string module, int major, int minor) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", module, major, minor);

    /// <summary>The descriptor text of a zip of <paramref name="size"/> bytes with digest <paramref name="md5"/>.</summary>
    public static string Write(long size, string md5) =>
        "size:" + size.ToString(CultureInfo.InvariantCulture) + "\nmd5:" + md5.ToLowerInvariant() + "\n";

    /// <summary>
    /// Reads a descriptor: null on success with the size and the lower-case MD5, else the error text: "[更新]解析字符串出错 1"
    /// with fewer than two lines, "... 2" when line 0 has no ':', "... 3" when line 1 has none, and a text naming the
    /// value when the size is not a byte count.
    /// </summary>
    public static string? Parse(string text, out long size, out string md5)
    {
        size = 0;
        md5 = "";
        string[] lines = text.Replace("\r", "", StringComparison.Ordinal).Split('\n');
        if (lines.Length < 2)
        {
            return "[更新]解析字符串出错 1";
        }

        string[] sizeFields = lines[0].Trim().Split(':');
        if (sizeFields.Length < 2)
        {
            return "[更新]解析字符串出错 2";
        }

        string[] md5Fields = lines[1].Trim().Split(':');
        if (md5Fields.Length < 2)
        {
            return "[更新]解析字符串出错 3";
        }

        string sizeText = sizeFields[1].Trim();
        if (!long.TryParse(sizeText, NumberStyles.None, CultureInfo.InvariantCulture, out size))
        {
            return "[更新]解析字符串出错 size \"" + sizeText + "\" is not a byte count";
        }

        md5 = md5Fields[1].Trim().ToLowerInvariant();
        return null;
    }
}
