using System.Globalization;
using System.Numerics;

namespace Vantor.Rendering;

/// <summary>One back-end call as the recording back end saw it; <see cref="ToString"/> gives its trace line.</summary>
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

    /// <summary>For DrawMesh: the draw as given.</summary>
    public MeshDraw Mesh { get; init; }

    /// <summary>For Blit: the draw as given.</summary>
    public BlitDraw Blit { get; init; }

    /// <summary>For SetRenderTargets: the targets as given.</summary>
    public RenderTargetSet Targets { get; init; }

    /// <summary>For SetViewProjection and BeginView: the matrices.</summary>
    public Matrix4x4 ViewMatrix { get; init; }

    public Matrix4x4 ProjectionMatrix { get; init; }

    /// <summary>For DrawGeometry: the vertices as given.</summary>
    public DrawVertex[] Vertices { get; init; } = [];

    /// <summary>For DrawGeometry: the material and pass.</summary>
    public Material? Material { get; init; }

    public int Pass { get; init; }

    /// <summary>For Dispatch: the dispatch as given.</summary>
    public ComputeDispatch Dispatch { get; init; }

    /// <summary>For TemporaryTarget, CopyDepth: the texture; for GlobalChanged: the global's texture value, if any.</summary>
    public RenderTexture? Texture { get; init; }

    /// <summary>A name the call carries: the global, keyword or sample name, what drew a geometry.</summary>
    public string Name { get; init; } = "";

    public bool Flag { get; init; }

    /// <summary>For draws: the name of the object that drew.</summary>
    public string Source => Kind switch
    {
        RecordedCommandKind.DrawQuad => Quad.Source?.Name ?? "",
        RecordedCommandKind.DrawMesh => Mesh.Source?.Name ?? Mesh.Mesh?.Name ?? "",
        _ => Name,
    };

    public override string ToString() => Kind switch
    {
        RecordedCommandKind.BeginView => string.Create(
            CultureInfo.InvariantCulture,
            $"view {View} {Viewport.X},{Viewport.Y},{Viewport.Width},{Viewport.Height}{(Target != null ? " -> " + Target.Name : "")}"),
        RecordedCommandKind.SetRenderTargets => "targets " + TargetNames(Targets),
        RecordedCommandKind.Clear => $"clear {(ClearColor ? "color" : "")}{(ClearColor && ClearDepth ? "+" : "")}{(ClearDepth ? "depth" : "")}",
        RecordedCommandKind.SetViewProjection => "viewprojection",
        RecordedCommandKind.DrawQuad => $"quad {Source} texture={Quad.Texture?.Name ?? "white"} material={Quad.Material?.Name} pass={Quad.Pass}",
        RecordedCommandKind.DrawGeometry => $"geometry {Source} vertices={Vertices.Length} material={Material?.Name} pass={Pass}",
        RecordedCommandKind.DrawMesh => $"mesh {Source} sub={Mesh.SubMesh} material={Mesh.Material?.Name} pass={Mesh.Pass}",
        RecordedCommandKind.Blit => $"blit {Blit.SourceName} -> {Blit.DestinationName} material={Blit.Material?.Name} pass={Blit.Pass}",
        RecordedCommandKind.CopyDepth => $"copydepth {Name} -> {Texture?.Name}",
        RecordedCommandKind.TemporaryTarget => string.Create(
            CultureInfo.InvariantCulture,
            $"temporary {Name} {Texture!.Width}x{Texture.Height} {Texture.Format} depth{Texture.DepthBits} {Texture.FilterMode}{(Texture.EnableRandomWrite ? " randomwrite" : "")}{(Texture.AntiAliasing > 1 ? " msaa" + Texture.AntiAliasing : "")}"),
        RecordedCommandKind.GlobalChanged => "global " + Name,
        RecordedCommandKind.GlobalKeyword => $"keyword {Name} {(Flag ? "on" : "off")}",
        RecordedCommandKind.Dispatch => string.Create(
            CultureInfo.InvariantCulture,
            $"dispatch {Dispatch.Shader.Name} kernel={Dispatch.Shader.GetKernel(Dispatch.Kernel).Name} groups={Dispatch.GroupsX},{Dispatch.GroupsY},{Dispatch.GroupsZ}"),
        RecordedCommandKind.BeginSample => "begin " + Name,
        RecordedCommandKind.EndSample => "end " + Name,
        _ => Kind.ToString(),
    };

    private static string TargetNames(in RenderTargetSet targets)
    {
        if (targets.IsViewSurface)
        {
            return "view";
        }

        var names = new List<string>();
        for (int i = 0; i < targets.ColorCount; i++)
        {
            names.Add(targets.Colors[i]!.Name);
        }

        string colors = string.Join("+", names);
        if (targets.Depth == null)
        {
            return colors;
        }

        return colors.Length > 0 ? $"{colors} depth={targets.Depth.Name}" : "depth=" + targets.Depth.Name;
    }
}
