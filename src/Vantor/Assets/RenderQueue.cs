namespace Vantor;

/// <summary>
/// Render queue values: renderers draw in rising queue order; queues up to <see cref="OpaqueLast"/> are
/// opaque (drawn first, front to back), the rest transparent (drawn after, back to front).
/// </summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int OpaqueLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static bool IsOpaque(int queue) => queue <= OpaqueLast;
}
