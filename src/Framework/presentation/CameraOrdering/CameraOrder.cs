/// <summary>How an overlay camera is ordered among the cameras of its priority.</summary>
public enum CameraOrder
{
    /// <summary>By the order value passed with it.</summary>
    Static = 0,

    /// <summary>By its arrival: its order value is its place in the stack or the queue when it arrived.</summary>
    Dynamic = 1,
}
