namespace Vantor.Rendering;

/// <summary>
/// A linked GL program (one variant of a shader pass or a compute kernel): the engine's uniform locations, the
/// property uniforms, and what was last uploaded to it, so a draw with the same material, block and globals as the
/// last one uploads nothing.
/// </summary>
internal sealed class GlProgram
{
    public uint Id;
    public int ObjectToWorld = -1;
    public int WorldToObject = -1;
    public int MatrixV = -1;
    public int MatrixP = -1;
    public int MatrixVP = -1;
    public int Time = -1;
    public int ScreenParams = -1;
    public int CameraPosition = -1;
    public GlUniform[] Uniforms = [];

    /// <summary>Shader storage blocks by property id (compute), bound to binding points in order.</summary>
    public (int PropertyId, uint Binding)[] StorageBlocks = [];

    public ShaderDefinition? Shader;

    public object? LastMaterial;
    public int LastMaterialVersion = -1;
    public object? LastBlock;
    public int LastBlockVersion = -1;
    public int LastGlobalsVersion = -1;
    public Texture? LastMainTexture;
    public int LastTexturesStamp = -1;
    public int MatricesStamp = -1;
    public int FrameStamp = -1;

    public void ForgetUploads()
    {
        LastMaterial = null;
        LastBlock = null;
        LastMainTexture = null;
        LastMaterialVersion = -1;
        LastBlockVersion = -1;
        LastGlobalsVersion = -1;
        LastTexturesStamp = -1;
        MatricesStamp = -1;
        FrameStamp = -1;
    }
}
