using System.Numerics;

namespace Vantor;

/// <summary>
/// A transform for UI: a rectangle placed by anchors in the parent's rectangle. The anchored position is the pivot's
/// offset from the anchor reference point; the local position's X and Y follow from it and from the parent's rectangle,
/// and are recomputed whenever either changes.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // The size follows from the parent's; it is kept until this rectangle or one above it changes, so a deep tree
    // does not compute every size from its root again.
    private Vector2 _size;
    private bool _sizeKnown;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set
        {
            _anchorMin = value;
            Relayout();
        }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set
        {
            _anchorMax = value;
            Relayout();
        }
    }

    /// <summary>The pivot in the rectangle, (0,0) lower left to (1,1) upper right.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set
        {
            _pivot = value;
            Relayout();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            _anchoredPosition = value;
            ApplyLocalPosition();
        }
    }

    /// <summary>The size minus the part the anchors stretch over the parent's rectangle.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            _sizeDelta = value;
            Relayout();
        }
    }

    /// <summary>
    /// The lower-left corner's offset from the lower-left anchor. Setting it moves that corner alone: the size and
    /// the anchored position change so that the upper-right corner stays where it is.
    /// </summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var shift = value - OffsetMin;
            _sizeDelta -= shift;
            _anchoredPosition += shift * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor; setting it moves that corner alone.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var shift = value - OffsetMax;
            _sizeDelta += shift;
            _anchoredPosition += shift * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (!_sizeKnown)
            {
                ComputeSizes();
            }

            return _size;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect.Size;
        var delta = _sizeDelta;
        if (axis == 0)
        {
            delta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            delta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Room for four corners is needed.", nameof(corners));
        }

        var rect = Rect;
        corners[0] = TransformPoint(new Vector3(rect.XMin, rect.YMin, 0f));
        corners[1] = TransformPoint(new Vector3(rect.XMin, rect.YMax, 0f));
        corners[2] = TransformPoint(new Vector3(rect.XMax, rect.YMax, 0f));
        corners[3] = TransformPoint(new Vector3(rect.XMax, rect.YMin, 0f));
    }

    private Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    internal override void SetLocalPositionCore(Vector3 value)
    {
        var parentRect = ParentRect;
        var reference = AnchorReference(parentRect);
        _anchoredPosition = new Vector2(value.X - reference.X, value.Y - reference.Y);
        SetLocalPositionRaw(value);
    }

    /// <summary>A new parent gives a new parent rectangle: this rectangle and those below it are placed again.</summary>
    internal override void OnParentChanged() => Relayout();

    /// <summary>Forgets the sizes of this rectangle and of the rectangles below it (their parent's size changed).</summary>
    internal void ForgetSizes()
    {
        using var walk = new HierarchyWalk(this);
        while (walk.MoveNext(out var node))
        {
            if (node is RectTransform rect)
            {
                rect._sizeKnown = false;
            }
            else
            {
                walk.SkipChildren();
            }
        }
    }

    /// <summary>Computes the unknown sizes from the nearest rectangle above whose size is known (or the topmost
    /// rectangle) down to this one, on the thread's walk stack.</summary>
    private void ComputeSizes()
    {
        var chain = HierarchyWalk.Stack;
        int bottom = chain.Count;
        try
        {
            for (var rect = this; rect is not null && !rect._sizeKnown; rect = rect.Parent as RectTransform)
            {
                chain.Add((rect, 0));
            }

            for (int i = chain.Count - 1; i >= bottom; i--)
            {
                var rect = (RectTransform)chain[i].Node;
                var parentSize = rect.Parent is RectTransform parent ? parent._size : Vector2.Zero;
                rect._size = parentSize * (rect._anchorMax - rect._anchorMin) + rect._sizeDelta;
                rect._sizeKnown = true;
            }
        }
        finally
        {
            chain.RemoveRange(bottom, chain.Count - bottom);
        }
    }

    private Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return parentRect.Min + parentRect.Size * anchor;
    }

    private void ApplyLocalPosition()
    {
        var reference = AnchorReference(ParentRect);
        var local = LocalPosition;
        SetLocalPositionRaw(new Vector3(reference.X + _anchoredPosition.X, reference.Y + _anchoredPosition.Y, local.Z));
    }

    /// <summary>Re-places this rectangle and every rectangle below it, whose sizes and positions depend on this one's.</summary>
    private void Relayout()
    {
        ForgetSizes();
        using var walk = new HierarchyWalk(this);
        while (walk.MoveNext(out var node))
        {
            if (node is RectTransform rect)
            {
                rect.ApplyLocalPosition();
            }
            else
            {
                walk.SkipChildren();
            }
        }
    }
}
