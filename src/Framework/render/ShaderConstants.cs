using Vantor;

/// <summary>The shader property ids of <see cref="LumoPostProcessRenderFeature"/>'s effects.</summary>
public static class ShaderConstants
{
    public static readonly int _TempTarget = Shader.PropertyToID("_TempTarget");
    public static readonly int _RadialBlurTex = Shader.PropertyToID("_RadialBlurTex");
    public static readonly int _SourceTexLowMip = Shader.PropertyToID("_SourceTexLowMip");
    public static readonly int sourceTex = Shader.PropertyToID("_SourceTex");
    public static readonly int _Params = Shader.PropertyToID("_Params");
    public static readonly int _Tint = Shader.PropertyToID("_Tint");
    public static readonly int _SkipIterations = Shader.PropertyToID("_SkipIterations");
    public static readonly int _Origin = Shader.PropertyToID("_Origin");
    public static readonly int _Intensity = Shader.PropertyToID("_Intensity");
    public static readonly int _Blur = Shader.PropertyToID("_Blur");

    /// <summary>The up pyramid: level 0 is "_BloomTex", level i "_BloomMipUp" + i.</summary>
    public static int[] _BloomMipUp = new int[LumoPostProcessRenderFeature.LumoPostProcessRenderPass.k_MaxPyramidSize];

    /// <summary>The down pyramid: level i is "_BloomMipDown" + i.</summary>
    public static int[] _BloomMipDown = new int[LumoPostProcessRenderFeature.LumoPostProcessRenderPass.k_MaxPyramidSize];

    /// <summary>Fills the pyramid's ids (each pass does when it is made).</summary>
    public static void FillMipIds()
    {
        for (int i = 0; i < _BloomMipUp.Length; i++)
        {
            _BloomMipUp[i] = Shader.PropertyToID(i == 0 ? "_BloomTex" : "_BloomMipUp" + i);
            _BloomMipDown[i] = Shader.PropertyToID("_BloomMipDown" + i);
        }
    }
}
