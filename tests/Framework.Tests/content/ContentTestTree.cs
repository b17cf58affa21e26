using System.Text;
using AssetManager;
using UnusedInVesk;
using Vantor;
using Vantor.Content;

namespace Framework.Tests.content;

/// <summary>Which of the two content trees a fixture file goes into.</summary>
internal enum Tree
{
    Local,
    Packaged,
}

/// <summary>
/// An engine on a frame driver whose local content tree (the persistent folder's "src") and packaged tree
/// (the streaming folder's "src") lie in a temporary folder, filled with the formats' own writers; the loaders'
/// process-wide state is reset before and after, and the engine log is captured.
/// </summary>
internal sealed class ContentTestTree : IDisposable
{
    public const string Game = "quon";

    private readonly FrameDriver driver;

    public ContentTestTree(PlatformProfile platform = PlatformProfile.Android, bool editor = false, IReadOnlyList<string>? commandLineArgs = null)
    {
        Root = Directory.CreateTempSubdirectory("content2").FullName.Replace('\\', '/');
        EngineLog.WriteToStandardOutput = false;
        ResetState();
        driver = FrameDriver.Start(new EngineSettings
        {
            Platform = platform,
            IsEditor = editor,
            DataPath = Root + "/data",
            PersistentDataPath = Root + "/persistent",
            StreamingAssetsPath = Root + "/streaming",
            TemporaryCachePath = Root + "/cache",
            CommandLineArgs = commandLineArgs ?? [],
        });
        EnvHelper.GameName = Game;
        Log = EngineLog.Capture();
    }

    public string Root { get; }

    public EngineLogCapture Log { get; }

    public string LocalSrc => Root + "/persistent/src";

    public string PackagedSrc => Root + "/streaming/src";

    public string PathOf(Tree tree, string relative) => (tree == Tree.Local ? LocalSrc : PackagedSrc) + "/" + relative;

    public void Step(float seconds = 1f / 60f) => driver.Step(seconds);

    public FrameDriver Driver => driver;

    public string Write(Tree tree, string relative, byte[] bytes)
    {
        string path = PathOf(tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A content package written with the package writer.</summary>
    public string Package(Tree tree, string name, Action<ContentPackageWriter> fill)
    {
        var writer = new ContentPackageWriter();
        fill(writer);
        string path = PathOf(tree, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        writer.Save(path);
        return path;
    }

    /// <summary>A package holding one text object of that name.</summary>
    public string TextPackage(Tree tree, string name, string objectName = "note") =>
        Package(tree, name, w => w.AddText(objectName, Encoding.UTF8.GetBytes(name)));

    /// <summary>The game's package map: (content path, object name, package) records.</summary>
    public void Map(Tree tree, string game, params (string Path, string Asset, string Bundle)[] records)
    {
        var map = new AssetBundleMap();
        foreach (var (path, asset, bundle) in records)
        {
            map.AddAssetEntity(new AssetEntity { Path = path, AssetName = asset, AssetBundleName = bundle });
        }

        Write(tree, game + "/" + AssetBundleMap.FileName, map.ToFileBytes());
    }

    /// <summary>The game's dependency table: (package, the packages it needs) entries.</summary>
    public void Depend(Tree tree, string game, params (string Name, string[] Needs)[] entries)
    {
        Write(tree, game + "/" + AssetBundleDependence.FileName, DependTable(entries).ToFileBytes());
    }

    public static AssetBundleDependence DependTable(params (string Name, string[] Needs)[] entries)
    {
        var table = new AssetBundleDependence();
        foreach (var (name, needs) in entries)
        {
            table.AddDepends(name, needs);
        }

        return table;
    }

    /// <summary>A module's script pack: (record name, Lua source) records.</summary>
    public string Pack(Tree tree, string module, params (string Name, string Source)[] records) =>
        Write(tree, module + "/" + ScriptPack.FileName, ScriptPack.ToFileBytes(Records(records)));

    /// <summary>The single chunk file of a dotted script name.</summary>
    public string Chunk(Tree tree, string scriptName, string source) =>
        Write(tree, ScriptChunk.SlashName(scriptName) + ScriptChunk.Extension, ScriptChunk.ToFileBytes(scriptName, Encoding.UTF8.GetBytes(source)));

    public static IEnumerable<KeyValuePair<string, byte[]>> Records(params (string Name, string Source)[] records) =>
        records.Select(r => new KeyValuePair<string, byte[]>(r.Name, Encoding.UTF8.GetBytes(r.Source)));

    public static byte[] Png(int width, int height, Color32 fill)
    {
        var texture = new Texture2D(width, height);
        texture.Fill(fill);
        return texture.EncodeToPng();
    }

    public bool Logged(string fragment) => Log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Logged(EngineLogType type, string fragment) =>
        Log.Entries.Any(e => e.Type == type && e.Message.Contains(fragment, StringComparison.Ordinal));

    public string LogText => string.Join("\n", Log.Entries.Select(e => e.Type + ": " + e.Message));

    public void Dispose()
    {
        ResetState();
        Log.Dispose();
        driver.Dispose();
        EngineLog.WriteToStandardOutput = true;
        Directory.Delete(Root, recursive: true);
    }

    private static void ResetState() => ProcessState.Reset();
}
