/// <summary>The profiling scopes of <see cref="LumoPostProcessRenderFeature"/>'s two effects.</summary>
public enum ProfileId
{
    RadialBlur = 0,
    Bloom = 1,
}
