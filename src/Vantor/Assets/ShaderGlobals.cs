using System.Numerics;

namespace Vantor;

/// <summary>
/// The shader globals of one engine: values and keywords every draw sees where its property block and material set
/// none. Set through <see cref="Shader"/>'s static members and by command buffers as they execute.
/// </summary>
internal sealed class ShaderGlobals
{
    public static ShaderGlobals Current => Engine.Current.GetSubsystem<ShaderGlobals>();

    public ShaderPropertySet Properties { get; } = new();

    public KeywordSet Keywords { get; } = new();

    /// <summary>Counts keyword changes, so variant choices are made again only after one.</summary>
    public int KeywordVersion => Keywords.Version;

    public void SetFloat(int id, float value) => Properties.SetFloat(id, value);

    public void SetVector(int id, Vector4 value) => Properties.SetVector(id, value);

    public void SetMatrix(int id, Matrix4x4 value) => Properties.SetMatrix(id, value);

    public void SetTexture(int id, Texture? value) => Properties.SetTexture(id, value);

    public void SetKeyword(string keyword, bool enabled) => Keywords.Set(keyword, enabled);

    public bool IsKeywordEnabled(string keyword) => Keywords.Contains(keyword);
}
