/*
 * Works out four absolute folder paths once, in the constructor, from the engine settings. Each
 * goes through Choose, which takes the configured path or a fallback, normalizes it and, for the
 * persistent and cache folders, creates it. The properties have no setters, so the paths stay
 * fixed for the object's life.
 */
namespace Vantor;

/// <summary>The folders of one engine, made absolute and created at start (the data folder is only read).</summary>
internal sealed class EngineFolders
{
    public EngineFolders(EngineSettings settings)
    {
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        // GetFolderPath returns an empty string when the system has no such folder; the temp
        // folder then serves as the base.
        if (string.IsNullOrEmpty(local))
        {
            local = System.IO.Path.GetTempPath();
        }

        string product = System.IO.Path.Combine(local, settings.ProductName);
        // Data must be set before StreamingAssets, whose fallback is built from it.
        Data = Choose(settings.DataPath, AppContext.BaseDirectory, create: false);
        Persistent = Choose(settings.PersistentDataPath, System.IO.Path.Combine(product, "persistent"), create: true);
        StreamingAssets = Choose(settings.StreamingAssetsPath, System.IO.Path.Combine(Data, "StreamingAssets"),
            create: false);
        TemporaryCache = Choose(settings.TemporaryCachePath,
            System.IO.Path.Combine(System.IO.Path.GetTempPath(), settings.ProductName, "cache"), create: true);
    }

    public string Data { get; }

    public string Persistent { get; }

    public string StreamingAssets { get; }

    public string TemporaryCache { get; }

    /// <summary>Paths use '/' on every platform, as the system composes them with '/'.</summary>
    private static string Choose(string given, string fallback, bool create)
    {
        string path = System.IO.Path.GetFullPath(string.IsNullOrEmpty(given) ? fallback : given);
        path = path.Replace('\\', '/').TrimEnd('/');
        if (create)
        {
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                // A failed creation is only logged; the path is still returned, so callers may
                // receive a folder that does not exist.
                EngineLog.LogError("Cannot create the folder '" + path + "': " + exception.Message);
            }
        }

        return path;
    }
}
