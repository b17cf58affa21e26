/*
 * Runs the content builder on a small source tree and checks how Lua files end up as packs, chunks
 * or errors. The constructor starts the engine and writes three modules that the tests share; a
 * test may add a file, then builds into output and reads the result back with ScriptPack and
 * ScriptChunk. Source and output lie in a temporary folder that Dispose deletes.
 */
using System.Text;
using Framework.Tests.Core;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

public sealed class ScriptPackagerTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("scripts").FullName;
    private readonly string source;
    /// <summary>
    /// Not created here, so its absence after a failed build shows that the builder wrote nothing.
    /// </summary>
    private readonly string output;

    public ScriptPackagerTests()
    {
        // A static switch, turned back on in Dispose so that it does not stay off for other tests.
        EngineLog.WriteToStandardOutput = false;
        TestEngine.Start(temp + "/engine", PlatformProfile.OtherPlayer, editor: false);
        // Has to be set before the first Write, which resolves its paths against it.
        source = Path.Combine(temp, "source");
        output = Path.Combine(temp, "out");
        Write("src/dirs.txt", "qrx\nupdater\nquon\n");
        // Starts with a byte order mark, while the expected text has none, so the builder has to
        // strip it.
        Write("src/qrx/main.lua", "\uFEFFreturn 'qrx'");
        Write("src/updater/script/main.lua", "return 'updater'");
        Write("src/updater/script/ui/bar.lua", "return 'bar'");
        Write("src/updater/readme.txt", "plain");
        // Lists data.lua as a package object, which makes it a text asset despite its extension.
        // It must not turn up in the script pack of quon, whereas script/game.lua must.
        Write("src/quon/packages.json", """{ "packages": [ { "name": "quon/a.bundle", "objects": [ { "path": "quon/data.lua", "file": "data.lua" } ] } ] }""");
        Write("src/quon/data.lua", "-- a text asset of a package");
        Write("src/quon/script/game.lua", "return 'quon'");
    }

    public void Dispose()
    {
        EngineLog.WriteToStandardOutput = true;
        Directory.Delete(temp, recursive: true);
    }

    [Theory]
    [InlineData(ScriptForms.Pack)]
    [InlineData(ScriptForms.Chunks)]
    [InlineData(ScriptForms.Both)]
    public void ScriptsBecomePacksOrChunksNamedByTheirPaths(ScriptForms forms)
    {
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default, forms));

        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        string tree = Path.Combine(output, "src");
        var expected = new Dictionary<string, string>
        {
            ["qrx.main"] = "return 'qrx'",
            ["updater.script.main"] = "return 'updater'",
            ["updater.script.ui.bar"] = "return 'bar'",
            ["quon.script.game"] = "return 'quon'",
        };
        bool packs = forms.HasFlag(ScriptForms.Pack), chunks = forms.HasFlag(ScriptForms.Chunks);
        foreach (var (name, text) in expected)
        {
            // The first segment is the module and the rest is the record name:
            // "updater.script.ui.bar" is record "script.ui.bar" in updater's pack, or the chunk
            // updater/script/ui/bar plus the extension.
            string module = name[..name.IndexOf('.')];
            string pack = Path.Combine(tree, module, ScriptPack.FileName);
            // Checked in both directions: the form that was not asked for must be absent.
            Assert.Equal(packs, File.Exists(pack));
            if (packs)
            {
                Assert.Contains(new KeyValuePair<string, byte[]>(name[(module.Length + 1)..], Encoding.UTF8.GetBytes(text)), ScriptPack.ReadFile(File.ReadAllBytes(pack)));
            }

            string chunk = Path.Combine(tree, ScriptChunk.SlashName(name) + ScriptChunk.Extension);
            Assert.Equal(chunks, File.Exists(chunk));
            if (chunks)
            {
                Assert.Equal(text, Encoding.UTF8.GetString(ScriptChunk.Open(File.ReadAllBytes(chunk), ScriptChunk.SlashName(name))!));
            }
        }
        Assert.Empty(Directory.EnumerateFiles(tree, "*.lua", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(tree, "updater/readme.txt")));
        if (packs)
        {
            Assert.DoesNotContain(ScriptPack.ReadFile(File.ReadAllBytes(Path.Combine(tree, "quon", ScriptPack.FileName))), r => r.Key == "data");
        }
    }

    /// <summary>
    /// Points separate the segments of a script name, so qrx/ui.panel.lua would read the same as
    /// qrx/ui/panel.lua. A script directly in src has no module to belong to.
    /// </summary>
    [Theory]
    [InlineData("src/stray.lua", "lies directly in \"src/\"")]
    [InlineData("src/qrx/ui.panel.lua", "has a '.' in a folder or file name")]
    [InlineData("src/qrx/v1.2/a.lua", "has a '.' in a folder or file name")]
    public void ScriptNameThatCannotBeFoundAgainFailsTheBuild(string file, string error)
    {
        Write(file, "return 1");

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default));

        Assert.Contains(report.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void CommandLineChoosesTheScriptForm()
    {
        Assert.Equal(0, Program.Main(["--source", source, "--output", output, "--scripts", "Chunks"]));

        Assert.True(File.Exists(Path.Combine(output, "src/qrx/main.luac.bytes")));
        Assert.False(File.Exists(Path.Combine(output, "src/qrx", ScriptPack.FileName)));
    }

    private void Write(string relative, string text)
    {
        string path = Path.Combine(source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
