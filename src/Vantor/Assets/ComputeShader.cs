using System.Numerics;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// A compute shader of the library built into the program (GLSL 430; see <see cref="ShaderLibrary"/>): kernels by
/// index and name, shader-wide parameters (floats, vectors, matrices), and per kernel the textures and buffers bound
/// to its uniforms by name. Command buffers set these as they execute and dispatch the kernels; back ends without
/// compute support (<see cref="RenderCapabilities.SupportsCompute"/>) skip dispatches and say so once in the log.
/// </summary>
public sealed class ComputeShader : EngineObject
{
    private readonly KeywordSet _keywords = new();
    private readonly Dictionary<int, Texture?>[] _textures;
    private readonly Dictionary<int, ComputeBuffer?>[] _buffers;

    private ComputeShader(ComputeDefinition definition)
    {
        Definition = definition;
        Name = definition.Name;
        _textures = new Dictionary<int, Texture?>[definition.Kernels.Length];
        _buffers = new Dictionary<int, ComputeBuffer?>[definition.Kernels.Length];
        for (int i = 0; i < _textures.Length; i++)
        {
            _textures[i] = [];
            _buffers[i] = [];
        }
    }

    public int KernelCount => Definition.Kernels.Length;

    internal ComputeDefinition Definition { get; }

    internal ShaderPropertySet Parameters { get; } = new();

    /// <summary>A compute shader of the library by name, or null.</summary>
    public static ComputeShader? Find(string name)
    {
        var definition = ShaderLibrary.FindCompute(name);
        if (definition == null)
        {
            return null;
        }

        var objects = Engine.Current.GetSubsystem<ComputeObjects>();
        if (!objects.ByDefinition.TryGetValue(definition, out var shader) || !IsAlive(shader))
        {
            shader = new ComputeShader(definition);
            objects.ByDefinition[definition] = shader;
        }

        return shader;
    }

    /// <summary>The index of the kernel named <paramref name="name"/>, or -1.</summary>
    public int FindKernel(string name)
    {
        var kernels = Definition.Kernels;
        for (int i = 0; i < kernels.Length; i++)
        {
            if (string.Equals(kernels[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    public bool HasKernel(string name) => FindKernel(name) >= 0;

    public ComputeKernel GetKernel(int kernel) => Definition.Kernels[CheckKernel(kernel)];

    public void GetKernelThreadGroupSizes(int kernel, out int x, out int y, out int z)
    {
        var k = GetKernel(kernel);
        x = k.ThreadGroupSizeX;
        y = k.ThreadGroupSizeY;
        z = k.ThreadGroupSizeZ;
    }

    /// <summary>The thread groups that cover a number of threads along each axis, rounded up.</summary>
    public void ThreadGroupsFor(int kernel, int threadsX, int threadsY, int threadsZ, out int x, out int y, out int z)
    {
        var k = GetKernel(kernel);
        x = (Math.Max(0, threadsX) + k.ThreadGroupSizeX - 1) / k.ThreadGroupSizeX;
        y = (Math.Max(0, threadsY) + k.ThreadGroupSizeY - 1) / k.ThreadGroupSizeY;
        z = (Math.Max(0, threadsZ) + k.ThreadGroupSizeZ - 1) / k.ThreadGroupSizeZ;
    }

    public void SetFloat(string name, float value) => Parameters.SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value) => Parameters.SetFloat(id, value);

    public void SetInt(string name, int value) => SetFloat(name, value);

    public void SetVector(string name, Vector4 value) => Parameters.SetVector(Shader.PropertyToID(name), value);

    public void SetVector(int id, Vector4 value) => Parameters.SetVector(id, value);

    public void SetMatrix(string name, Matrix4x4 value) => Parameters.SetMatrix(Shader.PropertyToID(name), value);

    public void SetMatrix(int id, Matrix4x4 value) => Parameters.SetMatrix(id, value);

    public void SetTexture(int kernel, string name, Texture? texture) => SetTexture(kernel, Shader.PropertyToID(name), texture);

    public void SetTexture(int kernel, int id, Texture? texture) => _textures[CheckKernel(kernel)][id] = texture;

    public void SetBuffer(int kernel, string name, ComputeBuffer? buffer) => _buffers[CheckKernel(kernel)][Shader.PropertyToID(name)] = buffer;

    public void EnableKeyword(string keyword) => _keywords.Set(keyword, true);

    public void DisableKeyword(string keyword) => _keywords.Set(keyword, false);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Runs a kernel now through the back end drawing the current frame; logged and skipped outside one.</summary>
    public void Dispatch(int kernel, int groupsX, int groupsY, int groupsZ)
    {
        CheckKernel(kernel);
        var context = RenderContext.Current;
        if (context == null)
        {
            EngineLog.LogError($"ComputeShader '{Name}': Dispatch needs a render back end; none is drawing");
            return;
        }

        context.Dispatch(this, kernel, groupsX, groupsY, groupsZ);
    }

    internal Texture? TextureOf(int kernel, int id) => _textures[kernel].TryGetValue(id, out var texture) ? texture : null;

    internal ComputeBuffer? BufferOf(int kernel, int id) => _buffers[kernel].TryGetValue(id, out var buffer) ? buffer : null;

    /// <summary>Bit i set when keyword i of the shader's keyword list is on (here or globally).</summary>
    internal uint Variant(ShaderGlobals globals)
    {
        uint mask = 0;
        string[] keywords = Definition.Keywords;
        for (int i = 0; i < keywords.Length; i++)
        {
            if (_keywords.Contains(keywords[i]) || globals.IsKeywordEnabled(keywords[i]))
            {
                mask |= 1u << i;
            }
        }

        return mask;
    }

    private int CheckKernel(int kernel)
    {
        if ((uint)kernel >= (uint)Definition.Kernels.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(kernel), $"compute shader '{Name}' has {Definition.Kernels.Length} kernels, not kernel {kernel}");
        }

        return kernel;
    }

    private sealed class ComputeObjects
    {
        public Dictionary<ComputeDefinition, ComputeShader> ByDefinition { get; } = [];
    }
}
