namespace Vantor.Timeline;

/// <summary>
/// An asset made only of stored fields (public fields of storable kinds), kept inside a timeline's file and named
/// by the clips that use it. A kind that implements <see cref="IStoreCallbacks"/> hears when it is written and read.
/// </summary>
public abstract class StoredAsset : EngineObject
{
}
