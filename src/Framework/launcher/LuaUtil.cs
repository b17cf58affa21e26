using System.Globalization;
using System.Numerics;
using System.Text;
using Vantor;
using Vantor.UI;

/// <summary>
/// The fast path for scripts that move many objects every frame: an object is registered once for a small integer
/// id, and from then on it is placed, shown, reparented, cloned, destroyed and labelled by id, so that only integers
/// and floats cross into C#. Ids are indices that are never reused; an entry whose object was destroyed stays and
/// counts as missing until <see cref="ClearObjsId"/>. Main thread only.
/// </summary>
public static class LuaUtil
{
    /// <summary>The registry: an id is an index into it.</summary>
    public static readonly List<SceneObject?> mObjs = new();

    /// <summary>The id of the object: its first registration, or a new one; -1 for no object.</summary>
    public static int AddObjToList(SceneObject? obj)
    {
        if (obj is null)
        {
            return -1;
        }

        int index = mObjs.IndexOf(obj);
        if (index >= 0)
        {
            return index;
        }

        mObjs.Add(obj);
        return mObjs.Count - 1;
    }

    /// <summary>Empties the registry; every id handed out becomes invalid and ids start at 0 again.</summary>
    public static void ClearObjsId() => mObjs.Clear();

    /// <summary>Whether the id is in the registry and its object still exists.</summary>
    public static bool IsLegal(int id) => Entry(id) is not null;

