/*
 * Starts a launcher under several platform profiles and reads what it leaves in static state:
 * Launcher.CommandLine for the configuration, and the engine's render settings for the pipeline.
 * Each test first builds a content tree with the platform and process arguments it needs, then
 * sets the statics, and only then activates the launcher, which reads them at once without a frame
 * being run.
 */
using System.Text;
using Framework.Tests.content;
using Vantor;

namespace Framework.Tests.launcher;

/// <summary>Which process arguments the launcher reads its configuration from, per platform profile.</summary>
public sealed class LauncherConfigurationTests : IDisposable
{
    private static string Config(string json) => "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Created inside each test because platform and arguments differ per case; it stays null if a
    /// test fails before that point.
    /// </summary>
    private ContentTestTree? tree;

    public void Dispose()
    {
        tree?.Dispose();
        // These statics outlive the test, so a value left here would reach the next launcher.
        Launcher.CommandLine = "";
        SDKNativeAPI.LaunchCommand = null;
    }

    [Theory]
    [InlineData(PlatformProfile.Android, "{\"a\":1}")]
    [InlineData(PlatformProfile.WindowsPlayer, "{\"b\":2}")]
    [InlineData(PlatformProfile.OtherPlayer, "")]
    [InlineData(PlatformProfile.Editor, "")]
    public void FirstAcceptedArgumentIsTheConfigurationOnAndroidAndTheWindowsPlayerOnly(PlatformProfile platform, string expected)
    {
        // The Windows player drops the last character of the argument, so its case carries a
        // closing quote to lose.
        string first = platform == PlatformProfile.WindowsPlayer ? Config("{\"b\":2}") + "\"" : Config("{\"a\":1}");
        tree = new ContentTestTree(platform, platform == PlatformProfile.Editor, ["--data", "x", first, Config("{\"later\":true}")]);
        Launcher.CommandLine = "";

        LauncherFixture.Create([]);

        Assert.Equal(expected, Launcher.CommandLine);
    }

    [Theory]
    [InlineData("{\"c\":3}", "{\"c\":3}")]
    [InlineData(null, "kept")]
    [InlineData("not a configuration", "kept")]
    public void OnIOSTheHostsLaunchCommandIsTheConfigurationAndNoneKeepsIt(string? json, string expected)
    {
        // This argument is a valid configuration that iOS must ignore: the outcome is the host's
        // command or "kept".
        tree = new ContentTestTree(PlatformProfile.IOS, false, [Config("{\"argument\":1}")]);
        Launcher.CommandLine = "kept";
        // Only a value that starts with a brace is wrapped as a valid command; the other text goes
        // in raw to be rejected.
        SDKNativeAPI.LaunchCommand = json == null ? null : json.StartsWith('{') ? Config(json) : json;

        LauncherFixture.Create([]);

        Assert.Equal(expected, Launcher.CommandLine);
    }

    [Fact]
    public void TheDefaultRenderPipelineIsInstalledForTheQualityLevelAndGlobally()
    {
        tree = new ContentTestTree(PlatformProfile.Android, false, []);
        var holder = new SceneObject("Launcher");
        // The launcher reads its fields on activation, so the pipeline must be set while the
        // object is inactive.
        holder.SetActive(false);
        var launcher = holder.AddComponent<Launcher>();
        launcher.StartupScript = new TextAsset("launch", []);
        launcher.DefaultRender = new Vantor.Rendering.PipelineAsset { Name = "DefaultRender" };
        try
        {
            holder.SetActive(true);

            Assert.Same(launcher.DefaultRender, Vantor.Rendering.QualitySettings.RenderPipeline);
            Assert.Same(launcher.DefaultRender, Vantor.Rendering.GraphicsSettings.RenderPipeline);
        }
        finally
        {
            Vantor.Rendering.QualitySettings.RenderPipeline = null;
            Vantor.Rendering.GraphicsSettings.RenderPipeline = null;
        }
    }
}
