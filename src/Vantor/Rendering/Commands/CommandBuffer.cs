using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// A list of drawing commands recorded now and carried out later, in order, by
/// <see cref="RenderContext.ExecuteCommandBuffer"/>: temporary targets, render targets, clears, globals and keywords,
/// blits, mesh draws, view and projection changes, profiling scopes and compute dispatches. Executing leaves the
/// commands in the buffer; <see cref="Clear"/> empties it. Take buffers from <see cref="CommandBufferPool"/> in
/// per-frame code: a pooled buffer refilled each frame allocates nothing once its list has grown.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = [];

    public CommandBuffer(string name = "")
    {
        Name = name ?? "";
    }

    /// <summary>The name its execution appears under in frame profiles (none when empty).</summary>
    public string Name { get; set; }

    public int Count => _commands.Count;

    internal List<RenderCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    /// <summary>
    /// Allocates a temporary render target named by <paramref name="id"/> for the current camera, which also binds as
    /// the global texture of that name. It lives until <see cref="ReleaseTemporaryRT"/> or the camera's clean-up.
    /// </summary>
    public void GetTemporaryRT(int id, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        Add(new RenderCommand { Kind = RenderCommandKind.GetTemporary, Id = id, Descriptor = descriptor, Filter = filter });

    public void GetTemporaryRT(
        int id,
        int width,
        int height,
        int depthBufferBits = 0,
        FilterMode filter = FilterMode.Point,
        RenderTextureFormat format = RenderTextureFormat.ARGB32,
        bool enableRandomWrite = false,
        int msaaSamples = 1) =>
        GetTemporaryRT(id, new RenderTextureDescriptor(width, height, format, depthBufferBits)
        {
            EnableRandomWrite = enableRandomWrite,
            MsaaSamples = msaaSamples,
        }, filter);

    public void ReleaseTemporaryRT(int id) => Add(new RenderCommand { Kind = RenderCommandKind.ReleaseTemporary, Id = id });

    /// <summary>Draws into one colour target; a texture with depth bits is its own depth target.</summary>
    public void SetRenderTarget(RenderTargetId color)
    {
        var command = new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, ColorCount = 1 };
        command.Colors[0] = color;
        Add(command);
    }

    /// <summary>Draws into one colour target with the depth buffer of <paramref name="depth"/>.</summary>
    public void SetRenderTarget(RenderTargetId color, RenderTargetId depth)
    {
        var command = new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, ColorCount = 1, Depth = depth };
        command.Colors[0] = color;
        Add(command);
    }

    /// <summary>Draws into several colour targets at once (fragment outputs 0, 1, …) with the depth buffer of <paramref name="depth"/>.</summary>
    public void SetRenderTarget(ReadOnlySpan<RenderTargetId> colors, RenderTargetId depth)
    {
        if (colors.Length is 0 or > RenderTargetSet.MaxColorTargets)
        {
            throw new ArgumentException($"1 to {RenderTargetSet.MaxColorTargets} colour targets, not {colors.Length}", nameof(colors));
        }

        var command = new RenderCommand { Kind = RenderCommandKind.SetRenderTarget, ColorCount = colors.Length, Depth = depth };
        for (int i = 0; i < colors.Length; i++)
        {
            command.Colors[i] = colors[i];
        }

        Add(command);
    }

    /// <summary>Clears the current targets: depth to <paramref name="depth"/>, every colour target to <paramref name="color"/>.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color color, float depth = 1f) =>
        Add(new RenderCommand { Kind = RenderCommandKind.Clear, Flag = clearDepth, Flag2 = clearColor, Vector = new Vector4(color.R, color.G, color.B, color.A), Value = depth });

    public void SetGlobalFloat(int id, float value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalFloat, Id = id, Value = value });

    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    public void SetGlobalInt(int id, int value) => SetGlobalFloat(id, value);

    public void SetGlobalVector(int id, Vector4 value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalVector, Id = id, Vector = value });

    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    public void SetGlobalColor(int id, Color value) => SetGlobalVector(id, new Vector4(value.R, value.G, value.B, value.A));

    public void SetGlobalMatrix(int id, Matrix4x4 value) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalMatrix, Id = id, Matrix = value });

    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    /// <summary>Binds a texture (a temporary target, the camera target or any texture) as the global texture <paramref name="id"/>.</summary>
    public void SetGlobalTexture(int id, RenderTargetId texture) => Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalTexture, Id = id, Source = texture });

    public void SetGlobalTexture(string name, RenderTargetId texture) => SetGlobalTexture(Shader.PropertyToID(name), texture);

    public void EnableShaderKeyword(string keyword) => SetGlobalKeyword(keyword, true);

    public void DisableShaderKeyword(string keyword) => SetGlobalKeyword(keyword, false);

    public void SetGlobalKeyword(string keyword, bool enabled)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        Add(new RenderCommand { Kind = RenderCommandKind.SetGlobalKeyword, Object = keyword, Flag = enabled });
    }

    /// <summary>
    /// Draws pass <paramref name="pass"/> of <paramref name="material"/> over the whole of <paramref name="destination"/>
    /// with <paramref name="source"/> as the material's main texture ("_MainTex"); without a material, copies. When
    /// the source is also the destination, it is copied first, so no draw reads what it writes. Afterwards the
    /// destination is the current target.
    /// </summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = 0) =>
        Add(new RenderCommand { Kind = RenderCommandKind.Blit, Source = source, Depth = destination, Object = material, Index = pass });

    /// <summary>Draws a mesh's sub-mesh with one pass of a material, or every pass for <paramref name="pass"/> -1.</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int subMesh = 0, int pass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Add(new RenderCommand { Kind = RenderCommandKind.DrawMesh, Object = mesh, Object2 = material, Object3 = properties, Matrix = matrix, SubMesh = subMesh, Index = pass });
    }

    /// <summary>Draws what follows with these view and projection matrices; the pipeline puts the camera's back after the pass.</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 projection) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetViewProjection, Matrix = view, Matrix2 = projection });

    /// <summary>Opens a named profiling scope; scopes nest and close in reverse order with <see cref="EndSample"/>.</summary>
    public void BeginSample(string name) => Add(new RenderCommand { Kind = RenderCommandKind.BeginSample, Object = name ?? "" });

    public void EndSample(string name) => Add(new RenderCommand { Kind = RenderCommandKind.EndSample, Object = name ?? "" });

    public void SetComputeFloatParam(ComputeShader shader, int id, float value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeFloat, Object = shader, Id = id, Value = value });

    public void SetComputeFloatParam(ComputeShader shader, string name, float value) => SetComputeFloatParam(shader, Shader.PropertyToID(name), value);

    public void SetComputeIntParam(ComputeShader shader, string name, int value) => SetComputeFloatParam(shader, Shader.PropertyToID(name), value);

    public void SetComputeVectorParam(ComputeShader shader, int id, Vector4 value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeVector, Object = shader, Id = id, Vector = value });

    public void SetComputeVectorParam(ComputeShader shader, string name, Vector4 value) => SetComputeVectorParam(shader, Shader.PropertyToID(name), value);

    public void SetComputeMatrixParam(ComputeShader shader, int id, Matrix4x4 value) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeMatrix, Object = shader, Id = id, Matrix = value });

    public void SetComputeMatrixParam(ComputeShader shader, string name, Matrix4x4 value) => SetComputeMatrixParam(shader, Shader.PropertyToID(name), value);

    /// <summary>Binds a texture to a kernel's sampler or image uniform of that name.</summary>
    public void SetComputeTextureParam(ComputeShader shader, int kernel, int id, RenderTargetId texture) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeTexture, Object = shader, Index = kernel, Id = id, Source = texture });

    public void SetComputeTextureParam(ComputeShader shader, int kernel, string name, RenderTargetId texture) =>
        SetComputeTextureParam(shader, kernel, Shader.PropertyToID(name), texture);

    public void SetComputeBufferParam(ComputeShader shader, int kernel, string name, ComputeBuffer buffer) =>
        Add(new RenderCommand { Kind = RenderCommandKind.SetComputeBuffer, Object = shader, Object2 = buffer, Index = kernel, Id = Shader.PropertyToID(name) });

    /// <summary>Runs a kernel over <paramref name="groupsX"/> × <paramref name="groupsY"/> × <paramref name="groupsZ"/> thread groups.</summary>
    public void DispatchCompute(ComputeShader shader, int kernel, int groupsX, int groupsY, int groupsZ)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Add(new RenderCommand { Kind = RenderCommandKind.DispatchCompute, Object = shader, Index = kernel, X = groupsX, Y = groupsY, Z = groupsZ });
    }

    /// <summary>
    /// Runs a kernel over at least <paramref name="threadsX"/> × <paramref name="threadsY"/> × <paramref name="threadsZ"/>
    /// threads: the thread groups are rounded up, so the last, partial group along each axis runs too (kernels test
    /// their ids against the size they work on).
    /// </summary>
    public void DispatchComputeThreads(ComputeShader shader, int kernel, int threadsX, int threadsY, int threadsZ = 1)
    {
        ArgumentNullException.ThrowIfNull(shader);
        shader.ThreadGroupsFor(kernel, threadsX, threadsY, threadsZ, out int x, out int y, out int z);
        DispatchCompute(shader, kernel, x, y, z);
    }

    private void Add(in RenderCommand command) => _commands.Add(command);
}
