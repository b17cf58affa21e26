using Vantor;

/// <summary>The stored resources of <see cref="LumoPostProcessRenderFeature"/>: the shaders of its two effects.</summary>
[Serializable]
public partial class LumoPostProcessData
{
    public ShaderResources shaders = new();
}
