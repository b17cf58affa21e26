using Vantor;
using Vantor.Networking;
using Vesk;

namespace UnusedInVesk;

/// <summary>
/// The binding set every interpreter of the system shares: the framework's public classes and the engine
/// types (and the engine's vector). Built once, on first use; the program may install its own set before the first interpreter starts.
/// Also what the interpreters allow beyond it (<see cref="NewInterpreter"/>).
/// </summary>
public static class ScriptBindings
{
    private static LuaBindings? shared;
    private static ScriptSettings? settings;

    public static LuaBindings Shared
    {
        get => shared ??= Create();
        set => shared = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The interpreters' limits; read from the program's settings on first use unless set before.</summary>
    public static ScriptSettings Settings
    {
        get => settings ??= LoadProcessSettings();
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// A new interpreter of the system: the shared bindings, the memory limit of <see cref="Settings"/>, the standard
    /// libraries' file functions confined to the persistent and content folders, and <c>os.exit</c> through the
    /// application's orderly quit (preferences saved, logs flushed, exit code kept).
    /// </summary>
    public static LuaInterpreter NewInterpreter() =>
        new(Shared, new LuaInterpreterOptions
        {
            MemoryLimit = Settings.MemoryLimitBytes,
            FileFolders = ContentRoots.ScriptFolders(),
            Exit = Application.Quit,
        });

    private static ScriptSettings LoadProcessSettings()
    {
        try
        {
            return ScriptSettings.FromProcess();
        }
        catch (FormatException e)
        {
            EngineLog.LogError("Script settings ignored, using the defaults: " + e.Message);
            return ScriptSettings.Default;
        }
    }

    /// <summary>
    /// Gives the engine's web requests the rule of the scripts' own file functions, for a program that runs scripts
    /// (scripts make requests of their own): local files are read only inside the content roots, and downloads
    /// write only into the persistent, cache and local content folders.
    /// </summary>
    public static void ConfineEngineFiles()
    {
        WebRequest.ReadableFiles = ContentRoots.Contains;
        WebRequest.WritableFiles = ContentRoots.IsDownloadTarget;
    }

    /// <summary>
    /// A new set with the framework's and the engine's assemblies. The engine's types that write files wherever their
    /// caller says, and that scripts have no use for, are left out: the engine log file, the content package writer
    /// and the window host (its screenshots); so are the settings that say where the engine may read and write files
    /// (the web requests' rule, the gallery's folder), which a script could otherwise point anywhere, and what makes
    /// an engine (a script could start one of its own in place of the program's, with folders of its choosing).
    /// </summary>
    public static LuaBindings Create() =>
        new LuaBindings()
            .Hide(typeof(Engine))
            .Hide(typeof(EngineSettings))
            .Hide(typeof(FrameDriver))
            .Hide(typeof(WebRequest).GetProperty(nameof(WebRequest.ReadableFiles))!)
            .Hide(typeof(WebRequest).GetProperty(nameof(WebRequest.WritableFiles))!)
            .Hide(typeof(Vantor.Gallery.GallerySaver).GetProperty(nameof(Vantor.Gallery.GallerySaver.PicturesFolder))!)
            .Hide(typeof(EngineLogFile))
            .Hide(typeof(Vantor.Content.ContentPackageWriter))
            .Hide(typeof(Vantor.Hosting.WindowHost))
            .AddAssembly(typeof(ScriptBindings).Assembly)
            .AddAssembly(typeof(EngineObject).Assembly)
            // The engine's vectors, for the calls that take one (a fish path's offset, for example) and the values
            // that come as one (the pointer's position).
            .AddType(typeof(System.Numerics.Vector3))
            .AddType(typeof(System.Numerics.Vector2));
}
