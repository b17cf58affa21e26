/*
 * Covers the two ways a game gets chosen: EnvHelper picks a name from its argument or from the
 * packaged dirs.txt, and WaitForSelectGame lets the user pick from a dropdown. The name, the
 * switch state and the command line are statics that steer the choice, so the constructor sets
 * them to known values. The starting name "before" shows whether a call left the name alone. The
 * dropdown tests build their own canvas, show the wait object and poll KeepWaiting around a click.
 */
using Framework.Tests.content;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.launcher;

/// <summary>How a player build chooses the running game: the handed-over name, or the packaged game list.</summary>
public sealed class GameSelectionTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public GameSelectionTests()
    {
        EnvHelper.GameName = "before";
        EnvHelper.m_iSwitchGame = 0;
        Launcher.CommandLine = "";
    }

    public void Dispose()
    {
        tree.Dispose();
        EnvHelper.m_iSwitchGame = 0;
        Launcher.CommandLine = "";
    }

    /// <summary>
    /// The list is read from the top and the first line that is not a module folder wins. In the
    /// second row common_by_kvb and qrx are skipped and "  quon \r" is trimmed to quon, so morvak
    /// is never reached. With a configuration present and switch state 0, even a valid name handed
    /// over is ignored.
    /// </summary>
    public static TheoryData<string, string, string, int, string, string> Cases => new()
    {
        // case, launch configuration, dirs.txt, switch state, name handed over, game name after
        { "named game", "", "quon\n", 0, "morvak", "morvak" },
        { "None takes the first game line, trimmed", "", "common_by_kvb\nqrx\n  quon \r\nmorvak\n", 0, "None", "quon" },
        { "empty name likewise", "", ".hidden\nplatform_kvb\nupdater\nmorvak", 0, "", "morvak" },
        { "only module lines keep the name", "", "qrx\ncommon\nupdater\n\n", 0, "None", "before" },
        { "game folder test is case-sensitive", "", "Qrx\n", 0, "None", "Qrx" },
        { "configuration without a switch leaves it to the scripts", "{}", "quon\n", 0, "morvak", "before" },
        { "configuration during a switch still chooses", "{}", "quon\n", 1, "None", "quon" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void InitChoosesTheGame(string name, string configuration, string dirs, int switchState, string handed, string expected)
    {
        // Configuration, switch state and list must all be in place before init, which makes its
        // choice during the call.
        Launcher.CommandLine = configuration;
        EnvHelper.m_iSwitchGame = switchState;
        tree.Write(Tree.Packaged, "dirs.txt", System.Text.Encoding.UTF8.GetBytes(dirs));

        EnvHelper.init(handed);

        // Assert.True is used so that a failure message can carry the case name along with the
        // actual result.
        Assert.True(expected == EnvHelper.GameName, name + ": " + EnvHelper.GameName);
    }

    [Fact]
    public void MissingGameListKeepsTheNameAndSaysSo()
    {
        // No dirs.txt has been written, so "None" has nothing to fall back on and the old name
        // stays.
        EnvHelper.init("None");

        Assert.Equal("before", EnvHelper.GameName);
        Assert.True(tree.Logged(EngineLogType.Warning, "dirs.txt"), tree.LogText);
    }

    [Fact]
    public void GetGameNameChoosesWhileNoneIsSet()
    {
        EnvHelper.GameName = "";
        tree.Write(Tree.Packaged, "dirs.txt", "qrx\nmorvak\n"u8.ToArray());

        Assert.Equal("morvak", EnvHelper.GetGameName());
        tree.Write(Tree.Packaged, "dirs.txt", "quon\n"u8.ToArray());
        // The list now starts with quon, but a name is already set, so the list no longer decides.
        Assert.Equal("morvak", EnvHelper.GetGameName());
    }

    [Theory]
    [InlineData(null, Launcher.GameNameList.None)]
    [InlineData(2, Launcher.GameNameList.morvak)]
    [InlineData(1, Launcher.GameNameList.quon)]
    public void SelectionCanvasReportsTheDropdownIndexOnClick(int? chosen, Launcher.GameNameList expected)
    {
        var canvas = SelectionCanvas(out var button, out var dropdown);
        int? reported = null;
        var wait = new Launcher.WaitForSelectGame(index => reported = index);

        wait.Show();
        Assert.True(canvas.ActiveSelf);
        // Show replaces the "old" entry the helper put in. The order matters, because the reported
        // index is read as a GameNameList value: 2 is morvak.
        Assert.Equal(["None", "quon", "morvak"], dropdown.Options);
        Assert.True(wait.KeepWaiting());
        // A null choice leaves the dropdown untouched, so the click reports its starting index,
        // which is None.
        if (chosen is int index)
        {
            dropdown.Value = index;
        }

        button.Click();

        Assert.False(wait.KeepWaiting());
        Assert.False(canvas.ActiveSelf);
        Assert.Equal((int)expected, reported);
    }

    [Fact]
    public void MissingCanvasOrButtonDoesNotWait()
    {
        var noCanvas = new Launcher.WaitForSelectGame(null);
        noCanvas.Show();
        // With no canvas there is nothing to click, so waiting would never end; Show logs a
        // warning and the wait is over at once.
        Assert.False(noCanvas.KeepWaiting());
        Assert.True(tree.Logged(EngineLogType.Warning, "Cannot find SelectGameCanvas!"));

        var canvas = SelectionCanvas(out var button, out _);
        // Removes just the Button component; the SelectButton object and the canvas stay in the
        // scene.
        EngineObject.DestroyImmediate(button);
        var noButton = new Launcher.WaitForSelectGame(null);
        noButton.Show();
        Assert.False(noButton.KeepWaiting());
        Assert.True(tree.Logged(EngineLogType.Warning, "Cannot find SelectButton!"));
        // The canvas must not be left showing when it has no button to close it.
        Assert.False(canvas.ActiveSelf);
    }

    /// <summary>
    /// Builds the scene by the object names the warnings mention, with the canvas under an active
    /// Application object.
    /// </summary>
    private static SceneObject SelectionCanvas(out Button button, out Dropdown dropdown)
    {
        var application = new SceneObject("Application");
        var canvas = new SceneObject("SelectGameCanvas");
        canvas.Transform.SetParent(application.Transform, false);
        var buttonObject = new SceneObject("SelectButton");
        buttonObject.Transform.SetParent(canvas.Transform, false);
        button = buttonObject.AddComponent<Button>();
        var dropdownObject = new SceneObject("Dropdown");
        dropdownObject.Transform.SetParent(canvas.Transform, false);
        dropdown = dropdownObject.AddComponent<Dropdown>();
        dropdown.AddOptions(["old"]);
        // Switched off last, so Show has to find the canvas while it is inactive and activate it.
        canvas.SetActive(false);
        return canvas;
    }
}
