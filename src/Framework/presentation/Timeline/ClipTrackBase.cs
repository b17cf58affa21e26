using Vantor;
using Vantor.Timeline;

/// <summary>The track shape shared by the system's track families: its mixer is a <typeparamref name="TMixer"/> that holds the track's clips.</summary>
public abstract class ClipTrackBase<TMixer> : TrackAsset where TMixer : ClipMixerBehaviour, new()
{
    /// <summary>A mixer playable of the family with <paramref name="inputCount"/> inputs, given the track's clips.</summary>
    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount)
    {
        var mixer = ScriptPlayable<TMixer>.Create(graph, inputCount);
        mixer.GetBehaviour().clips = [.. GetClips()];
        return mixer;
    }
}
