using System.Numerics;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>A plain object held by value inside a stored one.</summary>
[Serializable]
public sealed class SampleKey
{
    public float Time;
    public Vector3 Value;
}

/// <summary>A stored asset whose run-time form (a map) is built from its stored lists, and stored back into them.</summary>
public sealed class SampleCurve : StoredAsset, IStoreCallbacks
{
    public readonly Dictionary<float, float> Points = new();
    public List<float> m_Times = new();
    public List<float> m_Values = new();
    [NonSerialized]
    public int Loads;

    public void OnBeforeSerialize()
    {
        m_Times = [.. Points.Keys];
        m_Values = [.. Points.Values];
    }

    public void OnAfterDeserialize()
    {
        Loads++;
        Points.Clear();
        for (int i = 0; i < Math.Min(m_Times.Count, m_Values.Count); i++)
        {
            Points[m_Times[i]] = m_Values[i];
        }
    }
}

/// <summary>A behaviour with stored fields of every kind, and fields that are not stored.</summary>
public sealed class SampleBehaviour : PlayableBehaviour
{
    public int Count = 1;
    public string Text = "";
    public double Seconds;
    public Quaternion Turn;
    public List<float> Keys = new();
    public SampleKey? Key;
    public SampleKey[] Extra = [];
    public SampleCurve? Curve;
    public ExposedReference<Transform> Target;

    [NonSerialized]
    public int Scratch = 7;

    public SceneObject? Scene;

    private int _hidden = 3;

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }
}

/// <summary>A clip asset with a <see cref="SampleBehaviour"/> template.</summary>
public sealed class SampleClip : PlayableAsset
{
    public SampleBehaviour template = new();

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        ScriptPlayable<SampleBehaviour>.Create(graph, template);
}
