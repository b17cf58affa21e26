using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Vantor.Rendering;

/// <summary>
/// The back end that draws, with OpenGL through the window's context (rlgl's batch: consecutive quads with the
/// same texture and material become one draw call, which is why the pipeline groups draws by both).
/// Textures are uploaded on first use and again when their content changed; built-in shaders are compiled on
/// first use. Everything it creates on the GPU it releases: a destroyed texture's copy at the end of the frame,
/// the rest in <see cref="Dispose"/>.
/// Must only be used while a window (and so a GL context) exists, on the window's thread.
/// </summary>
public sealed unsafe class GlBackend : IRenderBackend, IDisposable
{
    private readonly List<Texture> _uploaded = [];
    private readonly Dictionary<Shader, RlShader> _programs = [];
    private readonly HashSet<Shader> _failed = [];
    private Material? _material;
    private int _screenWidth;
    private int _screenHeight;
    private bool _disposed;

    public bool DrawsPixels => true;

    /// <summary>How many textures hold a GPU copy made by this back end.</summary>
    public int UploadedTextureCount => _uploaded.Count;

    /// <summary>Whether the texture has a GPU copy now.</summary>
    internal bool HoldsGpuCopy(Texture texture) => _uploaded.Contains(texture);

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        _material = null;
    }

    public void BeginView(in CameraView view)
    {
        Rlgl.DrawRenderBatchActive();
        if (view.Target != null)
        {
            Rlgl.EnableFramebuffer(RenderTarget(view.Target).FramebufferId);
        }
        else
        {
            Rlgl.DisableFramebuffer();
        }

        Rlgl.Viewport(view.ViewportX, view.ViewportY, view.ViewportWidth, view.ViewportHeight);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(view.ViewportX, view.ViewportY, view.ViewportWidth, view.ViewportHeight);

        // rlgl keeps matrices in the column-vector layout; the engine's are row-vector, hence the transposes.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.DisableBackfaceCulling();

        // A screen-space view (no camera) draws over every camera's picture in submission order, so the depth
        // that cameras left behind must not hide it.
        if (view.Camera != null)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }

        _material = null;
    }

    public void Clear(bool color, bool depth, Color backgroundColor)
    {
        if (!color && !depth)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Color32 clear = backgroundColor;
        Rlgl.ClearColor(clear.R, clear.G, clear.B, clear.A);

        // One clear call clears both buffers; masks keep the one that is not to be cleared.
        if (!color)
        {
            Rlgl.ColorMask(false, false, false, false);
        }

        if (depth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }

        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
        _material = null;
    }

    public void DrawQuad(in QuadDraw quad)
    {
        var material = quad.Material;
        if (!ReferenceEquals(material, _material))
        {
            ApplyMaterial(material);
        }

        Rlgl.SetTexture(TextureId(quad.Texture ?? Texture2D.WhiteTexture));
        Rlgl.Begin(DrawMode.Quads);
        var color = quad.Color;
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var uv0 = quad.UvMin;
        var uv1 = quad.UvMax;
        Rlgl.TexCoord2f(uv0.X, uv0.Y);
        Rlgl.Vertex3f(quad.BottomLeft.X, quad.BottomLeft.Y, quad.BottomLeft.Z);
        Rlgl.TexCoord2f(uv1.X, uv0.Y);
        Rlgl.Vertex3f(quad.BottomRight.X, quad.BottomRight.Y, quad.BottomRight.Z);
        Rlgl.TexCoord2f(uv1.X, uv1.Y);
        Rlgl.Vertex3f(quad.TopRight.X, quad.TopRight.Y, quad.TopRight.Z);
        Rlgl.TexCoord2f(uv0.X, uv1.Y);
        Rlgl.Vertex3f(quad.TopLeft.X, quad.TopLeft.Y, quad.TopLeft.Z);
        Rlgl.End();
    }

    public void EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Leaves the GL state as the window's own 2D drawing expects it: screen viewport, top-left pixel projection.</summary>
    public void EndFrame()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.DisableFramebuffer();
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.Viewport(0, 0, _screenWidth, _screenHeight);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, _screenWidth, _screenHeight, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        _material = null;
        ReleaseDestroyedTextures();
    }

    /// <summary>Reads the window's picture as drawn so far this frame (before it is shown).</summary>
    public Texture2D CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var texture = new Texture2D(image.Width, image.Height) { Name = "Screenshot" };
            // The read-back image is top row first, RGBA8, alpha forced opaque.
            ImageCodec.FlipRows(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), texture.RawPixels, image.Width, image.Height);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Compiles a shader's GLSL now; false (with the driver's message in the GL log) when it does not compile.</summary>
    public bool TryCompile(Shader shader) => Program(shader, out _);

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
        foreach (var program in _programs.Values)
        {
            if (program.Id != Rlgl.GetShaderIdDefault())
            {
                Raylib.UnloadShader(program);
            }
        }

        _programs.Clear();
    }

    // A destroyed texture is drawn no more: its GPU copy goes at the end of the frame, and the list lets go of its pixels.
    private void ReleaseDestroyedTextures()
    {
        for (int i = _uploaded.Count - 1; i >= 0; i--)
        {
            var texture = _uploaded[i];
            if (texture.IsDestroyed)
            {
                Release(texture);
                _uploaded[i] = _uploaded[^1];
                _uploaded.RemoveAt(_uploaded.Count - 1);
            }
        }
    }

    private void Release(Texture texture)
    {
        var gpu = texture.Gpu;
        if (gpu == null || !ReferenceEquals(gpu.Owner, this))
        {
            return;
        }

        if (gpu.FramebufferId != 0)
        {
            Raylib.UnloadRenderTexture(new RenderTexture2D
            {
                Id = gpu.FramebufferId,
                Texture = new RlTexture { Id = gpu.TextureId },
                Depth = new RlTexture { Id = gpu.DepthId },
            });
        }
        else
        {
            Rlgl.UnloadTexture(gpu.TextureId);
        }

        texture.Gpu = null;
    }

    private void ApplyMaterial(Material material)
    {
        Rlgl.DrawRenderBatchActive();
        var shader = material.Shader;
        if (Program(shader, out var program))
        {
            Rlgl.SetShader(program.Id, program.Locs);
        }
        else
        {
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        }

        if (shader.AlphaBlend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.DisableDepthMask();
        }
        else
        {
            Rlgl.DisableColorBlend();
            Rlgl.EnableDepthMask();
        }

        _material = material;
    }

    private bool Program(Shader shader, out RlShader program)
    {
        if (_programs.TryGetValue(shader, out program))
        {
            return true;
        }

        if (_failed.Contains(shader))
        {
            return false;
        }

        program = Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);

        // A program that fails to compile or link comes back as the default program.
        if (program.Id == 0 || program.Id == Rlgl.GetShaderIdDefault())
        {
            _failed.Add(shader);
            EngineLog.LogError($"GlBackend: shader '{shader.Name}' did not compile; drawing with the default program");
            return false;
        }

        _programs.Add(shader, program);
        return true;
    }

    private uint TextureId(Texture texture)
    {
        var gpu = texture.Gpu;
        if (gpu == null || !ReferenceEquals(gpu.Owner, this))
        {
            if (texture is RenderTexture renderTexture)
            {
                return RenderTarget(renderTexture).TextureId;
            }

            gpu = new GpuTexture { Owner = this };
            texture.Gpu = gpu;
            _uploaded.Add(texture);
        }

        if (gpu.Version != texture.ContentVersion && texture is Texture2D texture2D)
        {
            Upload(texture2D, gpu);
        }

        return gpu.TextureId;
    }

    private static void Upload(Texture2D texture, GpuTexture gpu)
    {
        fixed (byte* pixels = texture.GetRawData())
        {
            if (gpu.TextureId == 0 || gpu.Width != texture.Width || gpu.Height != texture.Height)
            {
                if (gpu.TextureId != 0)
                {
                    Rlgl.UnloadTexture(gpu.TextureId);
                }

                gpu.TextureId = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
            }
            else
            {
                Raylib.UpdateTexture(Handle(gpu), pixels);
            }
        }

        ApplySampling(texture, gpu);
        gpu.Version = texture.ContentVersion;
    }

    private GpuTexture RenderTarget(RenderTexture texture)
    {
        var gpu = texture.Gpu;
        if (gpu != null && ReferenceEquals(gpu.Owner, this))
        {
            if (gpu.Version != texture.ContentVersion)
            {
                ApplySampling(texture, gpu);
                gpu.Version = texture.ContentVersion;
            }

            return gpu;
        }

        var target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        gpu = new GpuTexture
        {
            Owner = this,
            TextureId = target.Texture.Id,
            FramebufferId = target.Id,
            DepthId = target.Depth.Id,
            Width = texture.Width,
            Height = texture.Height,
        };
        texture.Gpu = gpu;
        _uploaded.Add(texture);
        ApplySampling(texture, gpu);
        gpu.Version = texture.ContentVersion;
        return gpu;
    }

    private static void ApplySampling(Texture texture, GpuTexture gpu)
    {
        var handle = Handle(gpu);
        Raylib.SetTextureFilter(handle, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static RlTexture Handle(GpuTexture gpu) =>
        new() { Id = gpu.TextureId, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}
