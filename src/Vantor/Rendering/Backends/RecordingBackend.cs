namespace Vantor.Rendering;

/// <summary>
/// A back end that draws nothing and writes down every call of the last frame, for tests to read as a trace.
/// It needs no window and never touches a texture's GPU copy.
/// </summary>
public sealed class RecordingBackend : IRenderBackend
{
    private readonly List<RecordedCommand> _commands = [];
    private string _view = "";

    public bool DrawsPixels => false;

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

    /// <summary>The names of what drew the last frame's quads, in drawing order.</summary>
    public List<string> DrawnSources() => Select(RecordedCommandKind.DrawQuad, command => command.Source);

    /// <summary>The names of the last frame's views, in drawing order.</summary>
    public List<string> Views() => Select(RecordedCommandKind.BeginView, command => command.View);

    /// <summary>The last frame's quads, in drawing order.</summary>
    public List<RecordedCommand> Quads() => Select(RecordedCommandKind.DrawQuad, command => command);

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
        });
    }

    public void Clear(bool color, bool depth, Color backgroundColor) =>
        _commands.Add(new RecordedCommand
        {
            Kind = RecordedCommandKind.Clear,
            View = _view,
            ClearColor = color,
            ClearDepth = depth,
            BackgroundColor = backgroundColor,
        });

    public void DrawQuad(in QuadDraw quad) =>
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.DrawQuad, View = _view, Quad = quad });

    public void EndView()
    {
        _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndView, View = _view });
        _view = "";
    }

    public void EndFrame() => _commands.Add(new RecordedCommand { Kind = RecordedCommandKind.EndFrame });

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
