namespace Vantor.Rendering;

/// <summary>
/// One closed profiling scope of a frame: its name, nesting depth (0 outermost), the CPU time the commands inside it
/// took to issue, and the GPU time they took to run (NaN where the context has no timer queries or the result is
/// not in yet).
/// </summary>
public readonly record struct ProfileSample(string Name, int Depth, double CpuMilliseconds, double GpuMilliseconds);
