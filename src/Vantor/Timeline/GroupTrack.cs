namespace Vantor.Timeline;

/// <summary>A track that only holds child tracks: no clips of its own, no output. Muting it mutes its children.</summary>
public sealed class GroupTrack : TrackAsset
{
    public override bool HasOutput => false;
}
