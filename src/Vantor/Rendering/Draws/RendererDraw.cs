namespace Vantor.Rendering;

/// <summary>What one submission of a renderer draws: a material slot, its material, the shader pass and a state override.</summary>
public readonly record struct RendererDraw(int Slot, Material Material, int Pass, RenderStateOverride StateOverride);
