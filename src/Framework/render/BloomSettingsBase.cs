using Vantor;
using Vantor.Rendering;

/// <summary>
/// The settings the three bloom features share (<see cref="CustomBloomSettings"/>, <see cref="LobbyEffectsSettings"/>):
/// stored in the pipeline asset's feature entry, and read by the feature's pass every frame, so a change shows at the
/// next frame.
/// </summary>
[Serializable]
public abstract class BloomSettingsBase
{
    public const string PropDelta = "_Delta";
    public const string PropFilters = "_Filters";
    public const string PropIntensity = "_Intensity";
    public const string PropSourceTex = "_SourceTex";

    /// <summary>The most chain levels: there are this many level names ("_Bloom0" to "_Bloom9").</summary>
    public const int MaxIteration = 10;

    /// <summary>The soft knee's width as a multiple of the threshold.</summary>
    public const float softThreshold = 2.1f;

    /// <summary>When the pass runs (made with it: set before the feature is created).</summary>
    public RenderPassEvent renderPassEvent = RenderPassEvent.AfterTransparents;

    /// <summary>False turns the bloom off: the pass only copies the camera's picture to its target.</summary>
    public bool validity = true;

    /// <summary>The bloom material (passes 0 threshold and first level, 1 down- and up-sampling, 2 and 3 composites).</summary>
    public Material? material;

    /// <summary>The number of chain levels, at most <see cref="MaxIteration"/>.</summary>
    public int iteration = 3;

    public float threshold = 1f;

    public float intensity = 1f;

    /// <summary>The sample offset while going down the chain.</summary>
    public float downRate = 1f;

    /// <summary>The sample offset while going up the chain.</summary>
    public float upRate = 0.5f;
}
