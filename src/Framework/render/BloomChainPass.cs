using System.Numerics;
using Vantor;
using Vantor.Rendering;

/// <summary>
/// The bloom the three bloom features share: the camera's picture goes down a chain of half-sized temporary targets
/// ("_Bloom0", "_Bloom1", ...; the first through the material's threshold pass 0, the others through pass 1), comes
/// back up it (pass 1 again, with the up offset), and a composite of its variant puts the result over the picture.
/// The chain starts at the camera target's size and stops before a level under 4 pixels, after at most
/// <see cref="BloomSettingsBase.MaxIteration"/> levels; with no level made the picture stays as it is. Globals:
/// "_Delta" (the sample offset), "_Intensity", "_Filters" (the soft knee, <see cref="GetSoftKneeFilters"/>) and
/// "_SourceTex" (the picture as it was when the pass began).
/// </summary>
public abstract class BloomChainPass : RenderPass
{
    /// <summary>The last of the knee's terms: keeps 1 / (4 × (knee + this)) finite for a zero threshold.</summary>
    public const float KneeEpsilon = 1e-5f;

    private static readonly int DeltaId = Shader.PropertyToID(BloomSettingsBase.PropDelta);
    private static readonly int FiltersId = Shader.PropertyToID(BloomSettingsBase.PropFilters);
    private static readonly int IntensityId = Shader.PropertyToID(BloomSettingsBase.PropIntensity);
    private static readonly int SourceTexId = Shader.PropertyToID(BloomSettingsBase.PropSourceTex);
    private static readonly int SourceCopyId = Shader.PropertyToID("_CameraColorCopy");

    protected BloomChainPass(string profilerTag, BloomSettingsBase settings, int levelNames)
        : base(settings.renderPassEvent)
    {
        m_ProfilerTag = profilerTag;
        this.settings = settings;
        rts = new int[levelNames];
    }

    /// <summary>The feature's settings object itself, so edits reach the pass at once.</summary>
    public BloomSettingsBase settings;

    /// <summary>The name of the pass's command buffer (and its profiling scope).</summary>
    public string m_ProfilerTag;

    /// <summary>The property ids of the chain levels; the first <see cref="BloomSettingsBase.MaxIteration"/> are named by <see cref="Setup"/>.</summary>
    public int[] rts;

    /// <summary>The camera's colour target, set by <see cref="Setup"/>.</summary>
    public RenderTargetId source;

    /// <summary>The camera's own target, set by <see cref="Setup"/>.</summary>
    public RenderTargetId destination;

    public override string Name => m_ProfilerTag;

    /// <summary>Whether the composite draws into the picture it reads: then the pass reads a copy of it.</summary>
    protected abstract bool CompositeReadsItsTarget { get; }

    /// <summary>Records both targets and names the chain levels "_Bloom0" to "_Bloom9".</summary>
    public void Setup(RenderTargetId source, RenderTargetId destination)
    {
        this.source = source;
        this.destination = destination;
        for (int i = 0; i < BloomSettingsBase.MaxIteration && i < rts.Length; i++)
        {
            rts[i] = BloomLevelIds.Get(i);
        }

        // The chain reads the picture only while the bloom is on; a pass that only copies needs no texture of its own.
        ConfigureInput(settings.validity ? PassInput.Color : PassInput.None);
    }

    /// <summary>
    /// The soft knee with t the threshold and k = 2.1 t: (t, t + k, 2k, 1 / (4 × (k + 0.00001))). The shader lets a
    /// brightness b through by max(b - t, q) / b with q = clamp(b - t + k, 0, 2k)² × the fourth term.
    /// A threshold that is not a number or negative counts as 0, one too large for the shader as 65504.
    /// </summary>
    public Vector4 GetSoftKneeFilters()
    {
        float t = float.IsNaN(settings.threshold) ? 0f : Math.Clamp(settings.threshold, 0f, 65504f);
        float k = t * BloomSettingsBase.softThreshold;
        return new Vector4(t, t + k, 2f * k, 1f / (4f * (k + KneeEpsilon)));
    }

    /// <summary>How many chain levels a camera target of <paramref name="width"/> × <paramref name="height"/> gets for <paramref name="iteration"/>.</summary>
    public static int LevelCount(int width, int height, int iteration)
    {
        int levels = 0;
        int limit = Math.Min(iteration, BloomSettingsBase.MaxIteration);
        while (levels < limit && width >= 4 && height >= 4)
        {
            levels++;
            width /= 2;
            height /= 2;
        }

        return levels;
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var cmd = CommandBufferPool.Get(m_ProfilerTag);
        var d = view.TargetDescriptor with { DepthBufferBits = 0 };
        if (!settings.validity)
        {
            cmd.Blit(source, destination);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            return;
        }

        var material = settings.material;
        int w = d.Width;
        int h = d.Height;
        int levels = EngineObject.IsAlive(material) ? LevelCount(w, h, settings.iteration) : 0;
        if (levels > 0)
        {
            RecordChain(cmd, material!, d, levels);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Draws the composite of level 0 (<see cref="rts"/>[0]) over the picture; <paramref name="picture"/> names what the shader reads of it.</summary>
    protected abstract void Composite(CommandBuffer cmd, Material material, RenderTextureDescriptor descriptor, RenderTargetId picture);

    /// <summary>For the single-target variant: also bind the picture under the name its composite reads.</summary>
    protected virtual void BindPicture(CommandBuffer cmd, RenderTargetId picture)
    {
    }

    private void RecordChain(CommandBuffer cmd, Material material, RenderTextureDescriptor d, int levels)
    {
        var picture = source;
        if (CompositeReadsItsTarget)
        {
            cmd.GetTemporaryRT(SourceCopyId, d, FilterMode.Bilinear);
            cmd.Blit(source, SourceCopyId);
            picture = new RenderTargetId(SourceCopyId);
        }

        cmd.SetGlobalFloat(DeltaId, settings.downRate);
        cmd.SetGlobalFloat(IntensityId, settings.intensity);
        cmd.SetGlobalVector(FiltersId, GetSoftKneeFilters());
        cmd.SetGlobalTexture(SourceTexId, picture);
        BindPicture(cmd, picture);

        int w = d.Width;
        int h = d.Height;
        for (int i = 0; i < levels; i++)
        {
            var level = d with { Width = w, Height = h };
            cmd.GetTemporaryRT(rts[i], level, FilterMode.Bilinear);
            cmd.Blit(i == 0 ? source : new RenderTargetId(rts[i - 1]), rts[i], material, i == 0 ? 0 : 1);
            w /= 2;
            h /= 2;
        }

        cmd.SetGlobalFloat(DeltaId, settings.upRate);
        for (int j = levels; j >= 2; j--)
        {
            cmd.Blit(rts[j - 1], rts[j - 2], material, 1);
            cmd.ReleaseTemporaryRT(rts[j - 1]);
        }

        Composite(cmd, material, d, picture);
        cmd.ReleaseTemporaryRT(rts[0]);
        if (CompositeReadsItsTarget)
        {
            cmd.ReleaseTemporaryRT(SourceCopyId);
        }
    }
}
