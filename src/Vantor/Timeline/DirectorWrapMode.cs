namespace Vantor.Timeline;

/// <summary>What a playing director does when its time reaches the end of its timeline.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, evaluating it every frame, until stopped.</summary>
    Hold = 0,

    /// <summary>Goes on from the start.</summary>
    Loop = 1,

    /// <summary>Evaluates the end once, then stops.</summary>
    None = 2,
}
