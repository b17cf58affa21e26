namespace Vantor.Timeline;

/// <summary>
/// One output of a timeline: the stream name (the track's name), the track it comes from, and the kind of object
/// a director binds to it (null when the track binds nothing).
/// </summary>
public readonly record struct PlayableBinding(string StreamName, EngineObject? SourceObject, Type? OutputTargetType);
