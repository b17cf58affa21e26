namespace Vantor.UI;

/// <summary>
/// A bone of a skeleton in its setup pose: its parent (an earlier bone's index, -1 for a root), its place, turn
/// (degrees, counter-clockwise) and scale relative to the parent, in pixels of the canvas, and the sprite drawn on
/// it (none for a bone that only carries others). Bones draw in their order, later ones over earlier ones.
/// </summary>
public sealed record SkeletonBone(string Name, int Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY, Sprite? Sprite)
{
    /// <summary>The sprite's name as the skeleton file gives it (kept when the sprite is not found).</summary>
    public string SpriteName { get; init; } = Sprite?.Name ?? "";
}
