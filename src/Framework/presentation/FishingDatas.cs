using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// One fish path file: its number, a description, whether it is played in full 3D, and its way points in file
/// order. The path runtime caches one pristine record per file and gives every fish a <see cref="Clone"/>, which it
/// then adapts in place.
/// </summary>
public sealed class FishingDatas
{
    public uint ID;

    public string Desc = string.Empty;

    /// <summary>
    /// The path's time at speed factor 1: after reading, the sum of <see cref="FishingData.Duration"/> and
    /// <see cref="FishingData.StaySec"/> of every way point but the last (see <see cref="UpdateDuration"/>).
    /// </summary>
    public float Duration = 50f;

    public bool Is3D;

    public List<FishingData> Datas = new();

    /// <summary>
    /// Reads a path file's text: "ID", "Desc", "Duration", "Is3D" and "Datas" in this order, an absent key (but
    /// "Is3D") logging "can't find {key}". "Datas" that is not an array is skipped without a warning. Never null;
    /// text that is not a JSON object, or a value of the wrong kind, raises a <see cref="JsonException"/>.
    /// </summary>
    public static FishingDatas ParseFrom(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var datas = new FishingDatas();
        var root = FishPathJson.AsObject(JsonNode.Parse(json), "file");
        if (FishPathJson.Find(root, "ID") is { } id)
        {
            datas.ID = FishPathJson.ToUInt32(id, "ID");
        }

        if (FishPathJson.Find(root, "Desc") is { } desc)
        {
            datas.Desc = FishPathJson.ToText(desc, "Desc");
        }

        // The stated total is only checked for its kind; it is replaced by the computed one below.
        if (FishPathJson.Find(root, "Duration") is { } duration)
        {
            datas.Duration = FishPathJson.ToSingle(duration, "Duration");
        }

        if (FishPathJson.TryGet(root, "Is3D", out var is3D))
        {
            datas.Is3D = FishPathJson.ToBoolean(is3D, "Is3D");
        }

        if (!root.TryGetPropertyValue("Datas", out var wayPoints))
        {
            EngineLog.LogWarning("can't find Datas");
        }
        else if (wayPoints is JsonArray array)
        {
            foreach (var element in array)
            {
                datas.Datas.Add(FishingData.Parse(element));
            }
        }

        datas.UpdateDuration();
        return datas;
    }

    /// <summary>Sets <see cref="Duration"/> to the sum of duration and stay of every way point but the last (0 for fewer than two).</summary>
    public void UpdateDuration()
    {
        float total = 0f;
        for (int i = 0; i < Datas.Count - 1; i++)
        {
            total += Datas[i].Duration + Datas[i].StaySec;
        }

        Duration = total;
    }

    /// <summary>A deep copy: every way point and vector is new.</summary>
    public FishingDatas Clone()
    {
        var copy = new FishingDatas { ID = ID, Desc = Desc, Duration = Duration, Is3D = Is3D };
        copy.Datas.Capacity = Datas.Count;
        foreach (var data in Datas)
        {
            copy.Datas.Add(data.Clone());
        }

        return copy;
    }
}
