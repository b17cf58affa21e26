using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantor.Rendering;

/// <summary>A vertex of dynamic geometry (lines, particles): world position, texture coordinate and colour.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawVertex
{
    public Vector3 Position;

    public Vector2 TexCoord;

    public Color32 Color;

    public DrawVertex(Vector3 position, Vector2 texCoord, Color32 color)
    {
        Position = position;
        TexCoord = texCoord;
        Color = color;
    }
}
