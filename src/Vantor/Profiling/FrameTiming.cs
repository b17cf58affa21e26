namespace Vantor.Profiling;

/// <summary>
/// The times of one finished frame, in milliseconds: the main thread's work from the start of the frame to the end
/// of its GUI pass (the engine's clock), and the GPU's work on it (timer queries; 0 where the device has none).
/// </summary>
public readonly record struct FrameTiming(long FrameNumber, double CpuFrameTime, double GpuFrameTime);
