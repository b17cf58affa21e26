using Vantor;

public partial class LumoPostProcessData
{
    /// <summary>The effects' shaders, by their library names in a pipeline asset.</summary>
    [Serializable]
    public sealed class ShaderResources
    {
        public Shader? radialBlur;

        public Shader? bloom;
    }
}
