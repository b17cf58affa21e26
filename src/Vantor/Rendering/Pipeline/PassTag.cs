namespace Vantor.Rendering;

/// <summary>A shader pass tag value (the "LightMode" of passes) by its id, as draws of renderers select passes by it.</summary>
public readonly record struct PassTag(int Id)
{
    public PassTag(string name)
        : this(Shader.PropertyToID(name))
    {
    }

    /// <summary>The light mode of passes that declare none.</summary>
    public static PassTag Default { get; } = new(ShaderPass.DefaultLightMode);

    public string Name => Shader.PropertyName(Id);

    public override string ToString() => Name;
}
