using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.Update;

/// <summary>
/// A running engine with a local tree, a packaged tree, a cache folder and a patch server on 127.0.0.1, and a fresh
/// process-wide module update manager. Module trees, lists, patches and descriptors are written with the system's
/// own list and descriptor writers.
/// </summary>
internal sealed class ModuleTree : IDisposable
{
    public ModuleTree()
    {
        Driver = FrameDriver.Start();
        ResourceLoaderConfig.Reset();
        Log = EngineLog.Capture();
        EnvHelper.MainBehaviour = new SceneObject("routine host").AddComponent<WebRequestUtilityTests.RoutineHost>();
        Directory.CreateDirectory(Local);
        Directory.CreateDirectory(Packaged);
        ResourceUpdateManager.Destroy();
    }

    public FrameDriver Driver { get; }

    public EngineLogCapture Log { get; }

    public ServedFolder Served { get; } = new();

    public string Local => ResourceLoaderConfig.LocalSrcPath;

    public string Packaged => ResourceLoaderConfig.StreamingSrcPath;

    public string Cache => ResourceLoaderConfig.LocalCachePath;

    /// <summary>The base URL of descriptors and patches: the server's "modules/" folder.</summary>
    public string PatchBase => Served.Server.Url("modules/");

    public string PatchFolder => Path.Combine(Served.Root, "modules");

    public ResourceUpdateManager Man => ResourceUpdateManager.Instance;

    public void RunUntil(Func<bool> condition) => Assert.True(Driver.RunUntilTransfers(condition), "timed out waiting\n" + LogText);

    public string LogText => string.Join("\n", Log.Entries.Select(e => e.Type + ": " + e.Message));

    public static string Md5(byte[] content) => Convert.ToHexStringLower(MD5.HashData(content));

    public static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Writes a module folder below <paramref name="root"/>: its files (paths inside the module) and its list.</summary>
    public static void PutModule(string root, string module, int major, int minor, IReadOnlyDictionary<string, byte[]> files)
    {
        var list = new ModuleFileList(new ModuleVersion(major, minor));
        foreach (var (path, content) in files)
        {
            string full = Path.Combine(root, module, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
            list.Files[module + "/" + path] = Md5(content);
        }
        Directory.CreateDirectory(Path.Combine(root, module));
        File.WriteAllText(Path.Combine(root, module, ModuleFileList.FileName), list.ToText());
    }

    /// <summary>The packaged tree's "dirs.txt".</summary>
    public void PackagedModules(params string[] modules) =>
        File.WriteAllText(Path.Combine(Packaged, "dirs.txt"), string.Join("\n", modules) + "\n");

    /// <summary>
    /// Serves the patch of one step: a zip of <paramref name="files"/> (paths inside the module) plus, when
    /// <paramref name="listed"/> is given, the module's new list naming those files; and its descriptor. Returns the zip.
    /// </summary>
    public byte[] ServePatch(string module, int major, int minor, IReadOnlyDictionary<string, byte[]> files,
        IReadOnlyDictionary<string, byte[]>? listed = null)
    {
        byte[] zip = Zip(module, major, minor, files, listed);
        string patch = PatchDescriptor.PatchName(module, major, minor);
        Directory.CreateDirectory(PatchFolder);
        File.WriteAllBytes(Path.Combine(PatchFolder, patch + ".zip"), zip);
        File.WriteAllText(Path.Combine(PatchFolder, patch + ".txt"), PatchDescriptor.Write(zip.Length, Md5(zip)));
        return zip;
    }

    public static byte[] Zip(string module, int major, int minor, IReadOnlyDictionary<string, byte[]> files,
        IReadOnlyDictionary<string, byte[]>? listed = null)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, content) in files)
            {
                using var entry = archive.CreateEntry(path).Open();
                entry.Write(content);
            }
            if (listed != null)
            {
                var list = new ModuleFileList(new ModuleVersion(major, minor));
                foreach (var (path, content) in listed)
                {
                    list.Files[module + "/" + path] = Md5(content);
                }
                using var entry = archive.CreateEntry(ModuleFileList.FileName).Open();
                entry.Write(Text(list.ToText()));
            }
        }
        return memory.ToArray();
    }

    /// <summary>The version and files of a module's local list; null without one.</summary>
    public ModuleFileList? LocalList(string module)
    {
        string path = Path.Combine(Local, module, ModuleFileList.FileName);
        return File.Exists(path) ? ModuleFileList.Parse(ModuleFileList.Lines(File.ReadAllText(path)), path) : null;
    }

    /// <summary>InitData; the error text it called back with.</summary>
    public string? InitData()
    {
        string? result = "unset";
        Man.InitData(error => result = error);
        Assert.NotEqual("unset", result);
        return result;
    }

    /// <summary>The module check to its end: its callback's text and answer.</summary>
    public (string? Text, bool NeedUpdate) CheckWebModule(params (string Module, int Major, int Minor)[] server)
    {
        Man.InitWebData(PatchBase);
        foreach (var (module, major, minor) in server)
        {
            Man.SetModuleInfo(module, major, minor);
        }

        (string?, bool)? result = null;
        Man.CheckWebModule((text, need) => result = (text, need));
        RunUntil(() => result != null);
        return result!.Value;
    }

    /// <summary>The patch download to its end: null when it finished, else (patch, message).</summary>
    public (string? Patch, string? Message)? Download(List<(long Done, long Total, long Rate)>? progress = null)
    {
        bool finished = false;
        (string?, string?)? failure = null;
        Man.DownloadFiles((done, total, rate) => progress?.Add((done, total, rate)), () => finished = true, (p, m) => failure = (p, m));
        RunUntil(() => finished || failure != null);
        return failure;
    }

    /// <summary>Extraction to its end: null when it finished, else the failed patch.</summary>
    public string? Unzip()
    {
        bool finished = false;
        string? failed = null;
        Man.UnzipDownloadFile(null, () => finished = true, patch => failed = patch);
        RunUntil(() => finished || failed != null);
        return failed;
    }

    /// <summary>The install to its end: null when it finished, else the error.</summary>
    public string? Install(List<float>? progress = null)
    {
        bool finished = false;
        string? error = null;
        Man.CopyToBase(f => progress?.Add(f), () => finished = true, e => error = e);
        RunUntil(() => finished || error != null);
        return error;
    }

    /// <summary>Every step after the check: cache, download, verification, extraction and install; null when all went well.</summary>
    public string? UpdateAfterCheck()
    {
        Man.InitCache();
        Man.CheckUpdateModule();
        if (Download() is { } failure)
        {
            return "download " + failure;
        }

        (string?, string?)? verified = null;
        Man.CheckDownloadFile((p, m) => verified = (p, m));
        if (verified != (null, null))
        {
            return "verify " + verified;
        }

        return Unzip() is { } unzipFailure ? "unzip " + unzipFailure : Install();
    }

    public void Dispose()
    {
        ResourceUpdateManager.HostStreamingCopy = null;
        ResourceUpdateManager.Destroy();
        Log.Dispose();
        Served.Dispose();
        Driver.Dispose();
        ResourceLoaderConfig.Reset();
        EnvHelper.MainBehaviour = null;
    }
}
