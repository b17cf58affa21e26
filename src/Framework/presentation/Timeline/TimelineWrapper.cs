using Vantor;
using Vantor.Timeline;

/// <summary>
/// An index of one director's timeline, made on request: its tracks by output name and its named clips by
/// (output name, clip display name). A snapshot: later changes of the timeline are not seen.
/// </summary>
public sealed class TimelineWrapper
{
    private readonly Dictionary<string, TrackAsset> dictTrackAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Output, string Clip), List<TimelineClip>> dictTimelineClip = new();

    private TimelineWrapper()
    {
    }

    /// <summary>A new index of <paramref name="director"/>'s timeline, or null (with a warning) without a director.</summary>
    public static TimelineWrapper? InitPlayableDirectorInfo(PlayableDirector? director)
    {
        if (!EngineObject.IsAlive(director))
        {
            EngineLog.LogWarning("InitPlayableDirectorInfo pd is null");
            return null;
        }

        var wrapper = new TimelineWrapper();
        wrapper.initPlayableDirectorInfo(director);
        return wrapper;
    }

    /// <summary>The track of output <paramref name="key"/>, or null.</summary>
    public TrackAsset? GetTrackAsset(string? key) =>
        !string.IsNullOrEmpty(key) && dictTrackAssets.TryGetValue(key, out var track) ? track : null;

    /// <summary>A new array of the clips named <paramref name="clipName"/> under output <paramref name="outputName"/>, in track order; null when there are none.</summary>
    public TimelineClip[]? GetClipAsset(string? outputName, string? clipName)
    {
        if (string.IsNullOrEmpty(outputName) || string.IsNullOrEmpty(clipName) ||
            !dictTimelineClip.TryGetValue((outputName, clipName), out var clips))
        {
            return null;
        }

        return [.. clips];
    }

    /// <summary>The first output of <paramref name="track"/>.</summary>
    /// <exception cref="InvalidOperationException">The track has no outputs.</exception>
    public PlayableBinding GetPlayableBinding(TrackAsset track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var outputs = track.Outputs;
        return outputs.Length > 0 ? outputs[0] : throw new InvalidOperationException("The track \"" + track.Name + "\" has no outputs.");
    }

    private void initPlayableDirectorInfo(PlayableDirector director)
    {
        dictTrackAssets.Clear();
        dictTimelineClip.Clear();
        if (director.Asset is not { } timeline)
        {
            return;
        }

        foreach (var output in timeline.Outputs)
        {
            if (output.SourceObject is not TrackAsset track)
            {
                continue;
            }

            string name = output.StreamName;
            if (!dictTrackAssets.TryAdd(name, track))
            {
                EngineLog.LogWarning("[initPlayableDirectorInfo] trackAssets " + name + " already exists!");
            }

            foreach (var clip in track.GetClips())
            {
                if (string.IsNullOrEmpty(clip.DisplayName))
                {
                    continue;
                }

                if (!dictTimelineClip.TryGetValue((name, clip.DisplayName), out var clips))
                {
                    clips = new List<TimelineClip>();
                    dictTimelineClip.Add((name, clip.DisplayName), clips);
                }

                clips.Add(clip);
            }
        }
    }
}
