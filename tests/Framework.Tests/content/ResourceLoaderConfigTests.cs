/*
 * Checks how the static ResourceLoaderConfig works out its folders from the platform, the editor
 * switch, the bundle flag and the host system. Its paths are computed on first read and then kept,
 * so the class resets them before and after each test, and a test must start the engine and set
 * the flags before it reads a path. Most expectations are plain strings built on a temporary
 * folder. Log capture shows when RootPath is really computed, because that writes one "RootPath:"
 * entry.
 */
using Framework.Tests.Core;
using Vantor;

namespace Framework.Tests.content;

public sealed class ResourceLoaderConfigTests : IDisposable
{
    /// <summary>
    /// Slashes are normalised here because the expected paths are compared as text with forward
    /// slashes.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("roots").FullName.Replace('\\', '/');

    public ResourceLoaderConfigTests() => ResourceLoaderConfig.Reset();

    public void Dispose()
    {
        ResourceLoaderConfig.Reset();
        Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Each row pairs a setup with its expected paths; Expand later fills in the angle-bracket
    /// marks. The host flag matters in the editor: with bundle mode on it turns "_ab" into
    /// "windows_ab". In the "other player" row it is true and changes nothing.
    /// </summary>
    public static TheoryData<string, PlatformProfile, bool, bool, bool, string, string, string?> Roots() => new()
    {
        // case, platform, editor, bundle flag, Windows host, RootPath ("<cwd>", "<root>", "<persistent>"), LocalSrcPath, platform name
        { "editor without bundle mode", PlatformProfile.Editor, true, false, false, "<cwd>/Assets/Res", "<cwd>/Assets/Res", null },
        { "Linux editor in bundle mode", PlatformProfile.Editor, true, true, false, "<root>/_ab/src", "<root>/_ab/src", null },
        { "Windows editor in bundle mode", PlatformProfile.Editor, true, true, true, "<root>/windows_ab/src", "<root>/windows_ab/src", "windows" },
        { "editor emulating Android, bundle mode off", PlatformProfile.Android, true, false, false, "<cwd>/Assets/Res", "<cwd>/Assets/Res", "android" },
        { "Windows player, flag off", PlatformProfile.WindowsPlayer, false, false, false, "<root>/windows_ab/src", "<root>/windows_ab/src", "windows" },
        { "Android player", PlatformProfile.Android, false, false, false, "<persistent>", "<persistent>/src", "android" },
        { "iOS player", PlatformProfile.IOS, false, true, false, "<persistent>", "<persistent>/src", "ios" },
        { "macOS player", PlatformProfile.MacPlayer, false, false, false, "<persistent>", "<persistent>/src", "osx" },
        { "other player", PlatformProfile.OtherPlayer, false, false, true, "<persistent>", "<persistent>/src", null },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void RootsFollowPlatformEditorAndBundleMode(
        string @case, PlatformProfile platform, bool editor, bool bundleFlag, bool windowsHost, string rootPath, string localSrcPath, string? platformName)
    {
        Start(platform, editor, persistent: root + "/persistent");
        ResourceLoaderConfig.IsWindowsHost = () => windowsHost;
        ResourceLoaderConfig.EnabledABMode = bundleFlag;
        // Capture has to begin before the first path is read, since that read writes the entry
        // checked below.
        using var log = EngineLog.Capture();

        // LocalSrcPath builds on RootPath, yet the log must hold a single entry: the root is
        // computed once and reused.
        var actual = (ResourceLoaderConfig.RootPath, ResourceLoaderConfig.LocalSrcPath, ResourceLoaderConfig.StreamingSrcPath, ResourceLoaderConfig.GetPlatformName());

        var expected = (Expand(rootPath), Expand(localSrcPath), root + "/streaming/src", platformName);
        Assert.True(expected == actual, $"{@case}:\n expected {expected}\n actual   {actual}");
        Assert.Equal(["RootPath:" + expected.Item1], log.Entries.Select(e => e.Message));
        // The editor reports the flag as it was set; a player reports true whatever was set, as in
        // the Android row with the flag off.
        Assert.Equal(editor ? bundleFlag : true, ResourceLoaderConfig.EnabledABMode);
    }

    [Fact]
    public void PlayerIsInBundleModeEvenWhenAScriptTurnsTheFlagOff()
    {
        Start(PlatformProfile.Android, editor: false, persistent: root + "/persistent");

        ResourceLoaderConfig.EnabledABMode = false;

        Assert.True(ResourceLoaderConfig.EnabledABMode);
        // Test mode, too, cannot be switched on in a player: the setter is accepted but the value
        // stays false.
        ResourceLoaderConfig.EnableTestMode = true;
        Assert.False(ResourceLoaderConfig.EnableTestMode);
    }

    [Fact]
    public void LinuxEditorBuildPathHasNoPlatformNameAndIsNotNormalised()
    {
        Start(PlatformProfile.Editor, editor: true, persistent: root + "/persistent");
        ResourceLoaderConfig.IsWindowsHost = () => false;

        Assert.Equal("_ab", ResourceLoaderConfig.AssetBundleName);
        // The "data/.." part stays in this path, while RootPath for the same setup reads
        // "<root>/_ab/src" with that step collapsed.
        Assert.Equal(root + "/data/../_ab/src", ResourceLoaderConfig.BuildAssetBundlePath);
    }

    [Fact]
    public void OneTrailingSlashOfThePersistentFolderIsRemoved()
    {
        Start(PlatformProfile.IOS, editor: false, persistent: root + "/persistent/");

        Assert.Equal(root + "/persistent", ResourceLoaderConfig.RootPath);
        Assert.Equal(root + "/persistent/cache", ResourceLoaderConfig.LocalCachePath);
        Assert.Equal(root + "/persistent/ResCache", ResourceLoaderConfig.LocalResCachePath);
    }

    [Fact]
    public void EmptyRootPathIsComputedAgainWhileDerivedPathsKeepTheirValues()
    {
        Start(PlatformProfile.Android, editor: false, persistent: root + "/persistent");
        // Reading LocalSrcPath first fixes its value, so the new RootPath below does not move it.
        string localSrc = ResourceLoaderConfig.LocalSrcPath;
        ResourceLoaderConfig.RootPath = root + "/elsewhere";
        Assert.Equal(localSrc, ResourceLoaderConfig.LocalSrcPath);

        using var log = EngineLog.Capture();
        // An empty string marks a path as not yet computed, so the next read works it out again
        // and logs it.
        ResourceLoaderConfig.RootPath = "";
        Assert.Equal(root + "/persistent", ResourceLoaderConfig.RootPath);
        Assert.Equal(["RootPath:" + root + "/persistent"], log.Entries.Select(e => e.Message));

        ResourceLoaderConfig.RootPath = root + "/elsewhere";
        // Clearing the derived path makes it follow the current root, here the "elsewhere" folder
        // that was set by hand.
        ResourceLoaderConfig.LocalSrcPath = "";
        Assert.Equal(root + "/elsewhere/src", ResourceLoaderConfig.LocalSrcPath);
    }

    [Fact]
    public void BackslashesOfThePackagedFolderBecomeSlashes()
    {
        TestEngine.Start(root, PlatformProfile.Android, editor: false);
        Engine.Start(Engine.Current.Settings with { StreamingAssetsPath = root + "\\packaged\\assets" });

        Assert.Equal(root + "/packaged/assets", ResourceLoaderConfig.StreamingRootPath);
        Assert.Equal(root + "/packaged/assets/src", ResourceLoaderConfig.StreamingSrcPath);
    }

    /// <summary>
    /// Starts the engine twice: the second start takes the settings of the first and replaces only
    /// the persistent folder, so the other folders under root stay as TestEngine set them.
    /// </summary>
    private void Start(PlatformProfile platform, bool editor, string persistent)
    {
        TestEngine.Start(root, platform, editor);
        Engine.Start(Engine.Current.Settings with { PersistentDataPath = persistent });
    }

    private string Expand(string path) => path
        .Replace("<cwd>", Directory.GetCurrentDirectory().Replace('\\', '/'))
        .Replace("<persistent>", root + "/persistent")
        .Replace("<root>", root);
}
