namespace Vantor;

/// <summary>
/// One pass of a shader: a name, tags (the "LightMode" tag picks which passes a draw of renderers takes), the
/// render state, the keywords it has variants for, and its GLSL stages. Passes are made once per process from the
/// shader library's files and shared by every engine, so a back end compiles each variant once.
/// </summary>
public sealed class ShaderPass
{
    /// <summary>The light mode of a pass that declares none.</summary>
    public const string DefaultLightMode = "SRPDefaultUnlit";

    private readonly Dictionary<string, string> _tags;

    internal ShaderPass(
        int index,
        string name,
        Dictionary<string, string> tags,
        RenderState state,
        string[] keywords,
        ShaderSourceBlock? vertex,
        ShaderSourceBlock fragment)
    {
        Index = index;
        Name = name;
        _tags = tags;
        State = state;
        Keywords = keywords;
        Vertex = vertex;
        Fragment = fragment;
        LightMode = tags.TryGetValue("LightMode", out string? mode) ? mode : DefaultLightMode;
        LightModeId = Shader.PropertyToID(LightMode);
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>The "LightMode" tag, or <see cref="DefaultLightMode"/>.</summary>
    public string LightMode { get; }

    public RenderState State { get; }

    /// <summary>The keywords this pass compiles variants for, in bit order: bit i of a variant is keyword i.</summary>
    public IReadOnlyList<string> Keywords { get; }

    internal int LightModeId { get; }

    /// <summary>The pass's own vertex stage; null takes the shader's, else the library's standard one.</summary>
    internal ShaderSourceBlock? Vertex { get; }

    internal ShaderSourceBlock Fragment { get; }

    /// <summary>The GLSL source of the pass's owner, for compiling.</summary>
    internal ShaderDefinition Owner { get; set; } = null!;

    public string GetTag(string name) => _tags.TryGetValue(name, out string? value) ? value : "";

    /// <summary>The bit of <paramref name="keyword"/> in this pass's variants, or -1 when it has none.</summary>
    public int KeywordBit(string keyword)
    {
        string[] keywords = (string[])Keywords;
        for (int i = 0; i < keywords.Length; i++)
        {
            if (string.Equals(keywords[i], keyword, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