    public static void SetPosById(int id, float x, float y, float z)
    {
        if (Required(id) is { } obj)
        {
            obj.Transform.Position = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPosById(int id, float x, float y, float z)
    {
        if (Required(id) is { } obj)
        {
            obj.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void SetScaleById(int id, float x, float y, float z)
    {
        if (Entry(id) is { } obj)
        {
            obj.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>World rotation from Euler angles in degrees.</summary>
    public static void SetRotateById(int id, float x, float y, float z)
    {
        if (Entry(id) is { } obj)
        {
            obj.Transform.EulerAngles = new Vector3(x, y, z);
        }
    }

    /// <summary>Local rotation from Euler angles in degrees.</summary>
    public static void SetLocalRotateById(int id, float x, float y, float z)
    {
        if (Entry(id) is { } obj)
        {
            obj.Transform.LocalEulerAngles = new Vector3(x, y, z);
        }
    }

    public static void GetPositionById(int id, out float x, out float y, out float z) =>
        Split(Entry(id)?.Transform.Position, out x, out y, out z);

    public static void GetLocalPositionById(int id, out float x, out float y, out float z) =>
        Split(Entry(id)?.Transform.LocalPosition, out x, out y, out z);

    public static void GetScaleById(int id, out float x, out float y, out float z) =>
        Split(Entry(id)?.Transform.LocalScale, out x, out y, out z);

    /// <summary>World rotation as Euler angles in degrees, each 0..360.</summary>
    public static void GetRotationById(int id, out float x, out float y, out float z) =>
        Split(Entry(id)?.Transform.EulerAngles, out x, out y, out z);

    /// <summary>Local rotation as Euler angles in degrees, each 0..360.</summary>
    public static void GetLocalRotationById(int id, out float x, out float y, out float z) =>
        Split(Entry(id)?.Transform.LocalEulerAngles, out x, out y, out z);

    public static void SetTextById(int id, long val) => SetText(Entry(id), val);

    public static void SetTextWithCommaById(int id, long val, int startType) => SetTextWithComma(Entry(id), val, startType);

    public static void SetActiveObj(int id, bool isActive) => Entry(id)?.SetActive(isActive);

    public static bool IsActiveSelfObj(int id) => Entry(id)?.ActiveSelf ?? false;

    /// <summary>Makes the entry <paramref name="parentId"/> the parent of the entry <paramref name="selfId"/>; both must exist.</summary>
    public static void SetParentObj(int selfId, int parentId, bool stayWorldPos)
    {
        if (Entry(selfId) is { } self && Entry(parentId) is { } parent)
        {
            self.Transform.SetParent(parent.Transform, stayWorldPos);
        }
    }

    public static void SetAsFirstSiblingObj(int id) => Entry(id)?.Transform.SetAsFirstSibling();

    public static void SetAsLastSiblingObj(int id) => Entry(id)?.Transform.SetAsLastSibling();

    public static void SetSiblingIndexObj(int id, int index) => Entry(id)?.Transform.SetSiblingIndex(index);

    /// <summary>Destroys the object at the end of the frame; its entry stays and counts as missing from then on.</summary>
    public static void DestroyObj(int id) => GameObjectExtend.Destroy(Entry(id));

    public static void DestroyImmediateObj(int id) => GameObjectExtend.DestroyImmediate(Entry(id));

    /// <summary>A copy of the object at the scene root, not registered; none for an invalid or missing entry.</summary>
    public static SceneObject? CloneObj(int id) => GameObjectExtend.Clone(Entry(id));

    public static void SetPos(SceneObject? obj, float x, float y, float z)
    {
        if (Util.is_legal(obj))
        {
            obj.Transform.Position = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPos(SceneObject? obj, float x, float y, float z)
    {
        if (Util.is_legal(obj))
        {
            obj.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void SetScale(SceneObject? obj, float x, float y, float z)
    {
        if (Util.is_legal(obj))
        {
            obj.Transform.LocalScale = new Vector3(x, y, z);
        }
    }

    /// <summary>Sets the text of the object's text component to the decimal form of <paramref name="val"/>.</summary>
    public static void SetText(SceneObject? textObj, long val)
    {
        if (TextOf(textObj) is not { } text)
        {
            return;
        }

        var builder = QString.GetShareStringBuilder();
        AppendDecimal(builder, val);
        text.Value = builder.ToString();
    }

    /// <summary>
    /// Sets the text of the object's text component to <paramref name="val"/> with ',' between groups of three digits,
    /// behind a prefix by <paramref name="startType"/>: 1 '+', 2 '-', 3 'x', any other value none. The prefix goes in
    /// front of everything, a minus sign included.
    /// </summary>
    public static void SetTextWithComma(SceneObject? textObj, long val, int startType)
    {
        if (TextOf(textObj) is not { } text)
        {
            return;
        }

        var builder = QString.GetShareStringBuilder();
        AppendDecimal(builder, val);
        int firstDigit = val < 0 ? 1 : 0;
        for (int at = builder.Length - 3; at > firstDigit; at -= 3)
        {
            builder.Insert(at, ',');
        }

        switch (startType)
        {
            case 1:
                builder.Insert(0, '+');
                break;
            case 2:
                builder.Insert(0, '-');
                break;
            case 3:
                builder.Insert(0, 'x');
                break;
        }
        text.Value = builder.ToString();
    }

    private static void AppendDecimal(StringBuilder builder, long val) =>
        builder.Append(CultureInfo.InvariantCulture, $"{val}");

    private static Text? TextOf(SceneObject? obj) => Util.is_legal(obj) ? obj.GetComponent<Text>() : null;

    /// <summary>The present object of a valid id, or none.</summary>
    private static SceneObject? Entry(int id) =>
        (uint)id < (uint)mObjs.Count && mObjs[id] is { } obj && Util.is_legal(obj) ? obj : null;

    /// <summary>Like <see cref="Entry"/>, and logs "obj is null" for a valid id whose object is gone.</summary>
    private static SceneObject? Required(int id)
    {
        if ((uint)id >= (uint)mObjs.Count)
        {
            return null;
        }

        var obj = mObjs[id];
        if (Util.is_legal(obj))
        {
            return obj;
        }

        EngineLog.LogError("obj is null");
        return null;
    }

    private static void Split(Vector3? value, out float x, out float y, out float z)
    {
        var v = value ?? Vector3.Zero;
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
