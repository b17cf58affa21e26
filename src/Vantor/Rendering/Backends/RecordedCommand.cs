using System.Globalization;

namespace Vantor.Rendering;

/// <summary>One back-end call as the recording back end saw it.</summary>
public sealed record RecordedCommand
{
    public required RecordedCommandKind Kind { get; init; }

    /// <summary>The view the call belongs to (empty outside views).</summary>
    public string View { get; init; } = "";

    /// <summary>For BeginView: the camera, null for a canvas view.</summary>
    public Camera? Camera { get; init; }

    /// <summary>For BeginView: the target texture, null for the screen.</summary>
    public RenderTexture? Target { get; init; }

    /// <summary>For BeginView: the pixel area (x, y, width, height), origin bottom-left.</summary>
    public (int X, int Y, int Width, int Height) Viewport { get; init; }

    public bool ClearColor { get; init; }

    public bool ClearDepth { get; init; }

    public Color BackgroundColor { get; init; }

    /// <summary>For DrawQuad: the quad as given.</summary>
    public QuadDraw Quad { get; init; }

    /// <summary>For DrawQuad: the name of the object that drew it.</summary>
    public string Source => Quad.Source?.Name ?? "";

    public override string ToString() => Kind switch
    {
        RecordedCommandKind.BeginView => string.Create(
            CultureInfo.InvariantCulture,
            $"view {View} {Viewport.X},{Viewport.Y},{Viewport.Width},{Viewport.Height}{(Target != null ? " -> " + Target.Name : "")}"),
        RecordedCommandKind.Clear => $"clear {(ClearColor ? "color" : "")}{(ClearColor && ClearDepth ? "+" : "")}{(ClearDepth ? "depth" : "")}",
        RecordedCommandKind.DrawQuad => $"quad {Source} texture={Quad.Texture?.Name ?? "white"} material={Quad.Material?.Name}",
        _ => Kind.ToString(),
    };
}
