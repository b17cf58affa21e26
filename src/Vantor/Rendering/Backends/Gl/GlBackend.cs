using System.Numerics;
using Raylib_cs;
using Silk.NET.OpenGL;
using PixelFormat = Silk.NET.OpenGL.PixelFormat;
using RlMatrixMode = Raylib_cs.MatrixMode;

namespace Vantor.Rendering;

/// <summary>
/// The back end that draws, with OpenGL on the window's context, called directly (the window library only opens
/// the window and the context, and draws its own overlays after the frame). Quads and dynamic geometry that draw
/// with the same program, material, block, texture and state go into one batch and one draw call, which is why the
/// pipeline groups draws by material and texture. Textures are uploaded on first use and again when their content
/// changed; each shader pass variant is compiled and linked on first use; a program's uniforms are uploaded again
/// only when its material, block or the globals changed. Everything it creates on the GPU it releases: a destroyed
/// texture's or mesh's copy at the end of the frame, the rest in <see cref="Dispose"/>. At the end of each frame the
/// GL state is what the window library's own drawing expects.
/// Must only be used while a window (and so a GL context) exists, on the window's thread.
/// </summary>
public sealed unsafe partial class GlBackend : IRenderBackend, IDisposable
{
    private readonly GL _gl;
    private readonly List<Texture> _uploaded = [];
    private readonly uint[] _defaultTextures = new uint[5];
    private ShaderGlobals _globals = null!;
    private CameraView _view;
    private bool _inView;
    private RenderTargetSet _targets;
    private int _targetWidth;
    private int _targetHeight;
    private Matrix4x4 _viewMatrix = Matrix4x4.Identity;
    private Matrix4x4 _projection = Matrix4x4.Identity;
    private Matrix4x4 _viewProjection = Matrix4x4.Identity;
    private int _matricesStamp;
    private int _frameStamp;
    private int _screenWidth;
    private int _screenHeight;
    private bool _disposed;

    public GlBackend()
    {
        _gl = GlLoader.Load();
        _gl.GetInteger(GetPName.MajorVersion, out int major);
        _gl.GetInteger(GetPName.MinorVersion, out int minor);
        int version = (major * 10) + minor;
        _gl.GetInteger(GetPName.MaxDrawBuffers, out int drawBuffers);
        _gl.GetInteger((GLEnum)GLEnum.MaxSamples, out int samples);
        _gl.GetQuery(GLEnum.Timestamp, GLEnum.QueryCounterBits, out int timerBits);
        Capabilities = new RenderCapabilities(
            SupportsCompute: version >= 43,
            SupportsTimerQueries: timerBits > 0,
            SupportsBlendableR11G11B10: version >= 30,
            MaxColorTargets: Math.Min(drawBuffers, RenderTargetSet.MaxColorTargets),
            MaxSamples: Math.Max(1, samples));
        Adapter = ReadAdapter();
        CreateDefaultTextures();
        CreateBatch();
        CreateBlitQuad();
    }

    public bool DrawsPixels => true;

    public RenderCapabilities Capabilities { get; }

    public RenderStatistics Statistics => _batching.Statistics;

    public GraphicsAdapter Adapter { get; }

    /// <summary>How many textures hold a GPU copy made by this back end.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>The GL version the context reports, for logs.</summary>
    public string Version => _gl.GetStringS(StringName.Version);

