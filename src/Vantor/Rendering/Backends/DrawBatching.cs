namespace Vantor.Rendering;

/// <summary>
/// The batching rule of the back ends and the figures it produces. Quads and dynamic geometry join the open batch
/// when they draw with the same material (and its values and keywords), pass, property block, texture, state
/// override and globals, and the batch has room; anything else that changes what is drawn ends the batch. The GL
/// back end follows its answers to build its draw calls, the recording back end only to count, so both report the
/// same <see cref="RenderStatistics"/> for the same calls.
/// </summary>
internal sealed class DrawBatching
{
    public const int BatchVertices = 16384;
    public const int BatchIndices = BatchVertices / 4 * 6;

    private Key _key;
    private Material? _lastMaterial;
    private int _lastPass = -1;
    private int _pendingDraws;

    public RenderStatistics Statistics { get; } = new();

    /// <summary>Whether a batch is open (a later draw like the last one may join it).</summary>
    public bool IsOpen { get; private set; }

    public int PendingVertices { get; private set; }

    public int PendingIndices { get; private set; }

    /// <summary>Room of a batch; it grows for a single draw larger than it.</summary>
    public int VertexCapacity { get; private set; } = BatchVertices;

    public int IndexCapacity { get; private set; } = BatchIndices;

    /// <summary>Whether <paramref name="pass"/> is a pass the material's shader has.</summary>
    public static bool HasPass(Material material, int pass) => (uint)pass < (uint)material.Shader.PassCount;

    /// <summary>
    /// How a batched draw is taken: true when it joins the open batch (after the back end flushed it, when
    /// <paramref name="flushFirst"/> says so); false when a new batch must be opened with <see cref="Open"/>
    /// (the back end flushes first). Grows the capacity for a draw larger than a batch.
    /// </summary>
    public bool Joins(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride,
        ShaderGlobals globals, int vertices, int indices, out bool flushFirst, out bool grew)
    {
        grew = false;
        if (VertexCapacity < vertices || IndexCapacity < indices)
        {
            VertexCapacity = Math.Max(vertices, VertexCapacity);
            IndexCapacity = Math.Max(indices, IndexCapacity);
            grew = true;
        }

        if (IsOpen && _key.Matches(material, pass, block, texture, in stateOverride, globals))
        {
            flushFirst = grew || PendingVertices + vertices > VertexCapacity || PendingIndices + indices > IndexCapacity;
            return true;
        }

        flushFirst = true;
        return false;
    }

    /// <summary>Opens a batch for draws like this one (after the back end set up its program).</summary>
    public void Open(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride, ShaderGlobals globals)
    {
        _key = Key.Of(material, pass, block, texture, in stateOverride, globals);
        IsOpen = true;
        CountSetPass(material, pass);
    }

    /// <summary>Adds a draw's vertices and indices to the open batch.</summary>
    public void Add(int vertices, int indices)
    {
        PendingVertices += vertices;
        PendingIndices += indices;
        _pendingDraws++;
    }

    /// <summary>The open batch's draws went to the GPU as one draw call (nothing when it holds none); the batch stays open.</summary>
    public void Flush()
    {
        if (PendingIndices > 0)
        {
            var statistics = Statistics;
            statistics.DrawCalls++;
            statistics.Batches++;
            statistics.Vertices += PendingVertices;
            statistics.Triangles += PendingIndices / 3;
            statistics.SavedByBatching += _pendingDraws - 1;
        }

        PendingVertices = 0;
        PendingIndices = 0;
        _pendingDraws = 0;
    }

    /// <summary>No batch is open any more (a new frame, or the batch's program could not be set up).</summary>
    public void Close()
    {
        PendingVertices = 0;
        PendingIndices = 0;
        _pendingDraws = 0;
        IsOpen = false;
    }

    /// <summary>A new frame: nothing of the last frame's state is assumed.</summary>
    public void BeginFrame()
    {
        Close();
        _lastMaterial = null;
        _lastPass = -1;
    }

    /// <summary>A draw of its own (a mesh, a blit): one draw call.</summary>
    public void CountDraw(Material material, int pass, int vertices, int indices)
    {
        CountSetPass(material, pass);
        var statistics = Statistics;
        statistics.DrawCalls++;
        statistics.Batches++;
        statistics.Vertices += vertices;
        statistics.Triangles += indices / 3;
    }

    private void CountSetPass(Material material, int pass)
    {
        if (!ReferenceEquals(material, _lastMaterial) || pass != _lastPass)
        {
            _lastMaterial = material;
            _lastPass = pass;
            Statistics.SetPassCalls++;
        }
    }

    private readonly record struct Key(
        Material Material,
        int MaterialVersion,
        int KeywordVersion,
        int Pass,
        MaterialPropertyBlock? Block,
        int BlockVersion,
        Texture? Texture,
        RenderStateOverride StateOverride,
        int GlobalsVersion,
        int GlobalKeywords)
    {
        public static Key Of(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride, ShaderGlobals globals) =>
            new(material, material.ValueVersion, material.KeywordVersion, pass, block, block?.Properties.Version ?? -1, texture, stateOverride,
                globals.Properties.Version, globals.KeywordVersion);

        // The common case, a quad like the last one, is told by references and counters alone.
        public bool Matches(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride, ShaderGlobals globals) =>
            ReferenceEquals(Material, material) && ReferenceEquals(Texture, texture) && ReferenceEquals(Block, block) &&
            Pass == pass && MaterialVersion == material.ValueVersion && KeywordVersion == material.KeywordVersion &&
            GlobalsVersion == globals.Properties.Version && GlobalKeywords == globals.KeywordVersion &&
            (block == null || BlockVersion == block.Properties.Version) &&
            (stateOverride.Mask == RenderStateOverrideMask.None ? StateOverride.Mask == RenderStateOverrideMask.None : StateOverride == stateOverride);
    }
}
