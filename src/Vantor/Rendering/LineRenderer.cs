/*
 * Turns a list of points into a ribbon of triangles that faces the camera or lies in the
 * transform's plane. The points fill the first _count slots of an array that may be longer, and
 * WorldPoint hands them out in world space. For each draw, Submit measures the line, places two
 * vertices per point with the offset that Side gives, joins them with indices and passes both
 * buffers to SubmitGeometry. Bounds and SortPosition are worked out from the points at every read,
 * so moving a point needs no further call.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// Draws a strip through its points: the width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> and the
/// colour from <see cref="StartColor"/> to <see cref="EndColor"/> along the line's length; corners are mitred so the
/// strip has no gaps. Points are world positions, or local to the object when <see cref="UseWorldSpace"/> is off.
/// The strip is made again for each camera that draws it (facing that camera), in buffers kept between frames.
/// </summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>
    /// Slots from _count on are spare room and may hold values left from a longer line.
    /// </summary>
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    private DrawVertex[] _vertices = [];
    private ushort[] _indices = [];

    public int PositionCount
    {
        get => _count;
        set
        {
            int count = Math.Max(0, value);
            if (count > _positions.Length)
            {
                // At least doubles, so adding points one by one seldom copies: from 2 slots, a
                // count of 3 gives 4 and a count of 5 gives 8. Lowering the count keeps the array,
                // so raising it again brings the old values back.
                Array.Resize(ref _positions, Math.Max(count, _positions.Length * 2));
            }

            _count = count;
        }
    }

    public bool UseWorldSpace { get; set; } = true;

    public bool Loop { get; set; }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; } = 1f;

    /// <summary>Sets both widths.</summary>
    public float WidthMultiplier
    {
        // Reads the start width alone; a different EndWidth does not show here.
        get => StartWidth;
        set
        {
            StartWidth = value;
            EndWidth = value;
        }
    }

    public Color StartColor { get; set; } = new(1f, 1f, 1f, 1f);

    public Color EndColor { get; set; } = new(1f, 1f, 1f, 1f);

    public LineAlignment Alignment { get; set; } = LineAlignment.View;

    public LineTextureMode TextureMode { get; set; } = LineTextureMode.Stretch;

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }

            var first = WorldPoint(0);
            var bounds = new Bounds(first, Vector3.Zero);
            for (int i = 1; i < _count; i++)
            {
                bounds.Encapsulate(WorldPoint(i));
            }

            // Half the larger width, added on each axis: widths 1 and 3 push the box out by 1.5
            // each way. The sign is dropped because widths are not clamped and may be negative.
            float half = MathF.Max(MathF.Abs(StartWidth), MathF.Abs(EndWidth)) * 0.5f;
            bounds.Extents += new Vector3(half);
            return bounds;
        }
    }

    protected override Material DefaultMaterial => SpriteRenderer.DefaultSpriteMaterial;

    /// <summary>
    /// One segment needs two points, and the segment arithmetic in Submit counts on having them.
    /// </summary>
    internal override bool HasContent => _count >= 2;

    internal override Vector3 SortPosition => Bounds.Center;

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so a single comparison rejects both
        // ends. The limit is the count, not the array's length, which keeps spare slots out of
        // reach.
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points, not point {index}");
        }

        _positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"the line has {_count} points, not point {index}");
        }

        return _positions[index];
    }

    /// <summary>Replaces the points with <paramref name="positions"/> (the count follows).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // The count goes first because it makes the array long enough for the copy. An empty span
        // leaves a line without points.
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
    }

    /// <summary>
    /// A null array becomes an empty span, so it clears the line instead of throwing.
    /// </summary>
    public void SetPositions(Vector3[] positions) => SetPositions(positions.AsSpan());

    /// <summary>Copies the points into <paramref name="positions"/>; returns how many it copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        int count = Math.Min(positions.Length, _count);
        _positions.AsSpan(0, count).CopyTo(positions);
        return count;
    }

    internal override void Submit(RenderContext context, in CameraView view, in RendererDraw draw)
    {
        int points = _count;
        int segments = Loop ? points : points - 1;
        int vertexCount = (segments + 1) * 2;
        // Indices are 16-bit, so a longer strip is not drawn at all. The limit is 32767 points for
        // an open line and 32766 for a loop, whose first point is placed twice.
        if (vertexCount > ushort.MaxValue)
        {
            return;
        }

        if (_vertices.Length < vertexCount)
        {
            _vertices = new DrawVertex[vertexCount];
            _indices = new ushort[segments * 6];
        }
        else if (_indices.Length < segments * 6)
        {
            _indices = new ushort[segments * 6];
        }

        // The whole length must be known before the first vertex, since width and colour depend on
        // the fraction of it already covered.
        float total = 0f;
        for (int i = 0; i < segments; i++)
        {
            total += Vector3.Distance(WorldPoint(i), WorldPoint((i + 1) % points));
        }

        var planeNormal = Vector3.TransformNormal(-Vector3.UnitZ, Transform.LocalToWorldMatrix);
        float along = 0f;
        // Runs one step past the last segment to place its end. In a loop that step returns to
        // point 0 with a vertex pair of its own, because there t is 1 while at the start it is 0.
        for (int i = 0; i <= segments; i++)
        {
            int index = i % points;
            var point = WorldPoint(index);
            if (i > 0)
            {
                along += Vector3.Distance(WorldPoint((i - 1) % points), point);
            }

            // Points at x = 0, 1 and 4 give t = 0, 0.25 and 1; with widths 1 to 3 the middle point
            // is 1.5 wide. A line of no length keeps t at 0, avoiding a division by zero.
            float t = total > 0f ? along / total : 0f;
            float width = StartWidth + ((EndWidth - StartWidth) * t);
            var side = Side(i, points, segments, point, view.Position, planeNormal) * (width * 0.5f);
            var color = (Color32)Color.Lerp(StartColor, EndColor, t);
            float u = TextureMode == LineTextureMode.Tile ? along : t;
            _vertices[i * 2] = new DrawVertex(point - side, new Vector2(u, 0f), color);
            _vertices[(i * 2) + 1] = new DrawVertex(point + side, new Vector2(u, 1f), color);
        }

        for (int i = 0; i < segments; i++)
        {
            // Two triangles per segment between its vertex pair and the next: segment 1 uses 2, 4,
            // 5 and 2, 5, 3.
            int v = i * 2;
            int k = i * 6;
            _indices[k] = (ushort)v;
            _indices[k + 1] = (ushort)(v + 2);
            _indices[k + 2] = (ushort)(v + 3);
            _indices[k + 3] = (ushort)v;
            _indices[k + 4] = (ushort)(v + 3);
            _indices[k + 5] = (ushort)(v + 1);
        }

        SubmitGeometry(context, in draw, _vertices.AsSpan(0, vertexCount), _indices.AsSpan(0, segments * 6));
    }

    private Vector3 WorldPoint(int index) =>
        UseWorldSpace ? _positions[index] : Vector3.Transform(_positions[index], Transform.LocalToWorldMatrix);

    // Perpendicular to the line (averaged at inner points, longer at sharp corners so both segments keep their width),
    // and to the view direction or the transform's plane normal.
    private Vector3 Side(int i, int points, int segments, Vector3 point, Vector3 eye, Vector3 planeNormal)
    {
        // An open end stands in for its missing neighbour, which makes that direction zero and
        // selects the plain segment side below. The modulo gives both ends of a loop the same
        // neighbours, so the seam closes.
        var previous = i > 0 || Loop ? WorldPoint((i - 1 + points) % points) : point;
        var next = i < segments || Loop ? WorldPoint((i + 1) % points) : point;
        var into = Normalized(point - previous);
        var outOf = Normalized(next - point);
        var facing = Alignment == LineAlignment.View ? Normalized(eye - point) : Normalized(planeNormal);
        var segmentSide = Normalized(Vector3.Cross(outOf == Vector3.Zero ? into : outOf, facing));
        if (into == Vector3.Zero || outOf == Vector3.Zero)
        {
            return segmentSide;
        }

        var tangent = Normalized(into + outOf);
        // The line doubles straight back here, so the two directions cancel and there is no mitre
        // to take.
        if (tangent == Vector3.Zero)
        {
            return segmentSide;
        }

        var miter = Normalized(Vector3.Cross(tangent, facing));
        // Dividing by the cosine lengthens the mitre to keep the segments' width: at a
        // right-angled corner facing the camera, cos is about 0.71 and the side 1.41 long. Up to
        // 0.2 the mitre stays at unit length, so spikes never exceed five times the half width.
        float cos = Vector3.Dot(miter, segmentSide);
        return MathF.Abs(cos) > 0.2f ? miter / cos : miter;
    }

    private static Vector3 Normalized(Vector3 value)
    {
        // Repeated points give a zero vector instead of NaN, and Side tests for exactly that.
        float length = value.Length();
        return length > 1e-9f ? value / length : Vector3.Zero;
    }
}
