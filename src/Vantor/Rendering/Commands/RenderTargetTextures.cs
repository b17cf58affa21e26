using System.Runtime.CompilerServices;

namespace Vantor.Rendering;

/// <summary>Up to four colour textures, kept inline.</summary>
[InlineArray(RenderTargetSet.MaxColorTargets)]
public struct RenderTargetTextures
{
    private RenderTexture? _element;
}
