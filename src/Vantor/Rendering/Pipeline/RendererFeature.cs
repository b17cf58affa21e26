namespace Vantor.Rendering;

/// <summary>
/// An addition to a <see cref="CameraRenderer"/>: before each camera is drawn, an active feature adds the
/// passes it wants for that camera. Features are created once and keep their passes; adding allocates nothing.
/// </summary>
public abstract class RendererFeature
{
    private bool _created;

    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    /// <summary>Makes the feature's passes and resources; called once before the feature first adds passes.</summary>
    protected virtual void Create()
    {
    }

    /// <summary>Adds this feature's passes for <paramref name="view"/> through <see cref="CameraRenderer.EnqueuePass"/>.</summary>
    public abstract void AddPasses(CameraRenderer renderer, in CameraView view);

    internal void EnsureCreated()
    {
        if (!_created)
        {
            _created = true;
            Create();
        }
    }
}
