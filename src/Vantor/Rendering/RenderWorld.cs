using Vantor.UI;

namespace Vantor.Rendering;

/// <summary>
/// The cameras, renderers, canvases and 2D lights that are enabled now, in the current engine's component lists, so that a
/// frame never walks the scene to find them. Each member gets a sequence number when it enables: the tie-break
/// that keeps equal sort keys in enable order.
/// </summary>
internal static class RenderWorld
{
    private static long s_sequence;

    public static ComponentList<Camera> Cameras => Engine.Current.GetComponentList<Camera>();

    public static ComponentList<Renderer> Renderers => Engine.Current.GetComponentList<Renderer>();

    public static ComponentList<Canvas> Canvases => Engine.Current.GetComponentList<Canvas>();

    public static ComponentList<Light2D> Lights2D => Engine.Current.GetComponentList<Light2D>();

    public static long NextSequence() => Interlocked.Increment(ref s_sequence);
}
