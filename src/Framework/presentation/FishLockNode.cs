using Vantor;

/// <summary>
/// A part of a fish (on its root or below it) that keeps its own orientation on the locked axes while the fish's
/// view mirrors: at every way point the path runtime sets its local scale to undo the mirroring.
/// </summary>
public sealed class FishLockNode : Component
{
    public bool lockX;
    public bool lockY;
    public bool lockZ;

    /// <summary>Kept for the scripts; the runtime does not read it.</summary>
    public bool lockColor;
}
