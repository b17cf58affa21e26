/// <summary>Where an overlay camera goes in the stack: its priority, how it is ordered and its order value.</summary>
public record struct CameraPriorityOrder(CameraPriority Priority, CameraOrder Order, int OrderValue);
