namespace Vantor;

/// <summary>The type of a property a shader declares; floats and ints are one float on the GPU, colours and vectors a vec4.</summary>
public enum ShaderPropertyType
{
    Float,
    Int,
    Color,
    Vector,
    Texture,
    Matrix,
}
