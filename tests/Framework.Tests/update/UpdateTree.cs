/*
 * Gives the update tests a complete client and server in one process: an engine with local and
 * packaged folders, a served folder, and the process-wide download manager. A test normally writes
 * lists and files with WriteList, PutLocal and Serve, then calls Check, Download and Install in
 * that order. Those calls start work on the manager and then run engine frames through RunUntil,
 * while ManagerTicker advances the manager in each frame until a callback fires. Because the
 * manager, the loader configuration and the channel limit are static, Dispose has to put them back
 * before another tree is built.
 */
using System.Security.Cryptography;
using GameEngine;
using Orvane.Testing;
using Vantor;

namespace Framework.Tests.Update;

/// <summary>One content file of a version list: its name, content, identity, module and branch.</summary>
internal sealed record ContentFile(string Name, byte[] Content, string Hash, int Module = 1, int Branch = 0)
{
    /// <summary>
    /// Computed from Content at every read, so it follows a change made by WithContent. Hash is
    /// chosen freely by the test and is not derived from the bytes.
    /// </summary>
    public string Md5 => Convert.ToHexStringLower(MD5.HashData(Content));

    public ContentFile WithContent(byte[] content, string hash, int branch) => this with { Content = content, Hash = hash, Branch = branch };
}

/// <summary>
/// A running engine with a local tree, a packaged tree and an update server folder on 127.0.0.1, and a fresh
/// process-wide update manager. Lists are written with the system's own list writer.
/// </summary>
internal sealed class UpdateTree : IDisposable
{
    /// <summary>
    /// Property initializers run before this body, so the served folder exists before the engine
    /// starts. The configuration is reset before Local and Packaged are read, and a manager left by
    /// an earlier test is destroyed before the ticker can advance it.
    /// </summary>
    public UpdateTree()
    {
        Driver = FrameDriver.Start();
        ResourceLoaderConfig.Reset();
        Log = EngineLog.Capture();
        EnvHelper.MainBehaviour = new SceneObject("routine host").AddComponent<WebRequestUtilityTests.RoutineHost>();
        Directory.CreateDirectory(Local);
        Directory.CreateDirectory(Packaged);
        BundleResourceDownloadMan.Destroy();
        Ticker = new SceneObject("update ticker").AddComponent<ManagerTicker>();
    }

    /// <summary>Ticks the process-wide update manager every frame, as the launcher does.</summary>
    public ManagerTicker Ticker { get; }

    public FrameDriver Driver { get; }

    public ServedFolder Served { get; } = new();

    public EngineLogCapture Log { get; }

    public string Local => ResourceLoaderConfig.LocalSrcPath;

    public string Packaged => ResourceLoaderConfig.StreamingSrcPath;

    public string UpdateRecord => Application.PersistentDataPath + "/downloadTemp";

    /// <summary>
    /// Looked up at every use, so a test that destroys the manager gets the current instance here
    /// and not a stale one.
    /// </summary>
    public BundleResourceDownloadMan Man => BundleResourceDownloadMan.Instance;

    public string BaseUrl => Served.Server.Url("");

    public void RunUntil(Func<bool> condition) => Assert.True(Driver.RunUntilTransfers(condition), "timed out waiting");

    /// <summary>
    /// The argument order is the reverse of ServedFolder.Content. The same seed and length must be
    /// used to get the same bytes again, and different seeds stand for different versions of a
    /// file.
    /// </summary>
    public static byte[] Bytes(int seed, int length = 3000) => ServedFolder.Content(length, seed);

    public static void WriteList(string path, int major, int minor, IEnumerable<ContentFile> files)
    {
        var list = new VersionBase { Version = major, BranchVersion = minor };
        foreach (var file in files)
        {
            list.m_LocalResourceInfos[file.Name] = new VersionUpdateInfo
            {
                m_ResourceName = file.Name,
                m_Length = file.Content.Length,
                m_md5 = file.Md5,
                m_hashCode = file.Hash,
                m_BranchPackage = file.Module,
                m_BranchVersion = file.Branch,
            };
            // The writer does not add up lengths itself, so the total is built here: two files of
            // 3000 bytes give 6000.
            list.TotalSize += file.Content.Length;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        list.MakeTextVersion(path);
    }

    /// <summary>The server's list for major.minor and every file in its branch folder.</summary>
    public void Serve(int major, int minor, IEnumerable<ContentFile> files)
    {
        // The sequence is walked twice, once for the list and once for the files, so it is fixed
        // in a list first.
        var all = files.ToList();
        WriteList(Path.Combine(Served.Root, major + "." + minor, "Version.txt"), major, minor, all);
        foreach (var file in all)
        {
            // The folder comes from the file's own branch and not from minor: serving 3.9 with a
            // file of branch 5 puts it under 3.5/, where its derived address points.
            Served.AddFile(major + "." + file.Branch + "/" + file.Name, file.Content);
        }
    }

    /// <summary>
    /// Writes content only. The local Version.txt is written separately with WriteList, so a test
    /// can make the two disagree.
    /// </summary>
    public void PutLocal(params ContentFile[] files)
    {
        foreach (var file in files)
        {
            string path = Local + "/" + file.Name;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Content);
        }
    }

    public VersionBase ReadList(string path)
    {
        var list = new VersionBase();
        list.Load(path, false);
        return list;
    }

    /// <summary>Runs the manager's version check to its end; the progress values, or null when it failed.</summary>
    public List<int>? Check(string serverVersion)
    {
        // The address and the data must be set before the check starts, since the check works from
        // them.
        Man.InitWebUrl(BaseUrl, serverVersion);
        Man.InitData(null, null);
        var progress = new List<int>();
        bool done = false;
        bool failed = false;
        Man.CheckVersion(() => done = true, () => failed = true, progress.Add);
        RunUntil(() => done || failed);
        return failed ? null : progress;
    }

    /// <summary>Downloads the selection; true when the batch finished, false when it was aborted.</summary>
    public bool Download(out (string? Target, string? Text)? error)
    {
        bool finished = false;
        (string? Target, string? Text)? failure = null;
        // Expects a completed Check. The failure is a nullable tuple, so an abort is recognised
        // even when both its target and its text are null.
        Man.DownloadFiles(null, () => finished = true, (target, text) => failure = (target, text));
        RunUntil(() => finished || failure != null);
        error = failure;
        return finished;
    }

    public void Install()
    {
        bool done = false;
        // Only completion is reported back, so an install that never completes ends in the failed
        // assertion of RunUntil.
        Man.CopyToBase(null, () => done = true);
        RunUntil(() => done);
    }

    public void Dispose()
    {
        // The manager is stopped and dropped while the server and the engine are still there, so
        // no transfer outlives what it depends on.
        BundleResourceDownloadMan.Instance.Shutdown();
        BundleResourceDownloadMan.Destroy();
        // Static limit that a test may have changed; without this line the value would carry over
        // into later tests.
        DownloaderDef.MAX_CHANNEL_COUNT_LIMIT = 120;
        Log.Dispose();
        Served.Dispose();
        Driver.Dispose();
        ResourceLoaderConfig.Reset();
        EnvHelper.MainBehaviour = null;
    }

    public sealed class ManagerTicker : Behaviour
    {
        /// <summary>
        /// Set to false to hold the manager still while engine frames go on.
        /// </summary>
        public bool Ticking = true;

        protected override void Update()
        {
            if (Ticking)
            {
                BundleResourceDownloadMan.Instance.Update();
            }
        }
    }
}
