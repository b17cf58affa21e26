using System.Numerics;
using Vantor;

/// <summary>
/// A key list of vectors: <see cref="Datas"/> is the run-time form (key time → value), <see cref="m_Keys"/> and
/// <see cref="m_Values"/> the stored form, pairwise in the same order. Keys are expected in ascending time.
/// </summary>
[Serializable]
public sealed class AdjustAnimationNodeVec
{
    /// <summary>The no-value sentinel.</summary>
    public static readonly Vector3 ErrorVal = new(-1f, -2.222f, -33333f);

    public Dictionary<float, Vector3> Datas = new();

    public List<float> m_Keys = new();

    public List<Vector3> m_Values = new();

    /// <summary>
    /// The value at <paramref name="time"/>: <see cref="ErrorVal"/> without keys; the first key's value before it;
    /// between two keys the linear interpolation; at and after the last key the last key's value.
    /// </summary>
    public Vector3 Evaluate(float time) => KeyLists.Evaluate(Datas.Count, m_Keys, m_Values, time, ErrorVal, Vector3.Lerp);

    /// <summary>Turns <see cref="Datas"/> into the stored lists.</summary>
    public void OnBeforeSerialize() => KeyLists.Store(Datas, m_Keys, m_Values);

    /// <summary>Turns the stored lists into <see cref="Datas"/>, warning when their lengths differ.</summary>
    public void OnAfterDeserialize() => KeyLists.Load(Datas, m_Keys, m_Values, "AdjustAnimationNodeVec:OnAfterDeserialize error!!!!");
}
