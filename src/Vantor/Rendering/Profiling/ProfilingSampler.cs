namespace Vantor.Rendering;

/// <summary>A named profiling scope, made once and opened each frame through <see cref="ProfilingScope"/>.</summary>
public sealed class ProfilingSampler
{
    public ProfilingSampler(string name)
    {
        Name = name ?? "";
    }

    public string Name { get; }
}
