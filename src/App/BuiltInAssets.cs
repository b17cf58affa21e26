using Vantor;

namespace Orvane.App;

/// <summary>
/// The assets the program carries in its own assembly (the splash image), handed to scene descriptions by name.
/// They are made once per engine: a new engine leaves the old ones destroyed, and they are made again.
/// </summary>
internal sealed class BuiltInAssets : IAssetResolver
{
    public const string SplashName = "splash";

    private Sprite? _splash;

    public EngineObject? Resolve(string name, Type type) =>
        name == SplashName && type.IsAssignableFrom(typeof(Sprite)) ? Splash() : null;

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