    /// <summary>Whether the texture has a GPU copy now.</summary>
    internal bool HoldsGpuCopy(Texture texture) => _uploaded.Contains(texture);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);

        // The window library may have drawn since the last frame: nothing of the GL state is assumed.
        Rlgl.DrawRenderBatchActive();
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _globals = ShaderGlobals.Current;
        _frameStamp++;
        ForgetState();
    }

    public void BeginView(in CameraView view)
    {
        Flush();
        _view = view;
        _inView = true;
        SetRenderTargets(RenderTargetSet.ViewSurface);
        SetViewProjection(view.View, view.Projection);
    }

    public void SetRenderTargets(in RenderTargetSet targets)
    {
        Flush();
        if (!_targets.SameAs(in targets))
        {
            _depthWritten = true;
        }

        _targets = targets;
        if (targets.IsViewSurface)
        {
            var surface = _view.Target;
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, surface != null ? DrawFramebuffer(RenderTargetSet.Single(surface, surface.DepthBits > 0 ? surface : null)) : 0);
            _targetWidth = surface?.Width ?? _screenWidth;
            _targetHeight = surface?.Height ?? _screenHeight;
            _gl.Viewport(_view.ViewportX, _view.ViewportY, (uint)Math.Max(0, _view.ViewportWidth), (uint)Math.Max(0, _view.ViewportHeight));
            _gl.Enable(EnableCap.ScissorTest);
            _gl.Scissor(_view.ViewportX, _view.ViewportY, (uint)Math.Max(0, _view.ViewportWidth), (uint)Math.Max(0, _view.ViewportHeight));
            if (surface is { DepthBits: > 0 })
            {
                MarkDrawn(surface);
            }

            return;
        }

        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, DrawFramebuffer(targets));
        (_targetWidth, _targetHeight) = targets.Size;
        _gl.Viewport(0, 0, (uint)_targetWidth, (uint)_targetHeight);
        _gl.Disable(EnableCap.ScissorTest);

        // Only a texture drawn through its own framebuffer uses its multisampled buffers.
        if (targets.ColorCount == 1 && ReferenceEquals(targets.Depth, targets.Colors[0]))
        {
            MarkDrawn(targets.Colors[0]!);
        }
        else if (targets.ColorCount == 0 && targets.Depth != null)
        {
            MarkDrawn(targets.Depth);
        }
    }

    public void Clear(bool color, bool depth, Color backgroundColor, float depthValue = 1f)
    {
        if (!color && !depth)
        {
            return;
        }

        Flush();
        uint mask = 0;
        if (color)
        {
            _gl.ColorMask(true, true, true, true);
            _gl.ClearColor(backgroundColor.R, backgroundColor.G, backgroundColor.B, backgroundColor.A);
            mask |= (uint)ClearBufferMask.ColorBufferBit;
        }

        if (depth)
        {
            _gl.DepthMask(true);
            _gl.ClearDepth(depthValue);
            mask |= (uint)ClearBufferMask.DepthBufferBit;
        }

        // A clear to the far plane makes every less-or-equal test pass where drawing can reach (the scissored viewport).
        if (depth)
        {
            _depthWritten = depthValue < 1f;
        }

        _gl.Clear(mask);
        _appliedState = null;
    }

    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Flush();
        _viewMatrix = view;
        _projection = projection;
        _viewProjection = view * projection;
        _matricesStamp++;
    }

    public void EndView()
    {
        Flush();
        _gl.Disable(EnableCap.ScissorTest);
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _inView = false;
    }

    /// <summary>Leaves the GL state as the window's own 2D drawing expects it: its program and blending, the screen viewport, a top-left pixel projection.</summary>
    public void EndFrame()
    {
        Flush();
        ReleaseDestroyed();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.BindVertexArray(0);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, 0);
        _gl.UseProgram(0);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        _gl.Disable(EnableCap.ScissorTest);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.Disable(EnableCap.DepthTest);
        _gl.DepthMask(true);
        _gl.Enable(EnableCap.CullFace);
        _gl.CullFace(TriangleFace.Back);
        _gl.FrontFace(FrontFaceDirection.Ccw);
        _gl.ColorMask(true, true, true, true);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.MatrixMode(RlMatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _screenWidth, _screenHeight, 0, 0, 1);
        Rlgl.MatrixMode(RlMatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    /// <summary>Reads the window's picture as drawn so far this frame (before it is shown).</summary>
    public Texture2D CaptureScreen()
    {
        Flush();
        Rlgl.DrawRenderBatchActive();
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var texture = new Texture2D(width, height) { Name = "Screenshot" };
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
        fixed (byte* pixels = texture.RawPixels)
        {
            _gl.ReadPixels(0, 0, (uint)width, (uint)height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
        }

        // The screen has no meaningful alpha: a screenshot is opaque.
        var raw = texture.RawPixels;
        for (int i = 3; i < raw.Length; i += 4)
        {
            raw[i] = 255;
        }

        return texture;
    }

    /// <summary>
    /// Compiles every pass of a shader now, without keywords and, with <paramref name="eachKeyword"/>, with each of
    /// its keywords alone; false (with the driver's message in the log) when one does not compile.
    /// </summary>
    public bool TryCompile(Shader shader, bool eachKeyword = false)
    {
        ArgumentNullException.ThrowIfNull(shader);
        bool all = true;
        for (int pass = 0; pass < shader.PassCount; pass++)
        {
            var shaderPass = shader.GetPass(pass);
            all &= Program(shaderPass, 0) != null;
            for (int keyword = 0; eachKeyword && keyword < shaderPass.Keywords.Count; keyword++)
            {
                all &= Program(shaderPass, 1u << keyword) != null;
            }
        }

        return all;
    }

    /// <summary>Compiles every kernel of a compute shader (without keywords) now; false when one does not compile or the device has no compute.</summary>
    public bool TryCompile(ComputeShader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!Capabilities.SupportsCompute)
        {
            return false;
        }

        bool all = true;
        for (int kernel = 0; kernel < shader.KernelCount; kernel++)
        {
            all &= KernelProgram(shader.GetKernel(kernel), 0) != null;
        }

        return all;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var texture in _uploaded)
        {
            Release(texture);
        }

        _uploaded.Clear();
        ReleaseFramebuffers();
        ReleasePrograms();
        ReleaseMeshes(all: true);
        ReleaseBuffers(all: true);
        ReleaseQueries();
        _gl.DeleteTextures(_defaultTextures);
        ReleaseBatch();
        _gl.Dispose();
    }

    // The video memory only where the driver tells it (an NVIDIA extension); 0 otherwise.
    private GraphicsAdapter ReadAdapter()
    {
        const GLEnum TotalVideoMemoryKilobytes = (GLEnum)0x9048;
        _gl.GetInteger(GetPName.MaxTextureSize, out int maxTexture);
        int memory = 0;
        _gl.GetInteger(GetPName.NumExtensions, out int extensions);
        for (uint i = 0; i < (uint)Math.Max(0, extensions); i++)
        {
            if (_gl.GetStringS(StringName.Extensions, i) == "GL_NVX_gpu_memory_info")
            {
                _gl.GetInteger(TotalVideoMemoryKilobytes, out int kilobytes);
                memory = Math.Max(0, kilobytes / 1024);
                break;
            }
        }

        return new GraphicsAdapter(
            _gl.GetStringS(StringName.Renderer) ?? "",
            _gl.GetStringS(StringName.Vendor) ?? "",
            _gl.GetStringS(StringName.Version) ?? "",
            GraphicsDeviceType.OpenGLCore,
            memory,
            maxTexture);
    }

    private void ForgetState()
    {
        _depthWritten = true;
        _program = null;
        _appliedState = null;
        Array.Clear(_boundUnits);
        _batching.BeginFrame();
        _targets = default;
        _view = default;
    }

    private void ReleaseDestroyed()
    {
        ReleaseDestroyedTextures();
        ReleaseMeshes(all: false);
        ReleaseBuffers(all: false);
    }
}
