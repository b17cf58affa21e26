namespace Vantor;

/// <summary>Which way a line's width faces: towards the camera drawing it, or in the plane of its transform (across its Z axis).</summary>
public enum LineAlignment
{
    View,
    TransformZ,
}
