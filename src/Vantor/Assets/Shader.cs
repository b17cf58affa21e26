using System.Numerics;

namespace Vantor;

/// <summary>
/// A shader of the library built into the program (see <see cref="ShaderLibrary"/>): named passes with tags and
/// render states, declared properties with types and defaults, and keyword variants. Shaders are only ever taken
/// from that library, never compiled from downloaded content. The static members are the shader globals: values and
/// keywords every draw sees where its material and the renderer's property block set none.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, int> s_propertyIds = new(StringComparer.Ordinal);
    private static readonly List<string> s_propertyNames = [];

    private Shader(ShaderDefinition definition)
    {
        Definition = definition;
        Name = definition.Name;
    }

    /// <summary>The queue of materials that do not set their own.</summary>
    public int RenderQueue => Definition.RenderQueue;

    public bool IsSupported => true;

    /// <summary>The shader's level of detail, from its file's <c>@lod</c> line (0 when it has none).</summary>
    public int Lod => Definition.Lod;

    /// <summary>The highest level of detail this shader may draw at; -1 (the default) follows <see cref="GlobalMaximumLOD"/>.</summary>
    public int MaximumLOD { get; set; } = -1;

    /// <summary>The highest level of detail any shader may draw at (per engine; no limit at start).</summary>
    public static int GlobalMaximumLOD
    {
        get => Engine.Current.GetSubsystem<ShaderObjects>().GlobalMaximumLod;
        set => Engine.Current.GetSubsystem<ShaderObjects>().GlobalMaximumLod = value;
    }

    /// <summary>Whether draws with this shader are drawn: its level of detail is within its maximum (or the global one).</summary>
    public bool IsWithinLod => Definition.Lod <= (MaximumLOD >= 0 ? MaximumLOD : GlobalMaximumLOD);

    public int PassCount => Definition.Passes.Length;

    /// <summary>The declared properties, in file order.</summary>
    public IReadOnlyList<ShaderProperty> Properties => Definition.Properties;

    /// <summary>Every graphics shader of the library, for back ends that compile them up front and for tests.</summary>
    public static IReadOnlyList<Shader> All
    {
        get
        {
            var all = new List<Shader>();
            foreach (var definition in ShaderLibrary.AllShaders)
            {
                all.Add(Of(definition));
            }

            return all;
        }
    }

    internal ShaderDefinition Definition { get; }

    /// <summary>A shader of the library by name, or null when there is none of that name.</summary>
    public static Shader? Find(string name)
    {
        var definition = ShaderLibrary.FindShader(name);
        return definition == null ? null : Of(definition);
    }

    public ShaderPass GetPass(int index) => Definition.Passes[index];

    /// <summary>The index of the pass named <paramref name="name"/>, or -1.</summary>
    public int FindPass(string name)
    {
        var passes = Definition.Passes;
        for (int i = 0; i < passes.Length; i++)
        {
            if (string.Equals(passes[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The first pass whose light mode is the tag of id <paramref name="lightModeId"/> (a property id), or -1.</summary>
    public int FindPassByLightMode(int lightModeId)
    {
        var passes = Definition.Passes;
        for (int i = 0; i < passes.Length; i++)
        {
            if (passes[i].LightModeId == lightModeId)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The id of the colour the shader flags as its main colour (a declared "_Color" unless another is flagged); -1 for none.</summary>
    public int MainColorPropertyId => Definition.MainColorId;

    /// <summary>Whether the shader has a main colour (<see cref="MainColorPropertyId"/>).</summary>
    public bool HasMainColor => Definition.MainColorId >= 0;

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => HasProperty(PropertyToID(name));

    public bool HasProperty(int id) => Definition.FindProperty(id) != null;

    /// <summary>A stable id for a property name (the same name gives the same id for the life of the process).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_propertyIds)
        {
            if (!s_propertyIds.TryGetValue(name, out int id))
            {
                id = s_propertyNames.Count;
                s_propertyNames.Add(name);
                s_propertyIds.Add(name, id);
            }

            return id;
        }
    }

    internal static string PropertyName(int id)
    {
        lock (s_propertyIds)
        {
            return (uint)id < (uint)s_propertyNames.Count ? s_propertyNames[id] : "";
        }
    }

    public static void SetGlobalFloat(string name, float value) => ShaderGlobals.Current.SetFloat(PropertyToID(name), value);

    public static void SetGlobalFloat(int id, float value) => ShaderGlobals.Current.SetFloat(id, value);

    public static void SetGlobalInt(string name, int value) => SetGlobalFloat(name, value);

    public static void SetGlobalVector(string name, Vector4 value) => ShaderGlobals.Current.SetVector(PropertyToID(name), value);

    public static void SetGlobalVector(int id, Vector4 value) => ShaderGlobals.Current.SetVector(id, value);

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, ShaderPropertySet.ToVector(value));

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => ShaderGlobals.Current.SetMatrix(PropertyToID(name), value);

    public static void SetGlobalMatrix(int id, Matrix4x4 value) => ShaderGlobals.Current.SetMatrix(id, value);

    public static void SetGlobalTexture(string name, Texture? value) => ShaderGlobals.Current.SetTexture(PropertyToID(name), value);

    public static void SetGlobalTexture(int id, Texture? value) => ShaderGlobals.Current.SetTexture(id, value);

    public static float GetGlobalFloat(string name) => ShaderGlobals.Current.Properties.TryGetFloat(PropertyToID(name), out float value) ? value : 0f;

    public static Vector4 GetGlobalVector(string name) =>
        ShaderGlobals.Current.Properties.TryGetVector(PropertyToID(name), out var value) ? value : Vector4.Zero;

    public static Matrix4x4 GetGlobalMatrix(string name) =>
        ShaderGlobals.Current.Properties.TryGetMatrix(PropertyToID(name), out var value) ? value : Matrix4x4.Identity;

    public static Texture? GetGlobalTexture(string name) =>
        ShaderGlobals.Current.Properties.TryGetTexture(PropertyToID(name), out var value) ? value : null;

    /// <summary>Switches a global keyword on: every pass that has variants for it draws its variant with it.</summary>
    public static void EnableKeyword(string keyword) => ShaderGlobals.Current.SetKeyword(keyword, true);

    public static void DisableKeyword(string keyword) => ShaderGlobals.Current.SetKeyword(keyword, false);

    public static bool IsKeywordEnabled(string keyword) => ShaderGlobals.Current.IsKeywordEnabled(keyword);

    // One shader object per library shader and engine: an engine's shutdown destroys its objects, shaders included.
    private static Shader Of(ShaderDefinition definition)
    {
        var objects = Engine.Current.GetSubsystem<ShaderObjects>();
        if (!objects.ByDefinition.TryGetValue(definition, out var shader) || !IsAlive(shader))
        {
            shader = new Shader(definition);
            objects.ByDefinition[definition] = shader;
        }

        return shader;
    }

    private sealed class ShaderObjects
    {
        public Dictionary<ShaderDefinition, Shader> ByDefinition { get; } = [];

        public int GlobalMaximumLod { get; set; } = int.MaxValue;
    }
}
