namespace Vantor.Rendering;

/// <summary>
/// Opens a sampler's scope in a command buffer and closes it when disposed:
/// <c>using (new ProfilingScope(cmd, sampler)) { ... }</c>. A struct, so a scope allocates nothing.
/// </summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer? _buffer;
    private readonly string _name;

    public ProfilingScope(CommandBuffer? buffer, ProfilingSampler? sampler)
    {
        _buffer = buffer;
        _name = sampler?.Name ?? "";
        _buffer?.BeginSample(_name);
    }

    public void Dispose() => _buffer?.EndSample(_name);
}
