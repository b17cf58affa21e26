using System.Text.Json.Nodes;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// One way point of a fish path: where the fish's root is, how its view is turned and scaled on arrival, the speed
/// factor and duration of the segment that starts here, the stay here, and an animation to announce on arrival.
/// </summary>
public sealed class FishingData
{
    /// <summary>Local position of the fish's root, in path units (x is scaled by the screen's aspect when played).</summary>
    public CustomVector3 WayPoint = new();

    /// <summary>At way point 0 the view's starting Euler angles; later, the turn made over the segment that ends here.</summary>
    public CustomVector3 Rotation = new();

    /// <summary>The view's local scale from this way point on; a negative component mirrors it.</summary>
    public CustomVector3 Scale = new(1f, 1f, 1f);

    /// <summary>Speed factor of the segment that starts here and of the stay here; always above 0 once read.</summary>
    public float Velocity = 1f;

    /// <summary>The animation announced on arrival; empty for none.</summary>
    public string AnimationName = string.Empty;

    /// <summary>Seconds the segment starting here takes at speed factor 1; the last way point's is never used.</summary>
    public float Duration = 5f;

    /// <summary>Seconds (at speed factor 1) the fish rests here before it moves on.</summary>
    public float StaySec;

    /// <summary>
    /// Reads a way point object: "WayPoint", "Rotation", "Scale", "Velocity", "AnimationName", "Duration" and
    /// "StaySec" in this order, each absent key keeping its default and, except for the animation name and the stay,
    /// logging "can't find {key}". A velocity that is not above 0 would stop the fish for good (or divide by zero),
    /// so it is refused with a warning and read as 1.
    /// </summary>
    public static FishingData Parse(JsonNode? node)
    {
        var json = FishPathJson.AsObject(node, "way point");
        var data = new FishingData();
        data.WayPoint = ReadVector(json, "WayPoint") ?? data.WayPoint;
        data.Rotation = ReadVector(json, "Rotation") ?? data.Rotation;
        data.Scale = ReadVector(json, "Scale") ?? data.Scale;
        if (FishPathJson.Find(json, "Velocity") is { } velocity)
        {
            data.Velocity = FishPathJson.ToSingle(velocity, "Velocity");
            if (!(data.Velocity > 0f))
            {
                EngineLog.LogWarning("Velocity " + data.Velocity + " is not a speed above 0; 1 is used");
                data.Velocity = 1f;
            }
        }

        if (FishPathJson.TryGet(json, "AnimationName", out var animation))
        {
            data.AnimationName = FishPathJson.ToText(animation, "AnimationName");
        }

        if (FishPathJson.Find(json, "Duration") is { } duration)
        {
            data.Duration = FishPathJson.ToSingle(duration, "Duration");
        }

        if (FishPathJson.TryGet(json, "StaySec", out var stay))
        {
            data.StaySec = FishPathJson.ToSingle(stay, "StaySec");
        }

        return data;
    }

    /// <summary>A copy that shares nothing with this way point.</summary>
    public FishingData Clone() => new()
    {
        WayPoint = WayPoint.Clone(),
        Rotation = Rotation.Clone(),
        Scale = Scale.Clone(),
        Velocity = Velocity,
        AnimationName = AnimationName,
        Duration = Duration,
        StaySec = StaySec,
    };

    private static CustomVector3? ReadVector(JsonObject json, string key) =>
        FishPathJson.Find(json, key) is { } value ? CustomVector3.Parse(value) : null;
}
