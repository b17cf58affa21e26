namespace Vantor;

/// <summary>Which parts of a render state an override replaces.</summary>
[Flags]
public enum RenderStateOverrideMask
{
    None = 0,
    Blend = 1,
    Depth = 2,
    Cull = 4,
    All = Blend | Depth | Cull,
}
