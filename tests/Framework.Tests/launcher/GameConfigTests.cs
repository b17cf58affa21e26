/*
 * Checks the paths and settings GameConfig derives from the platform, the bundle mode and the
 * packaged game list. GameConfig keeps its values in statics once computed, so each test first
 * builds a content tree for its platform and then calls Reset, which makes the next read compute
 * afresh. Dispose removes the tree and clears the static game name.
 */
using Framework.Tests.content;
using Qrx;
using Vantor;

namespace Framework.Tests.launcher;

public sealed class GameConfigTests : IDisposable
{
    private ContentTestTree? _tree;

    public void Dispose()
    {
        _tree?.Dispose();
        EnvHelper.GameName = "";
    }

    /// <summary>
    /// The Editor has two rows because its root depends on bundle mode: off, it is Assets/Res under
    /// the working directory; on, it is the _ab/src folder. Profiles without a platform prefix use
    /// plain "_ab".
    /// </summary>
    public static TheoryData<PlatformProfile, bool, string, string, string, string, string> Profiles => new()
    {
        // platform, bundle mode in the editor, RootPath, LocalSrcPath, LocalCachePath, BuildAssetBundlePath ("~" the test's root), AssetBundleName_Root_Path
        { PlatformProfile.Android, false, "~/persistent", "~/persistent/src", "~/persistent/cache", "~/data/../android_ab/src", "android_ab" },
        { PlatformProfile.IOS, false, "~/persistent", "~/persistent/src", "~/persistent/cache", "~/data/../ios_ab/src", "ios_ab" },
        { PlatformProfile.MacPlayer, false, "~/persistent", "~/persistent/src", "~/persistent/cache", "~/data/../osx_ab/src", "osx_ab" },
        { PlatformProfile.WindowsPlayer, false, "~/windows_ab/src", "~/windows_ab/src", "~/cache", "~/data/../windows_ab/src", "windows_ab" },
        { PlatformProfile.OtherPlayer, false, "~/persistent", "~/persistent/src", "~/persistent/cache", "~/data/../_ab/src", "_ab" },
        { PlatformProfile.Editor, false, "{cwd}/Assets/Res", "{cwd}/Assets/Res", "~/cache", "~/data/../_ab/src", "_ab" },
        { PlatformProfile.Editor, true, "~/_ab/src", "~/_ab/src", "~/cache", "~/data/../_ab/src", "_ab" },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void PathsFollowThePlatformProfile(PlatformProfile platform, bool bundleMode, string root, string localSrc,
        string localCache, string build, string bundleRoot)
    {
        _tree = new ContentTestTree(platform, platform == PlatformProfile.Editor);
        // Has to come after the tree has set the platform and before bundle mode is chosen, or
        // values from an earlier row could be read back.
        GameConfig.Reset();
        GameConfig.EnabledABMode = bundleMode;
        string Expand(string path) => path.Replace("~", _tree.Root, StringComparison.Ordinal)
            .Replace("{cwd}", Directory.GetCurrentDirectory().Replace('\\', '/'), StringComparison.Ordinal);

        Assert.Equal(bundleRoot, GameConfig.AssetBundleName_Root_Path);
        // Compared as raw text, since the build path keeps its "..": GetFullPath would turn
        // "data/../android_ab" into "android_ab".
        Assert.Equal(Expand(build), GameConfig.BuildAssetBundlePath);
        Assert.Equal(Path.GetFullPath(Expand(root)), GameConfig.RootPath);
        Assert.Equal(Path.GetFullPath(Expand(localSrc)), GameConfig.LocalSrcPath);
        Assert.Equal(Path.GetFullPath(Expand(localCache)), GameConfig.LocalCachePath);
        Assert.Equal(_tree.Root + "/streaming", GameConfig.StreamingRootPath);
        Assert.Equal(_tree.Root + "/streaming/src", GameConfig.StreamingSrcPath);
        Assert.Equal("cache", GameConfig.Cache_Root_Path);
        // Outside the editor bundle mode reads true even though these rows have just assigned
        // false.
        Assert.Equal(platform != PlatformProfile.Editor || bundleMode, GameConfig.EnabledABMode);
    }

    [Fact]
    public void PathsAreKeptOnceComputedAndASetterStoresWhatItIsGiven()
    {
        _tree = new ContentTestTree(PlatformProfile.Android);
        GameConfig.Reset();
        string root = GameConfig.RootPath;

        GameConfig.PushAssets_Root_Path = "other";
        // RootPath was already computed but LocalSrcPath was not, so its first read still picks up
        // the changed folder name.
        Assert.Equal(root + "/other", GameConfig.LocalSrcPath);
        GameConfig.RootPath = "/somewhere";
        Assert.Equal("/somewhere", GameConfig.RootPath);
        // LocalSrcPath now holds its own value and does not follow the new RootPath.
        Assert.Equal(root + "/other", GameConfig.LocalSrcPath);
        GameConfig.RootPath = "";
        // An empty value counts as not computed, so the getter derives the path again.
        Assert.Equal(root, GameConfig.RootPath);
        Assert.Equal(("Quillmere", false, true), (GameConfig.projectName, GameConfig.IsInGame, GameConfig.UseLuaCache));
    }

    [Fact]
    public void TheGameNameIsTheOneOfTheFirstUseEvenAfterASwitch()
    {
        _tree = new ContentTestTree(PlatformProfile.Android);
        _tree.Write(Tree.Packaged, "dirs.txt", "qrx\nquon\nmorvak\n"u8.ToArray());
        EnvHelper.GameName = "";
        GameConfig.Reset();

        // The qrx line is not taken as a game, so the first choice is quon. That read fixes
        // Game_Name, and the later change to EnvHelper.GameName does not reach it.
        Assert.Equal("quon", GameConfig.Game_Name);
        EnvHelper.GameName = "morvak";
        Assert.Equal("quon", GameConfig.Game_Name);
    }
}
