namespace Vantor;

/// <summary>Ids of the properties that the engine itself reads.</summary>
internal static class ShaderProperties
{
    /// <summary>The main colour, multiplied into every vertex colour.</summary>
    public static readonly int Color = Shader.PropertyToID("_Color");

    /// <summary>The main texture; a renderer's own texture (a sprite's) wins over the material's.</summary>
    public static readonly int MainTexture = Shader.PropertyToID("_MainTex");
}
