using System.Collections;
using Vantor;
using Vantor.Timeline;

/// <summary>
/// Plays the "hit" tracks of its object's timeline selectively: when started it mutes every root track whose name
/// holds "hit" and notes each one's earliest clip start and latest clip end (over its child tracks);
/// <see cref="TimelinePlay"/> plays "hit1", the track of <see cref="secondNum"/> and "hit7", and jumps to "hit7" when
/// the second one has ended.
/// </summary>
public class TimelineTest : Behaviour
{
    public PlayableDirector? director;
    public int secondNum = 2;
    public Dictionary<string, TrackAsset> hitTrackAssetDic = [];

    /// <summary>By track name: its earliest clip start and its latest clip end.</summary>
    public Dictionary<string, List<double>> hitTrackAssetTimeDic = [];

    protected override void Start()
    {
        director = SceneObject.GetComponent<PlayableDirector>();
        if (director?.Asset is not { } timeline)
        {
            return;
        }

        foreach (var track in timeline.GetRootTracks())
        {
            if (!track.Name.Contains("hit", StringComparison.Ordinal))
            {
                continue;
            }

            track.Muted = true;
            hitTrackAssetDic[track.Name] = track;
            double start = 1000000;
            double end = 0;
            foreach (var child in track.GetChildTracks())
            {
                foreach (var clip in child.GetClips())
                {
                    start = Math.Min(start, clip.Start);
                    end = Math.Max(end, clip.End);
                }
            }

            hitTrackAssetTimeDic[track.Name] = [start, end];
            if (track.Name == "hit7")
            {
                EngineLog.Log("");
            }
        }
    }

    public void TimelinePlay()
    {
        if (director == null)
        {
            return;
        }

        foreach (var track in hitTrackAssetDic.Values)
        {
            track.Muted = true;
        }

        string second = "hit" + secondNum.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string name in (ReadOnlySpan<string>)["hit1", second, "hit7"])
        {
            if (hitTrackAssetDic.TryGetValue(name, out var track))
            {
                track.Muted = false;
            }
        }

        director.ExtrapolationMode = DirectorWrapMode.Hold;
        director.Time = 0;
        director.RebuildGraph();
        director.Play();
        if (hitTrackAssetTimeDic.TryGetValue(second, out var times))
        {
            StartRoutine(SetLastBeginTime((float)times[1]));
        }
    }

    public IEnumerator SetLastBeginTime(float time)
    {
        yield return new WaitForSeconds(time);
        if (director != null && hitTrackAssetTimeDic.TryGetValue("hit7", out var times))
        {
            director.Time = times[0];
        }
    }
}
