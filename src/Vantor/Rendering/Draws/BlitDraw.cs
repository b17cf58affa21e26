namespace Vantor.Rendering;

/// <summary>
/// A full-target draw of one material pass with a source texture bound as the material's main texture. A source
/// that is the view's own surface (the screen) is copied by the back end before it is read.
/// </summary>
public struct BlitDraw
{
    /// <summary>The texture read; null with <see cref="SourceIsViewSurface"/> for the view's own surface.</summary>
    public Texture? Source;

    public bool SourceIsViewSurface;

    public RenderTargetSet Destination;

    public Material Material;

    public int Pass;

    /// <summary>For traces: the names the command used.</summary>
    public string SourceName;

    public string DestinationName;
}
