using System.Diagnostics;
using System.Numerics;
using Vantor;
using Vantor.Tweening;

namespace UnusedInVesk;

/// <summary>
/// The editor's path preview: swims a copy of a fish along a path with the same tween construction as the path
/// runtime, on a <see cref="FishingPanel"/> of its own; with <see cref="tick"/> it rebuilds the path every second and
/// seeks it to the seconds reached, to check the seek. Editor platform profile only.
/// </summary>
public sealed class FishingPlayback : Behaviour
{
    public const float TOLERANCE = 0.001f;

    public Sequence? fishEvent;
    public TimerHandle? fishTimer;
    public FishingDatas? fishingDatas;
    public FishingPanel? fishingPanel;
    public List<Vector3> lstPath = new();
    public SceneObject? Fish;
    public Transform? FishView;
    public bool isLockRotation;
    public bool xReverse;
    public bool yReverse;
    public bool tick;
    public string isAutoFixMovDir = string.Empty;
    public bool is3D;

    /// <summary>The first animator below the fish copy; it plays the way points' animations.</summary>
    public Animator? FishAnimator;

    /// <summary>The time scale a running stay gives back; <see cref="float.MinValue"/> while no stay runs.</summary>
    public float staySpeed = float.MinValue;

    /// <summary>Seconds of path time the tick mode has reached.</summary>
    public float dur;

    private const float CrossFadeSeconds = 0.2f;

    private readonly Stopwatch stopwatch = new();

    /// <summary>
    /// Takes the path and an inactive copy of <paramref name="fish"/> (a root with a "FishView" child) and starts the
    /// preview: the way points adapted to the screen and mirrored as asked, a sphere each, and the path built at time 0.
    /// </summary>
    public void InitData(FishingDatas? data, SceneObject? fish, bool xReverse, bool yReverse, bool isLockRotation, bool tick,
        string? isAutoFixMovDir)
    {
        if (!EditorOnly.Check(this))
        {
            return;
        }

        fishingDatas = data;
        if (EngineObject.IsAlive(fish))
        {
            Fish = SceneObject.Instantiate(fish, Transform);
            Fish.SetActive(false);
        }

        this.xReverse = xReverse;
        this.yReverse = yReverse;
        this.isLockRotation = isLockRotation;
        this.tick = tick;
        this.isAutoFixMovDir = isAutoFixMovDir ?? string.Empty;
        is3D = data?.Is3D ?? false;
        StartRoutine(Preview());
    }

    /// <summary>Plays the built path; with <see cref="tick"/>, <see cref="Tick"/> runs every second from 1 s on.</summary>
    public void Play()
    {
        if (!EditorOnly.Check(this))
        {
            return;
        }

        fishEvent?.Play();
        if (tick)
        {
            InvokeRepeating(nameof(Tick), 1f, 1f);
        }
    }

    /// <summary>Rebuilds the path and seeks it one second further, unless a stay is running.</summary>
    public void Tick()
    {
        if (fishTimer is { } timer && timer.Alive())
        {
            return;
        }

        KillAll();
        dur += 1f;
        AddFishLine(dur);
    }

    /// <summary>
    /// Seeks <paramref name="fishEvent"/> to <paramref name="duration"/> seconds of path time and plays it. Unlike the
    /// runtime, what is left of a stay does not freeze the sequence: the segment's velocity is only set after it.
    /// </summary>
    public void CalPosition(float duration, Sequence fishEvent, FishingDatas Datas)
    {
        ArgumentNullException.ThrowIfNull(fishEvent);
        ArgumentNullException.ThrowIfNull(Datas);
        if (duration == 0f)
        {
            fishEvent.Goto(0f);
            fishEvent.Play();
            return;
        }

        var target = FishPathSequence.Seek(Datas.Datas, duration);
        if (!target.PastEnd)
        {
            fishEvent.Goto(target.Position);
            float velocity = target.Velocity;
            if (target.Wait > 0f)
            {
                Timer.DelayDoSafe(SceneObject, target.Wait, _ => fishEvent.TimeScale = velocity);
            }
            else
            {
                fishEvent.TimeScale = velocity;
            }
        }

        fishEvent.Play();
    }

    protected override void OnDestroy() => KillAll();

