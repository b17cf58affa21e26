namespace Vantor.UI;

/// <summary>A bone's local values in the current pose.</summary>
internal struct BonePose(float x, float y, float rotation, float scaleX, float scaleY)
{
    public float X = x;
    public float Y = y;
    public float Rotation = rotation;
    public float ScaleX = scaleX;
    public float ScaleY = scaleY;
}
