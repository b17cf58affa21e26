using System.Globalization;
using System.Text;

namespace UnusedInVesk;

/// <summary>
/// A module's "filelist.txt": line 0 holds the major and the minor version separated by a tab; every further
/// line a file's MD5 (lower-case hex), a tab, and its path relative to the content root, which begins with the
/// module folder. Lines end with '\n' (a '\r' before it is trimmed away); fields are trimmed; lines with fewer than
/// two fields are ignored. The one reader and writer of the format: the module update, the content builder and the
/// tests use it.
/// </summary>
public sealed class ModuleFileList
{
    public const string FileName = "filelist.txt";

    public ModuleFileList(ModuleVersion version)
    {
        Version = version;
    }

    public ModuleVersion Version { get; }

    /// <summary>Path (relative to the content root) → lower-case MD5, in the list's order.</summary>
    public Dictionary<string, string> Files { get; } = new(StringComparer.Ordinal);

    /// <summary>The lines of a list text: split at '\n', each trimmed.</summary>
    public static string[] Lines(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = lines[i].Trim();
        }

        return lines;
    }

    /// <summary>The version of line 0: two trimmed decimal integers separated by a tab; null when it is not one.</summary>
    public static ModuleVersion? ParseVersion(string line)
    {
        string[] fields = line.Split('\t');
        if (fields.Length < 2
            || !int.TryParse(fields[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int major)
            || !int.TryParse(fields[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int minor))
        {
            return null;
        }

        return new ModuleVersion(major, minor);
    }

    /// <summary>
    /// Reads a list from its lines (see <see cref="Lines"/>). Null when there is no line or line 0 is not a version.
    /// A path listed twice raises <see cref="InvalidDataException"/> naming <paramref name="source"/>.
    /// </summary>
    public static ModuleFileList? Parse(string[] lines, string source)
    {
        if (lines.Length == 0 || ParseVersion(lines[0]) is not { } version)
        {
            return null;
        }

        var list = new ModuleFileList(version);
        for (int i = 1; i < lines.Length; i++)
        {
            string[] fields = lines[i].Split('\t');
            if (fields.Length < 2)
            {
                continue;
            }

            string md5 = fields[0].Trim();
            string path = fields[1].Trim();
            if (!list.Files.TryAdd(path, md5))
            {
                throw new InvalidDataException(source + " lists " + path + " twice");
            }
        }
        return list;
    }

    /// <summary>The list's text, each line ended by '\n'.</summary>
    public string ToText()
    {
        var text = new StringBuilder(64 + Files.Count * 64);
        text.Append(Version.Major.ToString(CultureInfo.InvariantCulture)).Append('\t')
            .Append(Version.Minor.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (path, md5) in Files)
        {
            text.Append(md5).Append('\t').Append(path).Append('\n');
        }

        return text.ToString();
    }
}
