namespace Vantor;

/// <summary>What a 2D light covers.</summary>
public enum Light2DType
{
    /// <summary>The inside of its outline (<see cref="Light2D.ShapePath"/>), with a soft edge outside it.</summary>
    Freeform,

    /// <summary>Everything its cameras draw, evenly.</summary>
    Global,
}
