using Vantor;

/// <summary>The run-time materials of the two effects, made from <see cref="LumoPostProcessData"/>'s shaders.</summary>
public sealed class MaterialLibrary
{
    public readonly Material? radialBlur;

    public readonly Material? bloom;

    public MaterialLibrary(LumoPostProcessData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        radialBlur = Load(data.shaders.radialBlur);
        bloom = Load(data.shaders.bloom);
    }

    /// <summary>A material of <paramref name="shader"/>, or null when the shader is missing or the device cannot draw it.</summary>
    public static Material? Load(Shader? shader)
    {
        if (!EngineObject.IsAlive(shader) || !shader.IsSupported)
        {
            return null;
        }

        return new Material(shader) { Name = "Lumo " + shader.Name };
    }

    public void Cleanup()
    {
        EngineObject.DestroyImmediate(radialBlur);
        EngineObject.DestroyImmediate(bloom);
    }
}
