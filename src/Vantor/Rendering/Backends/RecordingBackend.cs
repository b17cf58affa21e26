using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// A back end that draws nothing and writes down every call of the last frame, for tests to read as a trace.
/// It needs no window and never touches a texture's GPU copy. It claims compute support and no timer queries, so
/// dispatches show in traces and profiles finish in their own frame.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<RecordedCommand> _commands = [];
    private readonly Dictionary<int, string> _openSamples = [];
    private string _view = "";

    public bool DrawsPixels => false;

    public RenderCapabilities Capabilities { get; set; } = new(SupportsCompute: true, SupportsTimerQueries: false, SupportsBlendableR11G11B10: true, MaxColorTargets: 4, MaxSamples: 8);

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
        _commands.Clear();
        FrameCount++;
        _view = "";
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.BeginFrame, Viewport = (0, 0, screenWidth, screenHeight) });
    }

    public void BeginView(in CameraView view)
    {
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

    public void SetRenderTargets(in RenderTargetSet targets) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.SetRenderTargets, Targets = targets });

    public void Clear(bool color, bool depth, Color backgroundColor, float depthValue = 1f) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.Clear, ClearColor = color, ClearDepth = depth, BackgroundColor = backgroundColor });

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.SetViewProjection, ViewMatrix = view, ProjectionMatrix = projection });

    public void DrawQuad(in QuadDraw quad) => Add(new RecordedCommand { Kind = RecordedCommandKind.DrawQuad, Quad = quad });

    public void DrawGeometry(in GeometryDraw geometry) =>
        Add(new RecordedCommand
        {
            Kind = RecordedCommandKind.DrawGeometry,
            Name = geometry.Source?.Name ?? "",
            Vertices = geometry.Vertices.ToArray(),
            Material = geometry.Material,
            Pass = geometry.Pass,
        });

    public void DrawMesh(in MeshDraw mesh) => Add(new RecordedCommand { Kind = RecordedCommandKind.DrawMesh, Mesh = mesh });

    public void Blit(in BlitDraw blit) => Add(new RecordedCommand { Kind = RecordedCommandKind.Blit, Blit = blit });

    public void CopyDepth(RenderTexture? source, RenderTexture destination) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.CopyDepth, Name = source?.Name ?? "view", Texture = destination });

    public void OnTemporaryTarget(int id, RenderTexture texture, bool allocated) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.TemporaryTarget, Name = Shader.PropertyName(id), Texture = texture, Flag = allocated });

    public void OnGlobalChanged(int id) => Add(new RecordedCommand { Kind = RecordedCommandKind.GlobalChanged, Name = Shader.PropertyName(id) });

    public void OnGlobalKeyword(string keyword, bool enabled) =>
        Add(new RecordedCommand { Kind = RecordedCommandKind.GlobalKeyword, Name = keyword, Flag = enabled });

    public void Dispatch(in ComputeDispatch dispatch) => Add(new RecordedCommand { Kind = RecordedCommandKind.Dispatch, Dispatch = dispatch });

    public void BeginSample(int slot, string name)
    {
        _openSamples[slot] = name;
        Add(new RecordedCommand { Kind = RecordedCommandKind.BeginSample, Name = name });
    }

    public void EndSample(int slot)
    {
        _openSamples.Remove(slot, out string? name);
        Add(new RecordedCommand { Kind = RecordedCommandKind.EndSample, Name = name ?? "" });
    }

    public bool TryReadGpuTime(int slot, out double milliseconds)
    {
        milliseconds = double.NaN;
        return false;
    }

    public void ReadBuffer(ComputeBuffer buffer)
    {
    }

    public Texture2D? ReadPixels(RenderTexture texture) => null;

    public void EndView()
    {
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndView, View = _view });
        _view = "";
    }

    public void EndFrame() => _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndFrame });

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
