using System.Runtime.CompilerServices;

namespace Vantor.Rendering;

/// <summary>Up to four colour target names, kept inline so a command holding them allocates nothing.</summary>
[InlineArray(RenderTargetSet.MaxColorTargets)]
internal struct RenderTargetIds
{
    private RenderTargetId _element;
}
