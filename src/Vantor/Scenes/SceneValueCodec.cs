/*
 * Converts member values to JSON nodes and back, driven by the member's declared type. IsStorable
 * is the gate that says whether a type fits; Write and Read then do the two directions, calling
 * themselves for the items of arrays and lists and handing settings objects to MemberValues. The
 * codec keeps no state: assets pass through the resolver given by the caller, while shaders and
 * layer names are looked up in static tables. Malformed input mostly throws with the caller's
 * context in the message, but an unknown asset or shader name only logs a warning and reads as
 * null.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// Member values in descriptions: numbers, booleans, texts, enums (by name), vectors, quaternions, colours and
/// rectangles (as arrays of numbers), layer masks (a number or an array of layer names), arrays and lists of those,
/// assets by name (shaders and compute shaders by their library name), and settings objects (classes marked
/// <see cref="SerializableAttribute"/>) as objects of their members (see <see cref="MemberValues"/>).
/// </summary>
internal static class SceneValueCodec
{
    /// <summary>
    /// Accepts a simple value, an asset or a settings object, or one level of array or list around
    /// simple values or assets. So int[] passes, while int[][] and a list of settings objects do
    /// not, even though Write and Read recurse.
    /// </summary>
    public static bool IsStorable(Type type)
    {
        if (IsSimple(type) || typeof(EngineObject).IsAssignableFrom(type) && !IsSceneReference(type) || IsSettings(type))
        {
            return true;
        }

        var element = ElementType(type);
        return element is not null && (IsSimple(element) ||
                                       typeof(EngineObject).IsAssignableFrom(element) && !IsSceneReference(element));
    }

    /// <summary>
    /// Simple values are chosen by their run-time type, so a boxed nullable is written like its
    /// plain value. The declared type matters only further down, for settings objects and
    /// collections.
    /// </summary>
    public static JsonNode? Write(object? value, Type type, IAssetResolver? resolver)
    {
        if (value is null)
        {
            return null;
        }

        switch (value)
        {
            case bool b:
                return JsonValue.Create(b);
            case string s:
                return JsonValue.Create(s);
            // A flags combination becomes one text such as "A, B", which Enum.Parse in Read
            // accepts again.
            case Enum e:
                return JsonValue.Create(e.ToString());
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            case int i:
                return JsonValue.Create(i);
            case long l:
                return JsonValue.Create(l);
            case uint ui:
                return JsonValue.Create(ui);
            case short sh:
                return JsonValue.Create(sh);
            case ushort us:
                return JsonValue.Create(us);
            case byte by:
                return JsonValue.Create(by);
            case sbyte sb:
                return JsonValue.Create(sb);
            case ulong ul:
                return JsonValue.Create(ul);
            case decimal m:
                return JsonValue.Create(m);
            case Vector2 v2:
                return Numbers(v2.X, v2.Y);
            case Vector3 v3:
                return Numbers(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return Numbers(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return Numbers(q.X, q.Y, q.Z, q.W);
            case Color c:
                return Numbers(c.R, c.G, c.B, c.A);
            case Color32 c32:
                return Numbers(c32.R, c32.G, c32.B, c32.A);
            case Rect r:
                return Numbers(r.X, r.Y, r.Width, r.Height);
            case LayerMask mask:
                return JsonValue.Create(mask.Value);
            // Must stand before the EngineObject case, which would also match shaders and send
            // them through the resolver; Read looks shaders up by library name instead.
            case Shader or ComputeShader:
                return JsonValue.Create(((EngineObject)value).Name);
            // Without a resolver the asset's own name is stored.
            case EngineObject asset:
                return JsonValue.Create(resolver is not null ? resolver.NameOf(asset) : asset.Name);
        }

        if (IsSettings(type))
        {
            return MemberValues.Write(value, resolver);
        }

        var element = ElementType(type);
        if (element is not null && value is IEnumerable items)
        {
            var array = new JsonArray();
            foreach (object? item in items)
            {
                // Null items stay in the array as null nodes, so the positions of the others are
                // kept.
                array.Add(Write(item, element, resolver));
            }

            return array;
        }

        throw new NotSupportedException("A value of type " + type.Name + " cannot be stored.");
    }

    /// <summary>
    /// The context names the place being read and starts the messages of the errors and warnings
    /// raised here. Branches go from exact types to broad ones, and what matches none of them ends
    /// in the FormatException at the bottom.
    /// </summary>
    public static object? Read(JsonNode? node, Type type, IAssetResolver? resolver, string context)
    {
        if (node is null)
        {
            // Null suits reference types and nullable value types only: an int? reads as null, an
            // int throws.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw new FormatException(context + ": null is not a " + type.Name + ".");
            }

            return null;
        }

        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target == typeof(string))
        {
            return node.GetValue<string>();
        }

        if (target == typeof(bool))
        {
            return node.GetValue<bool>();
        }

        if (target.IsEnum)
        {
            // Text is parsed as a name with exact case, and an unknown name throws; any other node
            // is read as the enum's underlying number.
            return node is JsonValue value && value.TryGetValue(out string? name)
                ? Enum.Parse(target, name, ignoreCase: false)
                : Enum.ToObject(target, node.GetValue<long>());
        }

        if (target.IsPrimitive || target == typeof(decimal))
        {
            // Whole numbers are read as such: through a double, large 64-bit values would lose their last digits.
            if (target == typeof(ulong) && node is JsonValue unsigned && unsigned.TryGetValue(out ulong large))
            {
                return large;
            }

            // Read directly so that a fraction such as 0.1 does not pass through a binary double;
            // the double path below is the fallback.
            if (target == typeof(decimal) && node is JsonValue exact && exact.TryGetValue(out decimal money))
            {
                return money;
            }

            if (target != typeof(float) && target != typeof(double) && node is JsonValue whole &&
                whole.TryGetValue(out long integer))
            {
                // ChangeType checks the range: 300 for a byte throws an OverflowException rather
                // than wrapping to 44.
                return Convert.ChangeType(integer, target, CultureInfo.InvariantCulture);
            }

            // An integer type gets here only when the node was not a whole number, such as 2.5; it
            // is refused, not rounded.
            if (target != typeof(float) && target != typeof(double) && target != typeof(decimal))
            {
                throw new FormatException(context + ": expected a whole number.");
            }

            return Convert.ChangeType(Number(node, context), target, CultureInfo.InvariantCulture);
        }

        if (target == typeof(Vector2))
        {
            float[] n = Floats(node, 2, context);
            return new Vector2(n[0], n[1]);
        }

        if (target == typeof(Vector3))
        {
            float[] n = Floats(node, 3, context);
            return new Vector3(n[0], n[1], n[2]);
        }

        if (target == typeof(Vector4))
        {
            float[] n = Floats(node, 4, context);
            return new Vector4(n[0], n[1], n[2], n[3]);
        }

        if (target == typeof(Quaternion))
        {
            float[] n = Floats(node, 4, context);
            // Normalizing lets a description give a quaternion that is not of unit length: [0, 0,
            // 0, 2] becomes (0, 0, 0, 1).
            return Quaternion.Normalize(new Quaternion(n[0], n[1], n[2], n[3]));
        }

        if (target == typeof(Color))
        {
            // The -1 switches off the length check in Floats, since both three and four numbers
            // are accepted below.
            float[] n = Floats(node, -1, context);
            return n.Length switch
            {
                3 => new Color(n[0], n[1], n[2]),
                4 => new Color(n[0], n[1], n[2], n[3]),
                _ => throw new FormatException(context + ": a colour has 3 or 4 numbers."),
            };
        }

        if (target == typeof(Color32))
        {
            float[] n = Floats(node, 4, context);
            return new Color32(ToByte(n[0], context), ToByte(n[1], context), ToByte(n[2], context), ToByte(n[3], context));
        }

        if (target == typeof(Rect))
        {
            float[] n = Floats(node, 4, context);
            return new Rect(n[0], n[1], n[2], n[3]);
        }

        if (target == typeof(LayerMask))
        {
            return ReadLayerMask(node, context);
        }

        // Has to come before the general asset branch, which would ask the resolver for the name.
        // A missing shader leaves the member null and loading goes on.
        if (target == typeof(Shader) || target == typeof(ComputeShader))
        {
            string shaderName = node.GetValue<string>();
            EngineObject? shader = target == typeof(Shader) ? Shader.Find(shaderName) : ComputeShader.Find(shaderName);
            if (shader is null)
            {
                EngineLog.LogWarning(context + ": the shader library has no " + target.Name + " named '" + shaderName + "'.");
            }

            return shader;
        }

        // A settings type whose node is not an object falls through to the final exception.
        // IsSettings has already made sure of the public parameterless constructor that
        // CreateInstance needs.
        if (IsSettings(target) && node is JsonObject members)
        {
            object settings = Activator.CreateInstance(target)!;
            MemberValues.Read(settings, members, resolver, context);
            return settings;
        }

        if (typeof(EngineObject).IsAssignableFrom(target))
        {
            string name = node.GetValue<string>();
            // With no resolver the result is null too, and the same warning is logged.
            var asset = resolver?.Resolve(name, target);
            if (asset is null)
            {
                EngineLog.LogWarning(context + ": no " + target.Name + " named '" + name + "'.");
            }

            return asset;
        }

        var element = ElementType(target);
        if (element is not null && node is JsonArray array)
        {
            var items = Array.CreateInstance(element, array.Count);
            for (int i = 0; i < array.Count; i++)
            {
                // The index is added to the context, so a bad third item of "Speeds" is reported
                // as "Speeds[2]". An asset that is not found leaves null in its slot instead of
                // shifting later items.
                items.SetValue(Read(array[i], element, resolver, context + "[" + i + "]"), i);
            }

            if (target.IsArray)
            {
                return items;
            }

            // ElementType lets through only arrays and List<T>, so a target that is not an array
            // can be created empty and filled through IList.
            var list = (IList)Activator.CreateInstance(target)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }

            return list;
        }

        throw new FormatException(context + ": a " + target.Name + " cannot be read from a description.");
    }

    /// <summary>
    /// A negative expected count accepts an array of any length, including an empty one; otherwise
    /// the length must match exactly.
    /// </summary>
    public static float[] Floats(JsonNode node, int expected, string context)
    {
        if (node is not JsonArray array || expected >= 0 && array.Count != expected)
        {
            throw new FormatException(context + ": expected an array of " +
                                      (expected >= 0 ? expected.ToString(CultureInfo.InvariantCulture) : "some") +
                                      " numbers.");
        }

        float[] numbers = new float[array.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = (float)Number(array[i], context);
        }

        return numbers;
    }

    /// <summary>
    /// The order of the arguments is the stored format: Read takes the numbers back by position, so
    /// both sides must change together. Values stay floats, so 0.1f is written as 0.1 and not with
    /// the extra digits of its double.
    /// </summary>
    public static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (float value in values)
        {
            array.Add(JsonValue.Create(value));
        }

        return array;
    }

    /// <summary>
    /// Null entries and numbers written as text are refused here.
    /// </summary>
    private static double Number(JsonNode? node, string context)
    {
        if (node is JsonValue value && value.TryGetValue(out double number))
        {
            return number;
        }

        throw new FormatException(context + ": expected a number.");
    }

    /// <summary>
    /// The fraction is cut off, so 127.9 gives 127. NaN fails both comparisons and throws like an
    /// out-of-range value.
    /// </summary>
    private static byte ToByte(float value, string context) =>
        value is >= 0f and <= 255f ? (byte)value : throw new FormatException(context + ": a byte is 0..255.");

    /// <summary>A class whose members descriptions store as an object: marked serializable, with a constructor without arguments.</summary>
    public static bool IsSettings(Type type) =>
        type.IsClass && type.IsDefined(typeof(SerializableAttribute), inherit: false) && !typeof(EngineObject).IsAssignableFrom(type) && type != typeof(string) &&
        !type.IsArray && !type.IsGenericType && type.GetConstructor(Type.EmptyTypes) is not null;

    // A layer mask is its bits, or the names of its layers (names the project has not are an error, not a silent 0).
    private static LayerMask ReadLayerMask(JsonNode node, string context)
    {
        // The plain number is the form Write produces; the array of names is accepted on reading
        // only.
        if (node is not JsonArray names)
        {
            return new LayerMask(node.GetValue<int>());
        }

        int mask = 0;
        foreach (var item in names)
        {
            string name = item?.GetValue<string>() ?? "";
            int layer = LayerMask.NameToLayer(name);
            if (layer < 0)
            {
                throw new FormatException(context + ": no layer is named '" + name + "'.");
            }

            // Each name adds one bit: layers 0 and 3 give 1 | 8 = 9. An empty array gives 0, and a
            // repeated name changes nothing.
            mask |= 1 << layer;
        }

        return new LayerMask(mask);
    }

    /// <summary>
    /// A type listed here needs a matching case in both Write and Read, because IsStorable relies
    /// on this answer. Native integers and char count as primitive in .NET but have no case in
    /// Write, so they are taken out by hand.
    /// </summary>
    public static bool IsSimple(Type type)
    {
        var target = Nullable.GetUnderlyingType(type) ?? type;
        return target.IsPrimitive && target != typeof(IntPtr) && target != typeof(UIntPtr) && target != typeof(char) ||
               target == typeof(decimal) || target == typeof(string) || target.IsEnum ||
               target == typeof(Vector2) || target == typeof(Vector3) || target == typeof(Vector4) ||
               target == typeof(Quaternion) || target == typeof(Color) || target == typeof(Color32) ||
               target == typeof(Rect) || target == typeof(LayerMask);
    }

    /// <summary>Objects that live in scenes are not assets; descriptions do not store references to them.</summary>
    public static bool IsSceneReference(Type type) =>
        type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Null means the type is not a supported collection. Only one-dimensional arrays and
    /// List&lt;T&gt; itself qualify: int[,], IList&lt;int&gt; and classes derived from
    /// List&lt;T&gt; give null.
    /// </summary>
    public static Type? ElementType(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return type.GetGenericArguments()[0];
        }

        return null;
    }
}
