using System.Numerics;

/// <summary>A key list of rotations, like <see cref="AdjustAnimationNodeVec"/>; values in between are the normalised linear interpolation.</summary>
[Serializable]
public sealed class AdjustAnimationNodeQuaternion
{
    /// <summary>The no-value sentinel.</summary>
    public static readonly Quaternion ErrorVal = new(-1f, -2.22f, -3f, -555.234f);

    public Dictionary<float, Quaternion> Datas = new();

    public List<float> m_Keys = new();

    public List<Quaternion> m_Values = new();

    public Quaternion Evaluate(float time) =>
        KeyLists.Evaluate(Datas.Count, m_Keys, m_Values, time, ErrorVal, TweenCurves.Nlerp);

    public void OnBeforeSerialize() => KeyLists.Store(Datas, m_Keys, m_Values);

    public void OnAfterDeserialize() => KeyLists.Load(Datas, m_Keys, m_Values, "AdjustAnimationAsset:OnAfterDeserialize error!!!!");
}
