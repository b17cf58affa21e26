using System.Numerics;

namespace Vantor.Tests.Support;

public enum Mood
{
    Calm,
    Angry,
}

/// <summary>A component with one member of every kind descriptions store.</summary>
public sealed class Sample : Behaviour
{
    public int Count;
    public float Speed;
    public double Precise;
    public bool Flag;
    public string Label = "";
    public Mood Mood;
    public Vector2 Offset;
    public Vector3 Direction;
    public Vector4 Extra;
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Color32 Packed;
    public Rect Area;
    public int[] Numbers = [];
    public List<string> Names = new();
    public TextAsset? Script;
    public Transform? Target;

    public long Big { get; set; }

    public string ReadOnlyView => Label;

    /// <summary>The names of child objects seen in Awake: copies and loaded trees must be whole by then.</summary>
    public List<string> ChildrenSeenInAwake { get; } = new();

    protected override void Awake()
    {
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            ChildrenSeenInAwake.Add(Transform.GetChild(i).Name);
        }
    }
}

/// <summary>Resolves assets from a dictionary, as a content package would.</summary>
public sealed class DictionaryResolver : IAssetResolver
{
    public Dictionary<string, EngineObject> Assets { get; } = new();

    public EngineObject? Resolve(string name, Type type) =>
        Assets.TryGetValue(name, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
}
