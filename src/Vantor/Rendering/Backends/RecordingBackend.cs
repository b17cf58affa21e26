/*
 * Keeps one list of commands, emptied when a frame begins and filled in call order until it ends,
 * which the trace and query methods then filter. Calls that draw, change targets or read results
 * back first flush the shared DrawBatching, so its counts follow the same breaks as the recorded
 * calls. Recording and counting are separate: a draw that cannot be counted, for want of a shader
 * pass for example, still appears in the trace. BeginView must come before a view's calls and
 * EndView after them, because the view name held between the two is stamped on the commands.
 */
using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// A back end that draws nothing and writes down every call of the last frame, for tests to read as a trace.
/// It needs no window and never touches a texture's GPU copy. It claims compute support and no timer queries, so
/// dispatches show in traces and profiles finish in their own frame. It counts draw calls, batches and the render
/// textures it was asked to draw into or read as the GL back end does (<see cref="Statistics"/>).
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    /// <summary>
    /// Commands exposes this same list, so a caller that holds on to it sees it emptied and
    /// refilled by the next frame; Trace and the query methods return new lists.
    /// </summary>
    private readonly List<RecordedCommand> _commands = [];
    /// <summary>
    /// Names of the samples now open, by slot: EndSample is given only the slot and looks its name
    /// up here.
    /// </summary>
    private readonly Dictionary<int, string> _openSamples = [];
    private readonly DrawBatching _batching = new();
    /// <summary>
    /// The name of the view being drawn, or empty outside BeginView and EndView.
    /// </summary>
    private string _view = "";

    public bool DrawsPixels => false;

    public RenderCapabilities Capabilities { get; set; } = new(SupportsCompute: true, SupportsTimerQueries: false, SupportsBlendableR11G11B10: true, MaxColorTargets: 4, MaxSamples: 8);

    public RenderStatistics Statistics => _batching.Statistics;

    /// <summary>The calls of the last frame (or of the frame being drawn).</summary>
    public IReadOnlyList<RecordedCommand> Commands => _commands;

    public int FrameCount { get; private set; }

    /// <summary>The last frame's calls as text lines, one a call.</summary>
    public List<string> Trace()
    {
        var lines = new List<string>(_commands.Count);
        foreach (var command in _commands)
        {
            lines.Add(command.ToString());
        }

        return lines;
    }

    /// <summary>The trace lines of the given kinds only.</summary>
    public List<string> Trace(params RecordedCommandKind[] kinds)
    {
        var lines = new List<string>();
        foreach (var command in _commands)
        {
            // Lines keep the order of the calls, not the order of the kinds given; with no kinds
            // the result is empty.
            if (Array.IndexOf(kinds, command.Kind) >= 0)
            {
                lines.Add(command.ToString());
            }
        }

        return lines;
    }

    /// <summary>The names of what drew the last frame's quads, in drawing order.</summary>
    public List<string> DrawnSources() => Select(RecordedCommandKind.DrawQuad, command => command.Source);

    /// <summary>The names of the last frame's views, in drawing order.</summary>
    public List<string> Views() => Select(RecordedCommandKind.BeginView, command => command.View);

    /// <summary>The last frame's quads, in drawing order.</summary>
    public List<RecordedCommand> Quads() => Select(RecordedCommandKind.DrawQuad, command => command);

    public List<RecordedCommand> Of(RecordedCommandKind kind) => Select(kind, command => command);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        // Clearing here and not in EndFrame keeps a finished frame readable until the next one
        // begins.
        _commands.Clear();
        FrameCount++;
        _view = "";
        _batching.BeginFrame();
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.BeginFrame, Viewport = (0, 0, screenWidth, screenHeight) });
    }

    public void BeginView(in CameraView view)
    {
        // Draws batched so far belong to the earlier target, so they are flushed before the view
        // changes it.
        _batching.Flush();
        Hold(view.Target);
        _view = view.Name;
        _commands.Add(new RecordedCommand
        {
            Kind = RecordedCommandKind.BeginView,
            View = view.Name,
            Camera = view.Camera,
            Target = view.Target,
            Viewport = (view.ViewportX, view.ViewportY, view.ViewportWidth, view.ViewportHeight),
            ViewMatrix = view.View,
            ProjectionMatrix = view.Projection,
        });
    }

    public void SetRenderTargets(in RenderTargetSet targets)
    {
        _batching.Flush();
        HoldTargets(in targets);
        Add(new RecordedCommand { Kind = RecordedCommandKind.SetRenderTargets, Targets = targets });
    }

    public void Clear(bool color, bool depth, Color backgroundColor, float depthValue = 1f)
    {
        // With neither flag set nothing would be cleared, so the batch is left alone, but the call
        // is still recorded.
        if (color || depth)
        {
            _batching.Flush();
        }

        Add(new RecordedCommand { Kind = RecordedCommandKind.Clear, ClearColor = color, ClearDepth = depth, BackgroundColor = backgroundColor });
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        _batching.Flush();
        Add(new RecordedCommand { Kind = RecordedCommandKind.SetViewProjection, ViewMatrix = view, ProjectionMatrix = projection });
    }

    public void DrawQuad(in QuadDraw quad)
    {
        // A quad counts as 4 vertices and 6 indices, that is two triangles sharing an edge.
        CountBatched(quad.Material, quad.Pass, quad.Properties, quad.Texture, in quad.StateOverride, 4, 6);
        Add(new RecordedCommand { Kind = RecordedCommandKind.DrawQuad, Quad = quad });
    }

    public void DrawGeometry(in GeometryDraw geometry)
    {
        // Empty geometry and geometry of more than 65,535 vertices is left out of the statistics:
        // 65,535 vertices are counted, 65,536 are not. The command below is recorded either way.
        if (geometry.Vertices.Length > 0 && geometry.Indices.Length > 0 && geometry.Vertices.Length <= ushort.MaxValue)
        {
            CountBatched(geometry.Material, geometry.Pass, geometry.Properties, geometry.Texture, in geometry.StateOverride,
                geometry.Vertices.Length, geometry.Indices.Length);
        }

        // ToArray gives the record its own copy of the vertices, so it stays valid if the caller
        // reuses their storage.
        Add(new RecordedCommand
        {
            Kind = RecordedCommandKind.DrawGeometry,
            Name = geometry.Source?.Name ?? "",
            Vertices = geometry.Vertices.ToArray(),
            Material = geometry.Material,
            Pass = geometry.Pass,
        });
    }

    public void DrawMesh(in MeshDraw mesh)
    {
        var drawn = mesh.Mesh;
        // The cast to uint checks both ends of the range at once: a sub-mesh of -1 becomes
        // 4,294,967,295 and fails like an index that is too high. A mesh refused here does not
        // break the current batch.
        if (drawn != null && !drawn.IsDestroyed && (uint)mesh.SubMesh < (uint)drawn.SubMeshCount && drawn.VertexCount > 0)
        {
            _batching.Flush();
            int indices = drawn.SubMeshIndices(mesh.SubMesh).Length;
            // A usable mesh has already flushed the batch by now, even if it has no such pass or
            // no indices and so adds no draw.
            if (DrawBatching.HasPass(mesh.Material, mesh.Pass) && indices > 0)
            {
                _batching.CountDraw(mesh.Material, mesh.Pass, drawn.VertexCount, indices);
            }
        }

        Add(new RecordedCommand { Kind = RecordedCommandKind.DrawMesh, Mesh = mesh });
    }

    public void Blit(in BlitDraw blit)
    {
        _batching.Flush();
        // The cast yields null for a source that is not a render texture, and Hold ignores null.
        Hold(blit.Source as RenderTexture);
        HoldTargets(in blit.Destination);
        // A blit counts as one quad, and only when the material has the pass.
        if (DrawBatching.HasPass(blit.Material, blit.Pass))
        {
            _batching.CountDraw(blit.Material, blit.Pass, 4, 6);
        }

        Add(new RecordedCommand { Kind = RecordedCommandKind.Blit, Blit = blit });
    }

    public void CopyDepth(RenderTexture? source, RenderTexture destination)
    {
        _batching.Flush();
        Hold(source);
        Hold(destination);
        // A null source is written as "view" in the trace.
        Add(new RecordedCommand { Kind = RecordedCommandKind.CopyDepth, Name = source?.Name ?? "view", Texture = destination });
    }

    public void OnTemporaryTarget(int id, RenderTexture texture, bool allocated) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.TemporaryTarget, Name = Shader.PropertyName(id), Texture = texture, Flag = allocated });

    /// <summary>
    /// Only the property's name is recorded, not its new value.
    /// </summary>
    public void OnGlobalChanged(int id) => Add(new RecordedCommand { Kind = RecordedCommandKind.GlobalChanged, Name = Shader.PropertyName(id) });

    public void OnGlobalKeyword(string keyword, bool enabled) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.GlobalKeyword, Name = keyword, Flag = enabled });

    public void Dispatch(in ComputeDispatch dispatch)
    {
        _batching.Flush();
        Add(new RecordedCommand { Kind = RecordedCommandKind.Dispatch, Dispatch = dispatch });
    }

    public void BeginSample(int slot, string name)
    {
        // Beginning a slot that is still open replaces its name.
        _openSamples[slot] = name;
        Add(new RecordedCommand { Kind = RecordedCommandKind.BeginSample, Name = name });
    }

    public void EndSample(int slot)
    {
        // Removing the entry also hands back its name; a slot that was never begun gives null,
        // recorded as an empty name.
        _openSamples.Remove(slot, out string? name);
        Add(new RecordedCommand { Kind = RecordedCommandKind.EndSample, Name = name ?? "" });
    }

    public bool TryReadGpuTime(int slot, out double milliseconds)
    {
        // Matches the capabilities' lack of timer queries: no slot ever has a time to read.
        milliseconds = double.NaN;
        return false;
    }

    /// <summary>
    /// Leaves no command in the trace; its one effect is to end pending batching, as a read-back
    /// must see earlier draws.
    /// </summary>
    public void ReadBuffer(ComputeBuffer buffer) => _batching.Flush();

    public Texture2D? ReadPixels(RenderTexture texture)
    {
        _batching.Flush();
        // The texture counts as used although there are no pixels to return, and no command is
        // recorded.
        Hold(texture);
        return null;
    }

    public void EndView()
    {
        _batching.Flush();
        // The name is cleared only after this command has taken it, so calls made between views
        // carry an empty view name.
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndView, View = _view });
        _view = "";
    }

    public void EndFrame()
    {
        _batching.Flush();
        _batching.Statistics.ReleaseDestroyed();
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndFrame });
    }

    // The GL back end's batching, counted only.
    private void CountBatched(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride, int vertices, int indices)
    {
        var globals = ShaderGlobals.Current;
        bool joins = _batching.Joins(material, pass, block, texture, in stateOverride, globals, vertices, indices, out bool flushFirst, out _);
        if (joins)
        {
            if (flushFirst)
            {
                _batching.Flush();
            }
        }
        else
        {
            _batching.Flush();
            _batching.Close();
            if (!DrawBatching.HasPass(material, pass))
            {
                return;
            }

            _batching.Open(material, pass, block, texture, in stateOverride, globals);
        }

        _batching.Add(vertices, indices);
    }

    private void Hold(RenderTexture? texture)
    {
        // Null stands for no texture, such as a missing depth target, and destroyed textures are
        // not counted.
        if (texture != null && !texture.IsDestroyed)
        {
            _batching.Statistics.Hold(texture);
        }
    }

    private void HoldTargets(in RenderTargetSet targets)
    {
        // Only the first ColorCount entries of Colors are in use, so the loop stops there and not
        // at the array's end.
        for (int i = 0; i < targets.ColorCount; i++)
        {
            Hold(targets.Colors[i]);
        }

        Hold(targets.Depth);
    }

    /// <summary>
    /// Stamps the current view on a copy of the command, overwriting any View the caller set. The
    /// begin and end calls of frames and views add to the list directly instead.
    /// </summary>
    private void Add(RecordedCommand command) => _commands.Add(command with { View = _view });

    private List<T> Select<T>(RecordedCommandKind kind, Func<RecordedCommand, T> selector)
    {
        var selected = new List<T>();
        foreach (var command in _commands)
        {
            if (command.Kind == kind)
            {
                selected.Add(selector(command));
            }
        }

        return selected;
    }
}
