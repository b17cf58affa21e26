namespace Orvane.App;

/// <summary>
/// The data folder of a run: the local content tree, preferences, caches and logs, for every platform profile.
/// It is checked before anything runs: it must be a folder (made when missing) that the program can write in.
/// </summary>
internal sealed class DataFolder
{
    /// <summary>The engine log's file, below the folder.</summary>
    public const string EngineLogName = "logs/engine.log";

    private DataFolder(string path)
    {
        Path = path;
    }

    /// <summary>The folder, absolute, without a trailing separator.</summary>
    public string Path { get; }

    public string EngineLogPath => System.IO.Path.Combine(Path, EngineLogName);

    /// <summary>
    /// Where the engine's application data folder is put: the system composes the Windows player's and the
    /// editor's local trees, caches and logs beside it ("data folder/../windows_ab/src" and the like), so inside
    /// the data folder they land in the data folder, never beside the program.
    /// </summary>
    public string PlayerDataPath => System.IO.Path.Combine(Path, AppRunner.Title + "_Data");

    public string TemporaryCachePath => System.IO.Path.Combine(Path, "temp");

    /// <summary>The folder the user's local application data holds for the program.</summary>
    public static string DefaultPath()
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return System.IO.Path.Combine(string.IsNullOrEmpty(local) ? System.IO.Path.GetTempPath() : local, AppRunner.Title);
    }

    /// <summary>Makes the folder when missing and checks that it takes files; null with a one-line reason when not.</summary>
    public static DataFolder? Prepare(string? given, out string error)
    {
        string shown = given ?? DefaultPath();
        string what = given == null ? $"the data folder '{shown}'" : $"--data '{shown}'";
        string path;
        try
        {
            path = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(shown));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"{what} is not a usable path: {ex.Message}";
            return null;
        }

        if (File.Exists(path))
        {
            error = $"{what} is a file, not a folder";
            return null;
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{what} cannot be made: {ex.Message}";
            return null;
        }

        string probe = System.IO.Path.Combine(path, ".write-check-" + Environment.ProcessId);
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"{what} does not take files: {ex.Message}";
            return null;
        }

        error = "";
        return new DataFolder(path);
    }
}
