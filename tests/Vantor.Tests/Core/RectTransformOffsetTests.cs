/*
 * Builds a rectangle inside a parent of 400 by 300, compares both offsets with values worked out
 * by hand, then sets one offset at a time. The world corners are read before and after each
 * change, index 0 being the lower left and 2 the upper right, to show which corner moved.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

/// <summary>The corner offsets of a rectangle transform: reading them, and moving one corner while the other stays.</summary>
public class RectTransformOffsetTests : EngineTest
{
    private static RectTransform Rect(Vector2 pivot, Vector2 size, Vector2 position)
    {
        var parent = (RectTransform)new SceneObject("parent", typeof(RectTransform)).Transform;
        parent.SizeDelta = new Vector2(400, 300);
        var rect = (RectTransform)new SceneObject("rect", typeof(RectTransform)).Transform;
        rect.SetParent(parent, worldPositionStays: false);
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>
    /// The minimum is the position less pivot times size, and the maximum is that plus the size. In
    /// the last row (5, 5) less (0.25 * 40, 1 * 80) gives (-5, -75), and adding (40, 80) gives (35,
    /// 5).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2> Offsets => new()
    {
        // pivot, size, anchored position, expected offset min and max
        { new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new(-50, -25), new(50, 25) },
        { Vector2.Zero, new(100, 50), new(10, 20), new(10, 20), new(110, 70) },
        { Vector2.One, new(100, 50), Vector2.Zero, new(-100, -50), Vector2.Zero },
        { new(0.25f, 1f), new(40, 80), new(5, 5), new(-5, -75), new(35, 5) },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void OffsetsAreTheCornersFromTheAnchorsAndEachMovesOnlyItsCorner(Vector2 pivot, Vector2 size, Vector2 position, Vector2 min, Vector2 max)
    {
        var rect = Rect(pivot, size, position);
        Assert.Equal(min, rect.OffsetMin);
        Assert.Equal(max, rect.OffsetMax);
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);

        // Moves the lower left corner out by (7, 3), so a size of 100 by 50 has to become 107 by
        // 53.
        rect.OffsetMin = min - new Vector2(7, 3);
        var moved = new Vector3[4];
        rect.GetWorldCorners(moved);
        VectorAssert.Near(corners[2], moved[2]);
        VectorAssert.Near(corners[0] - new Vector3(7, 3, 0), moved[0]);

        rect.OffsetMax = max + new Vector2(2, 9);
        rect.GetWorldCorners(moved);
        // The corner must keep the shift from the first change, hence the comparison with the
        // moved place and not the starting one.
        VectorAssert.Near(corners[0] - new Vector3(7, 3, 0), moved[0]);
        VectorAssert.Near(corners[2] + new Vector3(2, 9, 0), moved[2]);
        Assert.Equal(pivot, rect.Pivot);
    }
}
