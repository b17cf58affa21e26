using System.Numerics;
using Vantor;

namespace UnusedInVesk;

/// <summary>A way point of the path preview: the sphere's way point record and the curve samples of the segment that starts here.</summary>
public sealed class FishingNode : Component
{
    public FishingData Data = new();

    /// <summary>Samples of the segment from this way point to the next; empty for the last way point.</summary>
    public List<Vector3> CatmullNode = new();
}
