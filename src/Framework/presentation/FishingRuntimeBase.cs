using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Tweening;

/// <summary>
/// Makes a fish swim a path file: one tween sequence holds a Catmull-Rom path tween that moves the fish's root and the
/// rotation tweens that turn its "FishView" child; each way point the path reports sets the view's scale, the
/// segment's speed, an optional stay and an optional animation, and the script hears of it through callbacks
/// registered by tag. <see cref="FishingRuntime"/> and <see cref="FishingRuntimeEx"/> are this component; each
/// closed form has its own path cache (<see cref="DictFishingDatas"/>) and its own <see cref="LineWayPoint"/>.
/// Main thread only.
/// </summary>
public abstract class FishingRuntimeBase<TRuntime> : Behaviour
    where TRuntime : FishingRuntimeBase<TRuntime>, new()
{
    /// <summary>The game folder used while no game is set.</summary>
    internal const string DefaultGameFolder = "ruq";

    /// <summary>Where path files lie below a game's folder.</summary>
    internal const string PathFolder = "/res/fish_curve/";

    private const string ViewName = "FishView";

    /// <summary>
    /// Parsed path files by their full content path (game folder included), so a game never plays another game's
    /// path of the same name. Emptied whenever the script side starts again (<see cref="ClearCache"/>).
    /// </summary>
    internal static readonly Dictionary<string, FishingDatas> DictFishingDatas = new(StringComparer.Ordinal);

    internal Sequence? FishSeq;
    internal Transform? Fish;
    internal Transform? FishView;
    internal FishLockNode[] LockNodes = [];
    internal TimerHandle? fishTimer;
    internal FishingDatas? Datas;
    internal bool isPaused;
    internal LineWayPoint lineWayPoint;
    internal bool lockWay;
    internal bool arrive;
    internal float speed = 1f;
    internal float curSegVelocity;
    internal float lastScale = 1f;
    internal readonly Dictionary<string, Action<string>> Event = new(StringComparer.Ordinal);

    // Whether the arrival at lineWayPoint.index is still the seek's (or the start's) to handle; once handled, a
    // later pass of that way point is an ordinary arrival.
    internal bool seekPending;

    private readonly Action<int> arrived;
    private readonly Action played;
    private readonly Action completed;
    private readonly Timer.Callback stayEnded;
    private Vector3[] points = [];
    private float stayScale;

    protected FishingRuntimeBase()
    {
        arrived = Arrive;
        played = Played;
        completed = Completed;
        stayEnded = StayEnded;
    }

    /// <summary>Seek to <paramref name="duration"/> seconds of path time (stays counted, at speed factor 1) and play.</summary>
    public void SetDuration(float duration)
    {
        if (!HasPath(nameof(SetDuration)))
        {
            return;
        }

        var sequence = FishSeq!;
        lineWayPoint = GetWayPoint(duration);
        isPaused = false;
        if (sequence.Position != lineWayPoint.position)
        {
            seekPending = true;
            lockWay = true;
            arrive = false;
            sequence.TimeScale = speed * lineWayPoint.timeScale;
            curSegVelocity = lineWayPoint.timeScale;
            Tweens.Goto(this, lineWayPoint.position);

            // A go-to backward into a segment, or onto a way point that the uniform-speed path reaches a little
            // later than the segment times say, does not pass the target: arrive there all the same.
            if (seekPending && !arrive)
            {
                Arrive(lineWayPoint.index);
            }
        }
        else
        {
            // The fish is already there: it goes on from where it is, out of a pause too (a stay in progress
            // keeps its clock, and its end sets the speed).
            curSegVelocity = lineWayPoint.timeScale;
            if (StayPending)
            {
                fishTimer!.Resume();
            }
            else
            {
                sequence.TimeScale = speed * lineWayPoint.timeScale;
            }
        }

        sequence.Play();
    }

    /// <summary>Freezes the fish (and a stay in progress); the speed in effect is kept for <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (!HasPath(nameof(Pause)))
        {
            return;
        }

        if (!isPaused)
        {
            lastScale = FishSeq!.TimeScale;
        }

        FishSeq!.TimeScale = 0f;
        isPaused = true;
        if (StayPending)
        {
            fishTimer!.Pause();
        }
    }

    /// <summary>Undoes <see cref="Pause"/>; during a stay only the stay's clock goes on, and the stay's end lets the fish move.</summary>
    public void Resume()
    {
        if (!HasPath(nameof(Resume)) || !isPaused)
        {
            return;
        }

        isPaused = false;
        if (StayPending)
        {
            fishTimer!.Resume();
            return;
        }

        FishSeq!.TimeScale = lastScale;
    }

    /// <summary>
    /// Sets the speed factor: at once while moving, on <see cref="Resume"/> while paused, from the next way point
    /// during a stay.
    /// </summary>
    public void SetSpeed(float speedVal)
    {
        if (!HasPath(nameof(SetSpeed)))
        {
            return;
        }

        speed = speedVal;
        if (StayPending)
        {
            return;
        }

        if (isPaused)
        {
            lastScale = curSegVelocity * speedVal;
            return;
        }

        FishSeq!.TimeScale = curSegVelocity * speedVal;
    }

    /// <summary>Calls <paramref name="action"/> for the events of <paramref name="tag"/>, replacing an earlier callback.</summary>
    public void RegisterEvent(string tag, Action<string>? action)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (action is null)
        {
            Event.Remove(tag);
            return;
        }

        Event[tag] = action;
    }

    public void UnRegisterEvent(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        Event.Remove(tag);
    }

    /// <summary>Stops the fish where it is, without "OnComplete"; the component and its callbacks stay.</summary>
    public void Kill()
    {
        CancelStay();
        EndSequence();
        if (EngineObject.IsAlive(Fish))
        {
            Tweens.Kill(Fish);
        }

        if (EngineObject.IsAlive(FishView))
        {
            Tweens.Kill(FishView);
        }

        Fish = null;
        FishView = null;
        seekPending = false;
    }

    /// <summary>Announces "OnPlay"; the engine calls it by name just after the sequence starts playing.</summary>
    public void OnPlay() => Announce("OnPlay", string.Empty);

    /// <summary>Empties the path caches; the script side calls for it at every start, restart and game switch.</summary>
    internal static void ClearCache() => DictFishingDatas.Clear();

    /// <summary>The content path of a path file: the running game's folder (or "ruq"), "/res/fish_curve/" and the name as given.</summary>
    internal static string ContentPath(string fileName) =>
        (string.IsNullOrEmpty(EnvHelper.GameName) ? DefaultGameFolder : EnvHelper.GameName) + PathFolder + fileName;

    /// <summary>
    /// The seek's target for <paramref name="duration"/> seconds of path time, where segment i counts as a stay of
    /// S/V then a move of D/V. Before the first segment's end this is way point 0 (its stay included, so a seek to 0
    /// and a play from the start wait alike); past the end it is the end of the last segment.
    /// </summary>
    internal LineWayPoint GetWayPoint(float duration)
    {
        var (index, wait, position, velocity, _) = FishPathSequence.Seek(Datas?.Datas, duration);
        return new LineWayPoint { index = index, wait = wait, position = position, timeScale = velocity };
    }

    /// <summary>
    /// Puts a runtime on <paramref name="root"/> (reusing one that is there, whose sequence and stay are stopped first)
    /// and builds its path from the file <paramref name="fileName"/>; null, with a warning, when the root, its
    /// "FishView" child or the file is missing. A malformed file or <paramref name="autoFix"/> raises.
    /// </summary>
    protected static TRuntime? CreateRuntime(SceneObject? root, string fileName, bool isLockRotation, Vector3? offset,
        bool xReverse, bool yReverse, string? autoFix, bool noFlip, float ratio)
    {
        if (!EngineObject.IsAlive(root))
        {
            EngineLog.LogWarning("root is null");
            return null;
        }

        var view = root.Transform.FindChild(ViewName);
        if (view is null)
        {
            EngineLog.LogWarning("FishView isn't exists in root");
            return null;
        }

        // Read before anything changes, so a bad text leaves the fish as it was.
        float[] fix = FishPathSequence.ParseAutoFix(autoFix);
        var runtime = root.GetComponent<TRuntime>() ?? root.AddComponent<TRuntime>();
        runtime.StopPath();
        var datas = LoadPath(fileName);
        if (datas is null)
        {
            return null;
        }

        runtime.Fish = root.Transform;
        runtime.FishView = view;
        runtime.LockNodes = root.GetComponentsInChildren<FishLockNode>();
        runtime.Datas = datas;
        runtime.Adapt(isLockRotation, offset, xReverse, yReverse, fix.Length > 0, noFlip, ratio, out float pathDuration);
        runtime.Build(isLockRotation, fix, pathDuration);
        return runtime;
    }

    protected override void OnDestroy()
    {
        Announce("OnDestroy", string.Empty);

        // The sequence would be dropped at the next advance anyway, its target being gone; end it quietly now.
        EndSequence();
    }

    /// <summary>The cached path's copy, or the file read, parsed and cached; null with a warning when it is missing or empty.</summary>
    private static FishingDatas? LoadPath(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        string path = ContentPath(fileName);
        if (DictFishingDatas.TryGetValue(path, out var cached))
        {
            return cached.Clone();
        }

        var asset = ResourceLoader.LoadObj<TextAsset>(path);
        if (asset is null || asset.Bytes.Length == 0 || asset.Text.Length == 0)
        {
            EngineLog.LogWarning(fileName + " isn't exists");
            return null;
        }

        var datas = FishingDatas.ParseFrom(asset.Text);
        DictFishingDatas[path] = datas.Clone();
        return datas;
    }

    private bool StayPending => fishTimer is { } timer && timer.Alive();

    /// <summary>Whether there is a sequence to act on; logs the ignored call otherwise.</summary>
    private bool HasPath(string call)
    {
        if (FishSeq is { IsActive: true })
        {
            return true;
        }

        EngineLog.LogWarning(GetType().Name + "." + call + ": no path is playing (killed, finished or never created); ignored");
        return false;
    }

    /// <summary>Stops the sequence and stay of an earlier path on this root and resets the pause state.</summary>
    private void StopPath()
    {
        CancelStay();
        EndSequence();
        Datas = null;
        isPaused = false;
        lastScale = 1f;
        seekPending = false;
    }

    /// <summary>Offsets, mirrors and scales the private copy of the way points to the screen and the options.</summary>
    private void Adapt(bool isLockRotation, Vector3? offset, bool xReverse, bool yReverse, bool hasAutoFix, bool noFlip,
        float ratio, out float pathDuration)
    {
        var datas = Datas!.Datas;
        float width = Screen.Width;
        float height = Screen.Height;
        if (points.Length != datas.Count)
        {
            points = new Vector3[datas.Count];
        }

        pathDuration = 0f;
        for (int i = 0; i < datas.Count; i++)
        {
            var data = datas[i];
            var wayPoint = data.WayPoint;
            var scale = data.Scale;
            if (offset is { } add)
            {
                wayPoint.x += add.X;
                wayPoint.y += add.Y;
                wayPoint.z += add.Z;
            }

            if (xReverse)
            {
                wayPoint.x = -wayPoint.x;
                scale.x = isLockRotation ? -scale.x : Math.Abs(scale.x);
            }
            else if (!isLockRotation)
            {
                scale.x = Math.Abs(scale.x);
            }

            if (yReverse)
            {
                wayPoint.y = -wayPoint.y;
                if (!isLockRotation && !hasAutoFix)
                {
                    scale.y = -scale.y;
                }
            }

            if (noFlip)
            {
                scale.x = Math.Abs(scale.x);
                scale.y = Math.Abs(scale.y);
            }

            wayPoint.x = wayPoint.x * width * 0.5f / height * ratio;
            wayPoint.y *= ratio;
            points[i] = wayPoint;
            if (i < datas.Count - 1)
            {
                pathDuration += data.Duration;
            }
        }
    }

    /// <summary>The sequence: the path tween, then a rotation tween per segment whose turn changes.</summary>
    private void Build(bool isLockRotation, float[] fix, float pathDuration)
    {
        var datas = Datas!.Datas;
        var fish = Fish!;
        var view = FishView!;
        var sequence = Tweens.Sequence().SetTarget(this).SetRecyclable(false);
        FishSeq = sequence;
        sequence.Append(FishPathSequence.Path(fish, points, pathDuration, Datas.Is3D, isLockRotation, arrived));

        // The path starts at way point 0, so the path's way point indices are the file's.
        if (datas.Count > 0)
        {
            fish.LocalPosition = datas[0].WayPoint;
            view.LocalRotation = EngineMath.Euler(datas[0].Rotation);
        }

        FishPathSequence.AddTurns(sequence, datas, view, isLockRotation, fix);
        sequence.OnPlay(played).OnComplete(completed);

        // Start as a seek to time 0 would: way point 0's stay and velocity count in play as in a seek.
        lineWayPoint = GetWayPoint(0f);
        seekPending = true;
        lockWay = false;
        arrive = false;
        curSegVelocity = lineWayPoint.timeScale;
        sequence.TimeScale = speed * lineWayPoint.timeScale;
    }

    private void Played()
    {
        if (lockWay)
        {
            // A play that a seek started announces nothing.
            lockWay = false;
            return;
        }

        // Announced outside the tween engine's callback, at the engine's next run of delayed calls.
        Invoke(nameof(OnPlay), 0f);
    }

    private void Completed() => Announce("OnComplete", string.Empty);

    /// <summary>The path tween's report of way point <paramref name="index"/>.</summary>
    private void Arrive(int index)
    {
        if (!EngineObject.IsAlive(FishView))
        {
            return;
        }

        if (lockWay)
        {
            if (index < lineWayPoint.index)
            {
                return;
            }

            if (index == lineWayPoint.index)
            {
                arrive = true;
            }
            else if (!arrive)
            {
                return;
            }
        }

        var datas = Datas?.Datas;
        if (index < 0 || datas is null || index >= datas.Count || FishSeq is not { } sequence)
        {
            return;
        }

        var data = datas[index];
        FishView.LocalScale = data.Scale;
        curSegVelocity = data.Velocity;
        LockNodeScales(data.Scale);

        if (seekPending && index == lineWayPoint.index)
        {
            // The seek's target: its wait replaces the way point's own stay, and its animation is not announced.
            seekPending = false;
            CancelStay();
            if (lineWayPoint.wait > 0f)
            {
                StartStay(lineWayPoint.wait, lineWayPoint.timeScale * speed);
            }

            return;
        }

        sequence.TimeScale = speed * data.Velocity;
        CancelStay();
        if (index >= 1 && data.StaySec > 0f)
        {
            StartStay(data.StaySec / data.Velocity, sequence.TimeScale);
        }

        if (data.AnimationName.Length > 0)
        {
            Announce("OnAnim", data.AnimationName);
        }
    }

    /// <summary>Lock nodes undo the view's mirroring on their axes, and on x also a view turned upside down.</summary>
    private void LockNodeScales(CustomVector3 scale)
    {
        if (LockNodes.Length == 0)
        {
            return;
        }

        float z = FishView!.EulerAngles.Z;
        bool upsideDown = (z > 90f && z < 270f) || (z > -270f && z < -90f);
        foreach (var node in LockNodes)
        {
            if (!EngineObject.IsAlive(node))
            {
                continue;
            }

            var factors = Vector3.One;
            if (node.lockX)
            {
                factors.X = scale.x < 0f ? -1f : 1f;
                if (upsideDown)
                {
                    factors.X = -factors.X;
                }
            }

            if (node.lockY)
            {
                factors.Y = scale.y < 0f ? -1f : 1f;
            }

            if (node.lockZ)
            {
                factors.Z = scale.z < 0f ? -1f : 1f;
            }

            node.Transform.LocalScale = factors;
        }
    }

    /// <summary>Freezes the sequence for <paramref name="seconds"/> of game time, then lets it run at <paramref name="restore"/>.</summary>
    private void StartStay(float seconds, float restore)
    {
        FishSeq!.TimeScale = 0f;
        Announce("OnStayEnter", string.Empty);
        stayScale = restore;
        fishTimer = Timer.DelayDoSafe(SceneObject, seconds, stayEnded);
    }

    private void StayEnded(object? argument)
    {
        fishTimer = null;
        if (FishSeq is { } sequence)
        {
            sequence.TimeScale = stayScale;
        }

        Announce("OnStayExit", string.Empty);
    }

    /// <summary>Kills the sequence without completing it and forgets it.</summary>
    private void EndSequence()
    {
        if (FishSeq is { } sequence)
        {
            sequence.SetTarget(null);
            sequence.Kill();
            FishSeq = null;
        }
    }

    private void CancelStay()
    {
        fishTimer?.Cancel();
        fishTimer = null;
    }

    private void Announce(string tag, string text)
    {
        if (!Event.TryGetValue(tag, out var action))
        {
            return;
        }

        try
        {
            action(text);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    /// <summary>A seek's target: the way point, the stay still to wait there, the sequence position and the segment's velocity.</summary>
    internal struct LineWayPoint
    {
        public int index;
        public float wait;
        public float position;
        public float timeScale;
    }
}
