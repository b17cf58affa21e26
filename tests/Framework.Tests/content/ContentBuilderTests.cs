/*
 * Runs the content builder end to end and reads its output back with the runtime's own classes.
 * One group builds the repository's real content and opens every mapped entry; the other writes a
 * tiny source tree, varies its packages.json, and checks the reported errors and what is left on
 * disk. Each test works in its own temporary folder, with the engine started there and the log
 * captured, and Dispose removes it. Packages and Objects wrap JSON fragments, SmallSource writes
 * them out, and ContentTreeBuilder.Build returns a report that the tests inspect.
 */
using AssetManager;
using Framework.Tests.Core;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;
using Vantor.Content;

namespace Framework.Tests.content;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly string temp = Directory.CreateTempSubdirectory("builder").FullName;
    private readonly EngineLogCapture log;

    public ContentBuilderTests()
    {
        // This switch is static and outlives the test instance, so Dispose has to turn it on again
        // for the tests that follow.
        EngineLog.WriteToStandardOutput = false;
        // Capturing starts before the engine does, so messages from engine start are among the
        // entries that tests later search.
        log = EngineLog.Capture();
        TestEngine.Start(temp + "/engine", PlatformProfile.OtherPlayer, editor: false);
    }

    public void Dispose()
    {
        log.Dispose();
        EngineLog.WriteToStandardOutput = true;
        Directory.Delete(temp, recursive: true);
    }

    [Fact]
    public void RepositoryContentBuildsIntoATreeWhoseMapsAndPackagesReadBack()
    {
        string repository = RepositoryRoot();
        string output = Path.Combine(temp, "out");

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(Path.Combine(repository, "content"), output, ContentKeySettings.Default));

        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        string tree = Path.Combine(output, "src");
        // The game list must arrive byte for byte, line endings included, since raw bytes are
        // compared and not parsed names.
        Assert.Equal(File.ReadAllBytes(Path.Combine(repository, "content/src/dirs.txt")), File.ReadAllBytes(Path.Combine(tree, "dirs.txt")));
        // The pack holds every script of the module, named by its path below the module.
        string module = Path.Combine(repository, "content/src/qrx");
        // Cuts the four characters of ".lua" and turns slashes into dots, so "ui/list.lua" would
        // be keyed "ui.list". The pack must hold the same keys with the same bytes; both sides are
        // sorted because neither order is part of the check.
        var scripts = Directory.GetFiles(module, "*.lua", SearchOption.AllDirectories)
            .ToDictionary(file => Path.GetRelativePath(module, file)[..^4].Replace('/', '.'), File.ReadAllBytes);
        var packed = ScriptPack.ReadFile(File.ReadAllBytes(Path.Combine(tree, "qrx", ScriptPack.FileName)));
        Assert.Equal(scripts.OrderBy(p => p.Key, StringComparer.Ordinal), packed.OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Contains("main", scripts.Keys);
        // Sources that were packed must not also lie loose in the output: the script, the package
        // list and the image are each checked for absence.
        Assert.False(File.Exists(Path.Combine(tree, "qrx/main.lua")));
        Assert.False(File.Exists(Path.Combine(tree, "quon/packages.json")));
        Assert.False(File.Exists(Path.Combine(tree, "quon/res/ui/fish.png")));

        var types = new HashSet<string>();
        foreach (string game in new[] { "quon", "morvak" })
        {
            var map = AssetBundleMap.FromFileBytes(File.ReadAllBytes(Path.Combine(tree, game, AssetBundleMap.FileName)))!;
            var depend = AssetBundleDependence.FromFileBytes(File.ReadAllBytes(Path.Combine(tree, game, AssetBundleDependence.FileName)))!;
            Assert.Empty(depend.CheckEndlessLoop());
            foreach (var entity in map.AssetNameDict.Values)
            {
                // Opened and closed once per entry, because several entries may name the same
                // package. The scene check below runs before the unload, while the package that
                // holds the scene is still open.
                var package = ContentPackage.LoadFromFile(Path.Combine(tree, entity.AssetBundleName))!;
                var obj = package.LoadObject<EngineObject>(entity.AssetName);
                if (obj is null)
                {
                    // A null object is accepted only for a scene, which is loaded by name through
                    // the scene manager. For other entries it means that the map points at
                    // something its package lacks, and the path is shown.
                    Assert.True(SceneManager.CanLoad(entity.AssetName), entity.Path);
                    types.Add("scene");
                }
                else
                {
                    types.Add(obj.GetType().Name);
                }
                package.Unload(false);
            }
        }

        // The list is exact in both directions: a kind that vanishes from the two games fails the
        // test, and so does a new kind of content until it is added here.
        Assert.Equal(["AnimationClip", "Material", "Mesh", "PipelineAsset", "SceneObject", "Sprite", "TextAsset", "Texture2D", "TimelineAsset", "VolumeProfile", "scene"], types.Order());
        Assert.DoesNotContain(log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void BuiltPrefabsAndScenesFindTheirAssetsInTheirPackages()
    {
        string tree = Path.Combine(BuildRepositoryContent(), "src");
        var map = AssetBundleMap.FromFileBytes(File.ReadAllBytes(Path.Combine(tree, "quon", AssetBundleMap.FileName)))!;
        var depend = AssetBundleDependence.FromFileBytes(File.ReadAllBytes(Path.Combine(tree, "quon", AssetBundleDependence.FileName)))!;

        // The upper-case folder is deliberate input: the lookup in a built map has to ignore case
        // as well.
        var prefabEntry = map.GetEntity("QUON/res/ui/fish.prefab")!;
        var ui = ContentPackage.LoadFromFile(Path.Combine(tree, prefabEntry.AssetBundleName))!;
        var fish = SceneObject.Instantiate(ui.LoadObject<SceneObject>(prefabEntry.AssetName)!);
        var renderer = fish.GetComponent<SpriteRenderer>()!;

        // Identity is checked, not equality. The instantiated prefab must refer to the very
        // objects its package hands out, and a private copy of sprite, material or texture would
        // fail.
        Assert.Same(ui.LoadObject<Sprite>("fish_orange"), renderer.Sprite);
        Assert.Same(ui.LoadObject<Material>("hit"), renderer.SharedMaterial);
        Assert.Same(ui.LoadObject<Texture2D>("fish"), renderer.SharedMaterial!.MainTexture);
        // Reads one known pixel through the sprite's texture, which shows that the image data
        // survived the build and not just the reference to it.
        Assert.Equal(new Color32(250, 140, 40, 255), renderer.Sprite!.Texture.GetPixel32(7, 8));

        var sceneEntry = map.GetEntity("quon/scenes/main.scene")!;
        // The scene lies in a package of its own, so the sprites and materials it uses must appear
        // as a dependency on the ui package; without that entry the loader would not open it
        // first.
        Assert.Equal(["quon/res/ui.bundle"], depend.GetDepends(sceneEntry));
        // The entry carries the name "QuonMain" and not the file name "main", and the package must
        // list the scene under that same name.
        Assert.Equal("QuonMain", sceneEntry.AssetName);
        var scenes = ContentPackage.LoadFromFile(Path.Combine(tree, sceneEntry.AssetBundleName))!;
        Assert.Equal(["QuonMain"], scenes.GetSceneNames());
    }

    /// <summary>
    /// The last column is a fragment that one of the errors must contain, so wording around it may
    /// change. Most rows break a single rule. The sprite row starts at x 1 with width 2 and so ends
    /// at 3, beyond the 2 pixels of its texture. In the row with paths differing in case, the
    /// second object gets its own name "b", which leaves the path as the only clash.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources() => new()
    {
        // case, quon/packages.json, error fragment
        { "packages that need each other", Packages("""{ "name": "quon/a.bundle", "depends": ["quon/b.bundle"] }, { "name": "quon/b.bundle", "depends": ["quon/a.bundle"] }"""), "circular dependency between \"quon/a.bundle\" and \"quon/b.bundle\"" },
        { "a package that needs itself", Packages("""{ "name": "quon/a.bundle", "depends": ["quon/a.bundle"] }"""), "circular dependency" },
        { "unknown dependency", Packages("""{ "name": "quon/a.bundle", "depends": ["quon/none.bundle"] }"""), "which no packages.json lists" },
        { "package listed twice", Packages("""{ "name": "quon/a.bundle" }, { "name": "quon/a.bundle" }"""), "listed twice" },
        { "package name with two dots", Packages("""{ "name": "../escape.bundle" }"""), "rooted or contains" },
        { "rooted package name", Packages("""{ "name": "/tmp/escape.bundle" }"""), "rooted or contains" },
        { "file outside the game folder", Objects("""{ "path": "x", "file": "../morvak/a.txt" }"""), "rooted or contains" },
        { "missing file", Objects("""{ "path": "x", "file": "res/none.txt" }"""), "does not exist" },
        { "paths differing in case", Objects("""{ "path": "quon/A.txt", "file": "res/a.txt" }, { "path": "QUON/a.TXT", "file": "res/a.txt", "name": "b" }"""), "listed twice" },
        { "image that does not decode", Objects("""{ "path": "x.png", "file": "res/fake.png" }"""), "not a readable image" },
        { "sprite outside its texture", Objects("""{ "path": "t", "file": "res/tile.png" }, { "path": "s", "texture": "t", "rect": { "x": 1, "y": 0, "width": 2, "height": 2 } }"""), "does not fit the 2x2 texture" },
        { "sprite of a texture elsewhere", Objects("""{ "path": "s", "texture": "quon/none.png", "rect": { "x": 0, "y": 0, "width": 1, "height": 1 } }"""), "which its package does not hold" },
        { "material of an unknown shader", Objects("""{ "path": "m", "file": "res/odd.mat.json" }"""), "not built in" },
        { "prefab that is not JSON", Objects("""{ "path": "p", "file": "res/broken.prefab.json" }"""), "not valid JSON" },
        { "timeline naming an unknown track", Objects("""{ "path": "t", "file": "res/odd.timeline.json" }"""), "\"Wobble\" is not a known kind of track" },
        { "pipeline asset naming an unknown feature", Objects("""{ "path": "r", "file": "res/odd.pipeline.json" }"""), "\"Sparkle\", which is no renderer feature" },
        { "volume profile naming an unknown parameter", Objects("""{ "path": "v", "file": "res/odd.volume.json" }"""), "no parameter \"glow\"" },
        { "mesh naming a vertex it has not", Objects("""{ "path": "m", "file": "res/odd.mesh.json" }"""), "index 7 names no vertex" },
        { "unknown member in packages.json", """{ "packages": [ { "name": "quon/a.bundle", "object": [] } ] }""", "packages.json" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourceFailsWithItsErrorAndWritesNothing(string @case, string packagesJson, string error)
    {
        string source = SmallSource(packagesJson);
        string output = Path.Combine(temp, "out");

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default));

        Assert.False(report.Succeeded, @case);
        Assert.True(report.Errors.Any(e => e.Contains(error, StringComparison.Ordinal)), $"{@case}: {string.Join(" | ", report.Errors)}");
        // A failed build must leave neither the output nor its ".building" staging folder, so a
        // later step cannot pick up half a tree.
        Assert.False(Directory.Exists(output));
        Assert.False(Directory.Exists(output + ".building"));
    }

    [Fact]
    public void APipelineAssetNamesTheMaterialsOfItsPackageWhereverTheyAreListed()
    {
        // The pipeline asset is listed before the material it names, so resolving references in
        // list order alone would miss "composite".
        string source = SmallSource(Objects("""
            { "path": "p", "file": "res/peel.pipeline.json" }, { "path": "m", "file": "res/composite.mat.json" }
            """));
        File.WriteAllText(Path.Combine(source, "src/quon/res/composite.mat.json"), """{ "shader": "Vantor/Blit" }""");
        File.WriteAllText(Path.Combine(source, "src/quon/res/peel.pipeline.json"), """
            { "renderers": [ { "features": [
                { "type": "DPFeature", "values": { "dp_setting": { "material": "composite" } } },
                { "type": "Boss2DLightPassFeature", "values": { "settings": { "material": "elsewhere" } } } ] } ] }
            """);

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, Path.Combine(temp, "out"), ContentKeySettings.Default));

        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        var unresolved = log.Entries.Where(e => e.Type == EngineLogType.Warning && e.Message.Contains("no Material named", StringComparison.Ordinal)).ToList();
        // Exactly one warning is allowed. It names "elsewhere", which the package lacks, and
        // thereby shows that "composite" was found. An unresolved material does not fail the
        // build.
        Assert.Contains("'elsewhere'", Assert.Single(unresolved).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void GameListNamingAMissingFolderFailsTheBuild()
    {
        string source = SmallSource(Packages("""{ "name": "quon/a.bundle" }"""));
        // The blanks and the carriage return around the name must be trimmed, since the expected
        // error quotes it as "ghost" with nothing around it.
        File.AppendAllText(Path.Combine(source, "src/dirs.txt"), "  ghost \r\n");

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(source, Path.Combine(temp, "out"), ContentKeySettings.Default));

        Assert.Contains(report.Errors, e => e.Contains("\"ghost\", which is not a folder", StringComparison.Ordinal));
    }

    [Fact]
    public void OutputIsReplacedWholeOnlyWhenTheBuilderWroteIt()
    {
        string source = SmallSource(Packages("""{ "name": "quon/a.bundle" }"""));
        string foreign = Path.Combine(temp, "foreign");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "keep.txt"), "mine");
        string output = Path.Combine(temp, "out");

        // The folder exists but was not written by the builder, so the build has to fail and leave
        // the file in it untouched.
        Assert.False(ContentTreeBuilder.Build(new ContentBuildOptions(source, foreign, ContentKeySettings.Default)).Succeeded);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(foreign, "keep.txt")));

        Assert.True(ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default)).Succeeded);
        // Planted in a finished output to show that a rebuild replaces the tree as a whole;
        // writing over the old one file by file would leave it behind.
        File.WriteAllText(Path.Combine(output, "src/stale.txt"), "left from before");
        Assert.True(ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default)).Succeeded);
        Assert.False(File.Exists(Path.Combine(output, "src/stale.txt")));
        Assert.True(File.Exists(Path.Combine(output, "src/quon/a.bundle")));
    }

    [Fact]
    public void RebuildWhoseOldTreeCannotBeDeletedStillLeavesOneWholeTree()
    {
        string source = SmallSource(Packages("""{ "name": "quon/a.bundle" }"""));
        string output = Path.Combine(temp, "out");
        Assert.True(ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default)).Succeeded);
        File.WriteAllText(Path.Combine(output, "src/old.txt"), "from the previous build");
        string locked = Path.Combine(output, "src/zz-locked/file.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(locked)!);
        File.WriteAllText(locked, "held");
        // Released when the test method ends, which is before Dispose deletes the temporary
        // folder; a hold that lasted longer would make that deletion fail.
        using var hold = UndeletableFile.Hold(locked, temp);

        BuildReport report;
        try
        {
            report = ContentTreeBuilder.Build(new ContentBuildOptions(source, output, ContentKeySettings.Default));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Turns an escaped file error into a failed report, so the assertion below fails with
            // the message in hand.
            report = new BuildReport();
            report.Error(e.Message);
        }

        // Deleting the old tree failed part-way: the new tree is in place all the same, with nothing of the old one.
        Assert.True(report.Succeeded, string.Join(" | ", report.Errors));
        Assert.True(File.Exists(Path.Combine(output, "src/quon/a.bundle")));
        Assert.False(File.Exists(Path.Combine(output, "src/old.txt")));
        Assert.False(File.Exists(Path.Combine(output, "src/zz-locked/file.txt")));
    }

    /// <summary>
    /// The rows cover output within source, both equal, source within output, and the staging
    /// folder. In the last, output "out" is staged in "out.building", so building there would write
    /// into the source itself.
    /// </summary>
    public static TheoryData<string, string, string> OverlappingFolders() => new()
    {
        // case, output and source folder, both relative to the test's folder
        { "output inside the source tree", "source/src/out", "source" },
        { "output is the source folder", "source", "source" },
        { "source inside an output written before", ".", "source" },
        { "source is the output's staging folder", "out", "out.building" },
    };

    [Theory]
    [MemberData(nameof(OverlappingFolders))]
    public void OutputThatOverlapsTheSourceIsRefusedAndTheSourceIsLeftAlone(string @case, string output, string source)
    {
        // Goes through an intermediate name because Directory.Move throws when both paths are the
        // same, as they would be in the rows whose source folder is called "source".
        Directory.Move(SmallSource(Packages("""{ "name": "quon/a.bundle" }""")), Path.Combine(temp, "moved"));
        Directory.Move(Path.Combine(temp, "moved"), Path.Combine(temp, source));
        // Marked as a builder's output, so only the overlap stops the build from replacing it.
        File.WriteAllText(Path.Combine(temp, ContentTreeBuilder.MarkerFileName), "");
        // Lists everything below the folder, so any file or folder the refused build added,
        // removed or renamed shows up afterwards. It compares paths, not contents.
        string[] before = [.. Directory.GetFileSystemEntries(temp, "*", SearchOption.AllDirectories).Order()];

        var report = ContentTreeBuilder.Build(new ContentBuildOptions(Path.Combine(temp, source), Path.Combine(temp, output), ContentKeySettings.Default));

        Assert.False(report.Succeeded, @case);
        Assert.Contains(report.Errors, e => e.Contains("overlap", StringComparison.Ordinal));
        Assert.Equal(before, Directory.GetFileSystemEntries(temp, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void TablesAreSealedWithTheBuildsKeySettings()
    {
        string source = SmallSource(Objects("""{ "path": "quon/a.txt", "file": "res/a.txt" }"""));
        // Settings that differ from the defaults, so the two reads below can tell whether the
        // builder used the settings it was given.
        var keys = new ContentKeySettings("BUILD-ONLY-HEADER-BYTES!"u8, "bld-");
        string output = Path.Combine(temp, "out");

        Assert.True(ContentTreeBuilder.Build(new ContentBuildOptions(source, output, keys)).Succeeded);

        byte[] file = File.ReadAllBytes(Path.Combine(output, "src/quon", AssetBundleMap.FileName));
        Assert.Equal("quon/a.bundle", AssetBundleMap.FromFileBytes(file, new ContentEnvelope(keys))!.GetEntity("quon/a.txt")!.AssetBundleName);
        // Opening the table with other keys gives null and does not throw, so callers have to
        // check for it.
        Assert.Null(AssetBundleMap.FromFileBytes(file, new ContentEnvelope(ContentKeySettings.Default)));
    }

    [Fact]
    public void CommandLineBuildsAndReportsBadSettings()
    {
        string source = SmallSource(Packages("""{ "name": "quon/a.bundle" }"""));
        string settings = Path.Combine(temp, "settings.json");
        File.WriteAllText(settings, """{ "content": { "salt": "too-long" } }""");

        Assert.Equal(0, Program.Main(["--source", source, "--output", Path.Combine(temp, "cli")]));
        // Unusable settings give exit code 2 and must be noticed before anything is written, which
        // the last assertion confirms. For the missing source argument any non-zero code will do.
        Assert.Equal(2, Program.Main(["--source", source, "--output", Path.Combine(temp, "cli2"), "--settings", settings]));
        Assert.NotEqual(0, Program.Main(["--output", Path.Combine(temp, "cli3")]));
        Assert.False(Directory.Exists(Path.Combine(temp, "cli2")));
    }

    /// <summary>
    /// With two dollar signs only doubled braces interpolate, so the single braces stay literal
    /// JSON. An empty argument would give an empty package list.
    /// </summary>
    private static string Packages(string packages) => $$"""{ "packages": [ {{packages}} ] }""";

    /// <summary>
    /// Puts the objects into one package, "quon/a.bundle", so object rows need not repeat it and
    /// tests know which file to expect.
    /// </summary>
    private static string Objects(string objects) => Packages($$"""{ "name": "quon/a.bundle", "objects": [ {{objects}} ] }""");

    /// <summary>A source with a game "quon" (the given packages.json and a few files) and a module "morvak".</summary>
    private string SmallSource(string packagesJson)
    {
        string source = Path.Combine(temp, "source");
        string game = Path.Combine(source, "src/quon");
        Directory.CreateDirectory(Path.Combine(game, "res"));
        Directory.CreateDirectory(Path.Combine(source, "src/morvak"));
        File.WriteAllText(Path.Combine(source, "src/dirs.txt"), "morvak\nquon\n");
        // This file has to exist: the row that reaches for "../morvak/a.txt" must be refused for
        // its path, not because the file is missing.
        File.WriteAllText(Path.Combine(source, "src/morvak/a.txt"), "module file");
        File.WriteAllText(Path.Combine(game, "packages.json"), packagesJson);
        File.WriteAllText(Path.Combine(game, "res/a.txt"), "text");
        // Carries an image's extension but holds too little to decode, so the builder has to read
        // the contents to notice. This and the other broken files do no harm to builds whose
        // packages.json does not list them.
        File.WriteAllBytes(Path.Combine(game, "res/fake.png"), [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0]);
        // The 2 by 2 size matters: the row with the sprite outside its texture expects an error
        // that quotes "2x2".
        File.WriteAllBytes(Path.Combine(game, "res/tile.png"), new Texture2D(2, 2).EncodeToPng());
        File.WriteAllText(Path.Combine(game, "res/odd.mat.json"), """{ "shader": "Custom/Downloaded" }""");
        File.WriteAllText(Path.Combine(game, "res/broken.prefab.json"), """{ "name": """);
        File.WriteAllText(Path.Combine(game, "res/odd.timeline.json"), """{ "tracks": [ { "type": "Wobble" } ] }""");
        File.WriteAllText(Path.Combine(game, "res/odd.pipeline.json"), """{ "renderers": [ { "features": [ { "type": "Sparkle" } ] } ] }""");
        File.WriteAllText(Path.Combine(game, "res/odd.volume.json"), """{ "components": [ { "type": "LumoBloom", "parameters": { "glow": 1 } } ] }""");
        // Three numbers make one vertex, so index 0 is valid and 7 is not.
        File.WriteAllText(Path.Combine(game, "res/odd.mesh.json"), """{ "vertices": [0, 0, 0], "subMeshes": [[0, 0, 7]] }""");
        return source;
    }

    private string BuildRepositoryContent()
    {
        string output = Path.Combine(temp, "repo-out");
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(Path.Combine(RepositoryRoot(), "content"), output, ContentKeySettings.Default));
        // Asserted here so that a broken build fails with its own errors and not later with a
        // missing file in the calling test.
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));
        return output;
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Parent is
        // null at the top of the drive, which ends the loop and leads to the exception, so the
        // tests must run from somewhere below the repository.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Orvane.slnx")))
            {
                return folder.FullName;
            }
        }
        throw new InvalidOperationException("The repository root is not above the test folder.");
    }
}
