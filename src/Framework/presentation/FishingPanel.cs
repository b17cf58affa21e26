using System.Numerics;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// The path preview's way points as small spheres below this object, the Catmull-Rom samples through them, and the
/// path's totals; <see cref="EquiDistribution"/> makes the segment durations proportional to the curve's length, as
/// the path tween's uniform speed plays them.
/// </summary>
public sealed class FishingPanel : Behaviour
{
    private const float SphereScale = 0.3f;

    public int _segmentNum = 50;
    public CatmullRom catmullRow = new();
    public List<FishingNode> Nodes = new();
    public Vector3[]? controlPoints;
    public uint ID;
    public string Desc = string.Empty;
    public float Duration;
    public bool Is3D;
    public List<List<Vector3>>? drawingCache;

    // The frame in which a refresh was asked for; it runs in a later frame's update. -1: none pending.
    private int refreshAskedAt = -1;

    /// <summary>Duration plus the positive stays of every node but the last.</summary>
    public float TotalDuration => Sum(static data => data.Duration + (data.StaySec > 0f ? data.StaySec : 0f));

    /// <summary>Duration of every node but the last: the path tween's time.</summary>
    public float TotalCatmDuration => Sum(static data => data.Duration);

    /// <summary>Duration and positive stays of every node but the last, each divided by its velocity: the time the fish takes.</summary>
    public float RealDuration =>
        Sum(static data => data.Duration / data.Velocity + (data.StaySec > 0f ? data.StaySec / data.Velocity : 0f));

    /// <summary>Adds a sphere for <paramref name="wayData"/>; with <paramref name="refreashNodes"/>, the nodes are refreshed one frame later.</summary>
    public FishingNode AddWayPoint(FishingData wayData, bool refreashNodes)
    {
        var node = CreateSphere(wayData);
        if (refreashNodes)
        {
            RefreshLater();
        }

        return node;
    }

    /// <summary>A sphere at the way point's position below the panel, scale 0.3, carrying a <see cref="FishingNode"/>.</summary>
    public FishingNode CreateSphere(FishingData wayData)
    {
        ArgumentNullException.ThrowIfNull(wayData);
        var sphere = new SceneObject("Sphere");
        sphere.Transform.SetParent(Transform, worldPositionStays: false);
        sphere.Transform.LocalPosition = wayData.WayPoint;
        sphere.Transform.LocalScale = new Vector3(SphereScale);
        var node = sphere.AddComponent<FishingNode>();
        node.Data = wayData;
        return node;
    }

    public void RemoveWayPoint(FishingNode node)
    {
        Nodes.Remove(node);
        if (SceneObject.ActiveInHierarchy)
        {
            RefreshLater();
        }
    }

    /// <summary>A new sampler, no spheres (destroyed at once), no nodes, no control points, ID 0 and no description.</summary>
    public void ResetConfig()
    {
        catmullRow = new CatmullRom();
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            DestroyImmediate(Transform.GetChild(i).SceneObject);
        }

        Nodes.Clear();
        controlPoints = null;
        drawingCache = null;
        ID = 0;
        Desc = string.Empty;
    }

    /// <summary>Shows <paramref name="datas"/>: a sphere per way point, refreshed one frame later.</summary>
    public void Reload(FishingDatas datas)
    {
        ArgumentNullException.ThrowIfNull(datas);
        SceneObject.SetActive(false);
        ResetConfig();
        foreach (var data in datas.Datas)
        {
            CreateSphere(data);
        }

        SceneObject.SetActive(true);
        RefreshLater();
        ID = datas.ID;
        Desc = datas.Desc;
    }

    /// <summary>
    /// Takes the spheres below the panel (inactive ones too) in child order as the nodes and their local positions as
    /// the control points, totals the duration and evens the segments out by the samples of the last drawing.
    /// </summary>
    public void RefreshNodes()
    {
        refreshAskedAt = -1;
        Nodes.Clear();
        SceneObject.GetComponentsInChildren(includeInactive: true, Nodes);
        if (Nodes.Count == 0)
        {
            controlPoints = null;
        }
        else
        {
            controlPoints = new Vector3[Nodes.Count];
            for (int i = 0; i < Nodes.Count; i++)
            {
                controlPoints[i] = Nodes[i].Transform.LocalPosition;
            }

            Duration = TotalDuration;
            EquiDistribution();
        }

        drawingCache = null;
    }

    /// <summary>
    /// The curve samples per segment (kept until the nodes change), each node given its segment's samples; null for
    /// two control points or fewer, or when the segments do not match the nodes.
    /// </summary>
    public List<List<Vector3>>? GetDrawingPoints()
    {
        if (drawingCache is not null)
        {
            return drawingCache;
        }

        if (controlPoints is not { Length: > 0 })
        {
            RefreshNodes();
            if (controlPoints is null)
            {
                return null;
            }
        }

        if (controlPoints.Length <= 2)
        {
            return null;
        }

        var segments = catmullRow.SplitWayPoints(controlPoints, _segmentNum);
        drawingCache = segments;
        if (Nodes.Count != segments.Count + 1)
        {
            return null;
        }

        for (int i = 0; i < segments.Count; i++)
        {
            Nodes[i].CatmullNode = segments[i];
        }

        Nodes[^1].CatmullNode = new List<Vector3>();
        return drawingCache;
    }

    /// <summary>Gives each segment a share of the moving time proportional to its samples, that is to its curve length.</summary>
    public void EquiDistribution()
    {
        int count = 0;
        float stays = 0f;
        for (int i = 0; i < Nodes.Count - 1; i++)
        {
            count += Nodes[i].CatmullNode.Count;
            stays += Nodes[i].Data.StaySec;
        }

        float moving = Duration - stays;
        if (count == 0 || !(moving > 0f))
        {
            return;
        }

        for (int i = 0; i < Nodes.Count - 1; i++)
        {
            Nodes[i].Data.Duration = moving / count * Nodes[i].CatmullNode.Count;
        }
    }

    protected override void Update()
    {
        if (refreshAskedAt >= 0 && Time.FrameCount > refreshAskedAt)
        {
            RefreshNodes();
        }
    }

    private void RefreshLater() => refreshAskedAt = Time.FrameCount;

    private float Sum(Func<FishingData, float> part)
    {
        float total = 0f;
        for (int i = 0; i < Nodes.Count - 1; i++)
        {
            total += part(Nodes[i].Data);
        }

        return total;
    }
}
