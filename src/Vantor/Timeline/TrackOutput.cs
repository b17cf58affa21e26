namespace Vantor.Timeline;

/// <summary>One track of a built graph: its mixer and, per clip in track order, the clip and its playable (null when it has none).</summary>
internal sealed record TrackOutput(TrackAsset Track, PlayableNode Mixer, TimelineClip[] Clips, PlayableNode?[] ClipNodes);
