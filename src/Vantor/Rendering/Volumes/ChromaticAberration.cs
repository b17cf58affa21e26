namespace Vantor.Rendering;

/// <summary>The pipeline's chromatic aberration: colour fringes that grow towards the picture's edges.</summary>
public sealed class ChromaticAberration : VolumeComponent
{
    /// <summary>How far the red and blue channels split, 0 to 1.</summary>
    public ClampedFloatParameter intensity = new(0f, 0f, 1f);

    public override bool IsActive() => intensity.Value > 0f;
}
