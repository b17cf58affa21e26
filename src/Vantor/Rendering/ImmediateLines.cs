/*
 * Collects line end points between Begin and End and draws them as thin quads when the engine
 * raises FrameEnded. Vertex turns each point into pixels and appends it to one shared point list;
 * End records the range as a batch with its material and pass. Draw then sends the batches in
 * order through the pipeline renderer's back end, with Fill building their vertices and indices in
 * reused arrays. Everything gathered is cleared after each frame, drawn or not.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>One engine's immediate lines of the current frame and their drawing at its end.</summary>
internal sealed class ImmediateLines
{
    /// <summary>
    /// Four vertices per line under 16-bit indices: 65535 / 4 = 16383 lines, whose highest index is
    /// 65531.
    /// </summary>
    private const int MaxLines = ushort.MaxValue / 4;

    /// <summary>
    /// Start and Count are in points, not lines, and index into _points.
    /// </summary>
    private readonly List<(Material Material, int Pass, int Start, int Count)> _batches = [];
    private readonly List<(Vector2 Position, Color32 Color)> _points = [];
    private readonly Stack<bool> _saved = new();
    private DrawVertex[] _vertices = new DrawVertex[64];
    private ushort[] _indices = new ushort[96];
    private Material? _material;
    private int _pass;
    /// <summary>
    /// Index in _points where the open batch starts; -1 while none is open.
    /// </summary>
    private int _start = -1;

    public ImmediateLines()
    {
        Engine.Current.FrameEnded += Draw;
    }

    public bool Normalised { get; set; }

    public Color Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>The lines given this frame so far, as pixel end points.</summary>
    public int PointCount => _points.Count;

    public void Push() => _saved.Push(Normalised);

    public void Pop()
    {
        if (_saved.Count == 0)
        {
            EngineLog.LogError("ImmediateDraw.PopMatrix without a PushMatrix.");
            return;
        }

        Normalised = _saved.Pop();
    }

    public void Begin(Material material, int pass)
    {
        if (_start >= 0)
        {
            EngineLog.LogError("ImmediateDraw.Begin inside Begin; the open lines end here.");
            End();
        }

        (_material, _pass, _start) = (material, pass, _points.Count);
    }

    public void Vertex(Vector3 vertex)
    {
        if (_start < 0)
        {
            EngineLog.LogError("ImmediateDraw.Vertex outside Begin and End.");
            return;
        }

        // Converted now, so later mode changes leave earlier points alone; on a 1920 x 1080
        // screen, normalised (0.5, 0.5) becomes (960, 540).
        var pixel = Normalised ? new Vector2(vertex.X * Screen.Width, vertex.Y * Screen.Height) : new Vector2(vertex.X, vertex.Y);
        _points.Add((pixel, (Color32)Color));
    }

    public void End()
    {
        if (_start < 0)
        {
            EngineLog.LogError("ImmediateDraw.End without a Begin.");
            return;
        }

        // An odd last vertex has no partner and is dropped.
        int count = (_points.Count - _start) & ~1;
        // With 5 points since Begin, count is 4 and the fifth is removed, so the next batch starts
        // right after this one.
        _points.RemoveRange(_start + count, _points.Count - _start - count);
        if (count > 0)
        {
            _batches.Add((_material!, _pass, _start, count));
        }

        _start = -1;
    }

    private void Draw()
    {
        try
        {
            if (_batches.Count > 0 && Engine.Current.Renderer is PipelineFrameRenderer renderer)
            {
                DrawBatches(renderer.Backend);
            }
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
        finally
        {
            // Runs after a failure or without a pipeline renderer too, so nothing carries over; a
            // batch still open is discarded.
            _batches.Clear();
            _points.Clear();
            _saved.Clear();
            _start = -1;
            Normalised = false;
            Color = new Color(1f, 1f, 1f, 1f);
        }
    }

    // Each line is a quad of the line's width around it, in one screen-space view.
    private void DrawBatches(IRenderBackend backend)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        backend.BeginFrame(width, height);
        try
        {
            var view = CameraView.ScreenSpace("ImmediateLines", width, height);
            backend.BeginView(in view);
            // Read once here, so the width set last applies to the whole frame; LineWidth 3 gives
            // 1.5, and 0 still gives a one-pixel line.
            float half = Math.Max(0.5f, ImmediateDraw.LineWidth * 0.5f);
            foreach (var (material, pass, start, count) in _batches)
            {
                // Indices are 16-bit: a long batch goes in pieces of at most MaxLines.
                for (int first = 0; first < count / 2; first += MaxLines)
                {
                    // 20000 lines go as 16383 and then 3617.
                    int lines = Math.Min(MaxLines, count / 2 - first);
                    Fill(start + 2 * first, lines, half);
                    var geometry = new GeometryDraw
                    {
                        Source = material,
                        Vertices = _vertices.AsSpan(0, lines * 4),
                        Indices = _indices.AsSpan(0, lines * 6),
                        Material = material,
                        Pass = pass,
                    };
                    backend.DrawGeometry(in geometry);
                }
            }

            backend.EndView();
        }
        finally
        {
            backend.EndFrame();
        }
    }

    private void Fill(int start, int lines, float half)
    {
        if (_vertices.Length < lines * 4)
        {
            Array.Resize(ref _vertices, Math.Max(lines * 4, _vertices.Length * 2));
            // Six indices per four vertices, so both arrays hold the same number of lines: 128
            // vertices go with 192 indices.
            Array.Resize(ref _indices, _vertices.Length / 4 * 6);
        }

        for (int i = 0; i < lines; i++)
        {
            var (a, colorA) = _points[start + 2 * i];
            var (b, colorB) = _points[start + 2 * i + 1];
            var along = b - a;
            // Perpendicular to the line, half its width long: from (0, 0) to (10, 0) with half 1
            // it is (0, 1). A zero-length line takes a fixed offset, since normalising a zero
            // vector gives NaN.
            var side = along.LengthSquared() > 0f ? Vector2.Normalize(new Vector2(-along.Y, along.X)) * half : new Vector2(0f, half);
            int v = i * 4;
            _vertices[v] = new DrawVertex(new Vector3(a - side, 0f), Vector2.Zero, colorA);
            _vertices[v + 1] = new DrawVertex(new Vector3(a + side, 0f), Vector2.UnitY, colorA);
            _vertices[v + 2] = new DrawVertex(new Vector3(b + side, 0f), Vector2.One, colorB);
            _vertices[v + 3] = new DrawVertex(new Vector3(b - side, 0f), Vector2.UnitX, colorB);
            int k = i * 6;
            (_indices[k], _indices[k + 1], _indices[k + 2]) = ((ushort)v, (ushort)(v + 1), (ushort)(v + 2));
            (_indices[k + 3], _indices[k + 4], _indices[k + 5]) = ((ushort)v, (ushort)(v + 2), (ushort)(v + 3));
        }
    }
}
