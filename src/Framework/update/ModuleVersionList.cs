using System.Globalization;
using System.Text;

namespace UnusedInVesk;

/// <summary>
/// The update folder's "ModuleVersion.txt" beside the module patches: one line per module, its name, a tab, its
/// server major and minor separated by a tab. Where the scripts take the versions they hand to
/// <see cref="ResourceUpdateManager.SetModuleInfo"/> from. The one reader and writer of the format.
/// </summary>
public static class ModuleVersionList
{
    public const string FileName = "ModuleVersion.txt";

    public static string Write(IEnumerable<KeyValuePair<string, ModuleVersion>> modules)
    {
        var text = new StringBuilder();
        foreach (var (module, version) in modules)
        {
            text.Append(module).Append('\t').Append(version.Major.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(version.Minor.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>Reads the list; a line that is neither empty nor a module with two version numbers raises.</summary>
    public static Dictionary<string, ModuleVersion> Parse(string text)
    {
        var modules = new Dictionary<string, ModuleVersion>(StringComparer.Ordinal);
        foreach (string line in ModuleFileList.Lines(text))
        {
            if (line.Length == 0)
            {
                continue;
            }

            string[] fields = line.Split('\t');
            if (fields.Length != 3 || ModuleFileList.ParseVersion(fields[1] + "\t" + fields[2]) is not { } version
                || !modules.TryAdd(fields[0].Trim(), version))
            {
                throw new InvalidDataException(FileName + ": not a module version line, or a module named twice: " + line);
            }
        }
        return modules;
    }
}
