using Vantor;

namespace Orvane.App;

/// <summary>
/// The assets the program carries (the splash image in its assembly, the start-up script beside it), handed to scene descriptions by name.
/// They are made once per engine: a new engine leaves the old ones destroyed, and they are made again.
/// </summary>
internal sealed class BuiltInAssets : IAssetResolver
{
    public const string SplashName = "splash";

    /// <summary>The start-up script, read from the packaged content's root.</summary>
    public const string StartupScriptName = "launch";

    private Sprite? _splash;

    public EngineObject? Resolve(string name, Type type)
    {
        if (name == SplashName && type.IsAssignableFrom(typeof(Sprite)))
        {
            return Splash();
        }

        return name == StartupScriptName && type.IsAssignableFrom(typeof(TextAsset)) ? StartupScript() : null;
    }

    /// <summary>The encrypted start-up script the build wrote beside the packaged "src" folder, or null (logged) without it.</summary>
    public static TextAsset? StartupScript()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, UnusedInVesk.StartupScriptFile.FileName);
        if (!File.Exists(path))
        {
            EngineLog.LogError("BuiltInAssets: the start-up script \"" + path + "\" is missing; build the program to build the content");
            return null;
        }

        return new TextAsset(StartupScriptName, File.ReadAllBytes(path));
    }

    public Sprite? Splash()
    {
        if (EngineObject.IsAlive(_splash) && EngineObject.IsAlive(_splash.Texture))
        {
            return _splash;
        }

        using var stream = typeof(BuiltInAssets).Assembly.GetManifestResourceStream("Orvane.App.Assets.splash.png");
        if (stream == null)
        {
            EngineLog.LogError("BuiltInAssets: the splash image is missing from the program");
            return null;
        }

        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        var texture = Texture2D.Decode(buffer.ToArray(), SplashName);
        _splash = texture == null ? null : Sprite.Create(texture, 100f);
        return _splash;
    }
}
