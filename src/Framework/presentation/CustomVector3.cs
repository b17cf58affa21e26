using System.Numerics;
using System.Text.Json.Nodes;
using Vantor;

namespace UnusedInVesk;

/// <summary>A vector of a fish path file: a small mutable record, each way point owning its own.</summary>
public sealed class CustomVector3
{
    public float x;
    public float y;
    public float z;

    public CustomVector3()
    {
    }

    public CustomVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public CustomVector3(Vector3 vector)
        : this(vector.X, vector.Y, vector.Z)
    {
    }

    public static implicit operator Vector3(CustomVector3 vector) => vector.ToVector3();

    public Vector3 ToVector3() => new(x, y, z);

    /// <summary>Whether all three components equal <paramref name="vector"/>'s exactly.</summary>
    public bool Compare(Vector3 vector) => x == vector.X && y == vector.Y && z == vector.Z;

    public CustomVector3 Clone() => new(x, y, z);

    /// <summary>
    /// Reads "x", "y" and "z" of a vector object, in this order; an absent component is 0 with the warning
    /// "CustomVector3 Parse: x is null" (y, z alike). A value that is not a JSON object, or a component that is not
    /// a number, raises.
    /// </summary>
    public static CustomVector3 Parse(JsonNode? node)
    {
        var json = FishPathJson.AsObject(node, "vector");
        return new CustomVector3(Component(json, "x"), Component(json, "y"), Component(json, "z"));
    }

    public override string ToString() => $"({x}, {y}, {z})";

    private static float Component(JsonObject json, string key)
    {
        if (FishPathJson.TryGet(json, key, out var value))
        {
            return FishPathJson.ToSingle(value, key);
        }

        EngineLog.LogWarning("CustomVector3 Parse: " + key + " is null");
        return 0f;
    }
}