    private IEnumerator<object?> Preview()
    {
        var datas = fishingDatas;
        if (datas is null)
        {
            EngineLog.LogWarning("can't find tmpdata");
            yield break;
        }

        if (datas.Datas.Count == 0)
        {
            EngineLog.LogWarning("fishingDatas is empty!!!");
            yield break;
        }

        var panelObject = new SceneObject("FishingPanel");
        panelObject.Transform.SetParent(Transform, worldPositionStays: false);
        fishingPanel = panelObject.AddComponent<FishingPanel>();
        float aspect = Screen.Width * 0.5f / Screen.Height;
        foreach (var data in datas.Datas)
        {
            data.WayPoint.x *= aspect;
            if (xReverse)
            {
                data.WayPoint.x = -data.WayPoint.x;
                if (isLockRotation)
                {
                    data.Scale.x = -data.Scale.x;
                }
            }

            if (yReverse)
            {
                data.WayPoint.y = -data.WayPoint.y;
                if (!isLockRotation)
                {
                    data.Scale.y = -data.Scale.y;
                }
            }

            fishingPanel.AddWayPoint(data, refreashNodes: false);
            lstPath.Add(data.WayPoint);
        }

        fishingPanel.RefreshNodes();
        Fish?.SetActive(true);
        AddFishLine(0f);
    }

    /// <summary>Builds the preview's sequence and seeks it to <paramref name="time"/>.</summary>
    private void AddFishLine(float time)
    {
        var datas = fishingDatas?.Datas;
        var drawing = fishingPanel?.GetDrawingPoints();
        if (datas is null || drawing is null || drawing.Count + 1 != datas.Count || drawing[0].Count == 0)
        {
            EngineLog.LogWarning("catmullData's cnt != fishingData's cnt");
            return;
        }

        var copy = Fish?.Transform;
        FishView = copy?.FindChild("FishView");
        if (copy is null || FishView is null)
        {
            EngineLog.LogWarning("FishView isn't exists in root");
            return;
        }

        FishAnimator = copy.SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        var sequence = Tweens.Sequence().SetTarget(this).SetRecyclable(false);
        fishEvent = sequence;
        sequence.Append(FishPathSequence.Path(copy, lstPath.ToArray(), fishingPanel!.TotalCatmDuration, is3D, isLockRotation, Arrive));
        copy.LocalPosition = drawing[0][0];
        FishView.LocalRotation = EngineMath.Euler(datas[0].Rotation);

        // The turns work on copies: every rebuild starts from the path's own rotations.
        var turns = datas.ConvertAll(static data => data.Clone());
        FishPathSequence.AddTurns(sequence, turns, FishView, isLockRotation, FishPathSequence.ParseAutoFix(isAutoFixMovDir));
        float start = 0f;
        for (int j = 0; j < datas.Count - 1; j++)
        {
            float velocity = datas[j].Velocity;
            sequence.InsertCallback(start, () => SegmentVelocity(sequence, velocity));
            start += datas[j].Duration;
        }

        sequence.OnPlay(stopwatch.Restart).OnComplete(Completed);
        CalPosition(time, sequence, fishingDatas!);
        if (sequence.Position > 0f)
        {
            sequence.Play();
            EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "TICK:第{0}秒,鱼线位置{1}", dur, sequence.Position));
        }
        else
        {
            sequence.Pause();
        }
    }

    private void SegmentVelocity(Sequence sequence, float velocity)
    {
        if (staySpeed != float.MinValue)
        {
            staySpeed = velocity;
            return;
        }

        sequence.TimeScale = velocity;
    }

    private void Arrive(int index)
    {
        EngineLog.Log("OnWaypointChange:" + index);
        var datas = fishingDatas?.Datas;
        if (index < 0 || datas is null || index >= datas.Count || fishEvent is not { } sequence || !EngineObject.IsAlive(FishView))
        {
            return;
        }

        var data = datas[index];
        FishView.LocalScale = data.Scale;
        if (data.AnimationName.Length > 0 && FishAnimator is { } animator)
        {
            if (animator.GetCurrentAnimatorStateInfo(0).IsName(data.AnimationName))
            {
                EngineLog.Log("正在播放状态:" + data.AnimationName);
            }
            else
            {
                EngineLog.Log("播放状态:" + data.AnimationName);
                animator.CrossFadeInFixedTime(data.AnimationName, CrossFadeSeconds);
            }
        }

        if (data.StaySec > 0f)
        {
            staySpeed = sequence.TimeScale;
            sequence.TimeScale = 0f;
            fishTimer = Timer.DelayDoSafe(SceneObject, data.StaySec / data.Velocity, _ =>
            {
                sequence.TimeScale = staySpeed;
                staySpeed = float.MinValue;
                fishTimer = null;
            });
        }
    }

    private void Completed()
    {
        fishEvent = null;
        stopwatch.Stop();
        EngineLog.Log("结束:" + stopwatch.ElapsedMilliseconds + "ms!!");
    }

    /// <summary>Kills the sequence and every tween of the view and the copy, none completed.</summary>
    private void KillAll()
    {
        fishEvent?.Kill();
        fishEvent = null;
        if (EngineObject.IsAlive(FishView))
        {
            Tweens.Kill(FishView);
        }

        if (EngineObject.IsAlive(Fish))
        {
            Tweens.Kill(Fish.Transform);
        }
    }
}
