namespace Vantor.Rendering;

/// <summary>
/// An addition to a <see cref="CameraRenderer"/>: before each camera is drawn, an active feature adds the passes it
/// wants for that camera. A feature makes its passes in <see cref="Create"/>, once before it first adds passes and
/// again after <see cref="Recreate"/>; adding allocates nothing.
/// </summary>
public abstract class RendererFeature
{
    private bool _created;

    /// <summary>The name of the feature's entry in the pipeline asset (features are found by it).</summary>
    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    public void SetActive(bool active) => IsActive = active;

    /// <summary>Makes the feature's passes again from its current settings, before it next adds passes.</summary>
    public void Recreate() => _created = false;

    /// <summary>Makes the feature's passes and resources from its settings.</summary>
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
