namespace Vantor;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Colour and depth, to the background colour.</summary>
    SolidColor,

    /// <summary>Depth only: the camera draws over what is already there.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    Nothing,
}
