using Vantor;

namespace UnusedInVesk;

/// <summary>
/// Watches the marker folder that the editor side drops files into: a "RunNode" marker makes every path preview
/// (<see cref="FishingPlayback"/>) play, half a second later; an "AddNode" marker is taken and removed (adding nodes
/// is the editor's own work). Files are only looked for and deleted inside <see cref="MarkerFolder"/>. Editor platform
/// profile only.
/// </summary>
public sealed class FishingPlaybackMgr : Behaviour
{
    /// <summary>The marker folder below the process's working directory (the editor's project folder).</summary>
    public const string DefaultMarkerFolder = "Assets/Tools/Fishing/FishingPlaybackTmp";

    public const string AddNodeMarker = "AddNode";
    public const string RunNodeMarker = "RunNode";
    public const string TempDatasFile = "FishingTempDatas.bytes";
    public const string MetaSuffix = ".meta";

    private const float MarkerDelay = 0.5f;

    /// <summary>Where the markers lie, relative to the working directory (or a full path).</summary>
    public string MarkerFolder = DefaultMarkerFolder;

    public SceneObject? Fish;
    public bool xReverse;
    public bool yReverse;
    public bool isLockRotation;
    public bool tick;
    public string isAutoFixMovDir = string.Empty;
    public List<FishingPlayback> curPB = new();

    private Routine? watch;

    /// <summary>Plays every path preview of the loaded scenes, inactive ones included.</summary>
    public void RunNode()
    {
        var found = new List<FishingPlayback>();
        var playbacks = new List<FishingPlayback>();
        for (int i = 0; i < SceneManager.SceneCount; i++)
        {
            Collect(SceneManager.GetSceneAt(i), found, playbacks);
        }

        Collect(SceneManager.SurvivingScene, found, playbacks);
        foreach (var playback in playbacks)
        {
            playback.Play();
        }
    }

    /// <summary>Adding way points belongs to the editor; in the game it does nothing.</summary>
    public void AddNode()
    {
    }

    protected override void Start()
    {
        if (!EditorOnly.Check(this))
        {
            return;
        }

        curPB.Clear();
        watch = StartRoutine(Watch());
    }

    protected override void OnDestroy()
    {
        watch?.Stop();
        watch = null;
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            Destroy(Transform.GetChild(i).SceneObject);
        }

        if (!Application.IsEditor)
        {
            return;
        }

        foreach (string name in new[] { TempDatasFile, TempDatasFile + MetaSuffix, AddNodeMarker, AddNodeMarker + MetaSuffix })
        {
            DeleteMarker(name);
        }
    }

    private static void Collect(Scene scene, List<FishingPlayback> found, List<FishingPlayback> all)
    {
        foreach (var root in scene.GetRootObjects())
        {
            root.GetComponentsInChildren(includeInactive: true, found);
            all.AddRange(found);
        }
    }

    private IEnumerator<object?> Watch()
    {
        while (true)
        {
            if (MarkerExists(AddNodeMarker))
            {
                yield return Yielders.WaitForSeconds(MarkerDelay);
                AddNode();
                DeleteMarker(AddNodeMarker);
            }

            if (MarkerExists(RunNodeMarker))
            {
                yield return Yielders.WaitForSeconds(MarkerDelay);
                RunNode();
                DeleteMarker(RunNodeMarker);
            }

            DeleteMarker(AddNodeMarker + MetaSuffix);
            DeleteMarker(RunNodeMarker + MetaSuffix);
            yield return null;
        }
    }

    /// <summary>The full path of a marker, confined to the marker folder.</summary>
    private string? MarkerPath(string name) => ConfinedPath.Combine(MarkerFolder, name);

    private bool MarkerExists(string name) => MarkerPath(name) is { } path && File.Exists(path);

    private void DeleteMarker(string name)
    {
        if (MarkerPath(name) is not { } path || !File.Exists(path))
        {
            return;
        }

        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("FishingPlaybackMgr: cannot delete " + path + ": " + e.Message);
        }
    }
}
