using System.Reflection;

namespace Orvane.App;

/// <summary>
/// The editor profile's project folder inside the data folder. The editor reads a game's plain sources from
/// "Assets/Res" below its working folder, scripts as ".lua.txt" files, and writes its local content tree there;
/// so each run mirrors the demo content's source tree ("content/src" of the repository the program was built
/// from) into "editor-project/Assets/Res" with the scripts named the editor's way, and runs in that folder. The
/// source tree itself is only read.
/// </summary>
internal static class EditorProject
{
    public const string FolderName = "editor-project";

    /// <summary>The content source folder the program was built from (set by the build).</summary>
    public static string? ContentSource =>
        typeof(EditorProject).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(attribute => attribute.Key == "ContentSource")?.Value;

    // Marks a mirror this program wrote, so that only such a folder is ever replaced.
    private const string MarkerName = ".editor-mirror";

    /// <summary>Mirrors the source tree and returns the project folder; null with a one-line reason on failure.</summary>
    public static string? Prepare(DataFolder data, string? contentSource, out string error)
    {
        string? source = contentSource == null ? null : Path.Combine(contentSource, "src");
        if (source == null || !Directory.Exists(source))
        {
            error = $"the Editor profile reads the demo content's source tree, and '{source ?? "(unknown)"}' is not there; run the program from the repository it was built in";
            return null;
        }

        string project = Path.Combine(data.Path, FolderName);
        string res = Path.Combine(project, "Assets", "Res");
        try
        {
            if (Directory.Exists(res))
            {
                if (!File.Exists(Path.Combine(res, MarkerName)))
                {
                    error = $"'{res}' exists and was not written by this program; it is left alone (choose another --data folder)";
                    return null;
                }

                Directory.Delete(res, recursive: true);
            }

            Mirror(source, res);
            File.WriteAllBytes(Path.Combine(res, MarkerName), []);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot make the editor project in '{project}': {ex.Message}";
            return null;
        }

        error = "";
        return project;
    }

    /// <summary>The name a source file has in the editor's tree: scripts "name.lua" become "name.lua.txt".</summary>
    internal static string EditorName(string fileName) =>
        fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName + ".txt" : fileName;

    private static void Mirror(string source, string target)
    {
        Directory.CreateDirectory(target);
        foreach (string file in Directory.EnumerateFiles(source))
        {
            File.Copy(file, Path.Combine(target, EditorName(Path.GetFileName(file))));
        }

        foreach (string folder in Directory.EnumerateDirectories(source))
        {
            Mirror(folder, Path.Combine(target, Path.GetFileName(folder)));
        }
    }
}
