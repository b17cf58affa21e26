namespace Vantor.Timeline;

/// <summary>Which clock advances a playing director.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time.</summary>
    GameTime = 0,

    /// <summary>The unscaled frame time.</summary>
    UnscaledGameTime = 1,

    /// <summary>Nothing: the owner sets the time and evaluates.</summary>
    Manual = 2,
}
