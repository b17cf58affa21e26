/*
 * Keeps the OpenGL side of textures and render targets: uploads, lazily made target storage,
 * framebuffers for sets of targets, pixel readback, depth copies and release. SampledTexture and
 * RenderTarget are the ways in; both keep the GL ids in the texture's Gpu object, remake it when
 * another back end owns it, and compare version numbers to see what is stale. Multisampled targets
 * are drawn into separate buffers, flagged by MarkDrawn and copied into the sampleable textures by
 * Resolve before a read. Helpers here bind framebuffers freely, so those that disturb the current
 * binding end with RebindTargets. Release drops the cached framebuffers that use a texture before
 * it deletes the texture.
 */
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

public sealed unsafe partial class GlBackend
{
    /// <summary>
    /// These five numbers index _defaultTextures and, times four, the colour bytes in
    /// CreateDefaultTextures, so both must keep this order: BumpTexture is 3 and takes bytes 12 to
    /// 15, which are 128, 128, 255, 255.
    /// </summary>
    private const int WhiteTexture = 0;
    private const int BlackTexture = 1;
    private const int GrayTexture = 2;
    private const int BumpTexture = 3;
    private const int ClearTexture = 4;

    /// <summary>
    /// Framebuffers made by SetFramebuffer for combinations of targets, found again by the GL ids
    /// attached to them. An entry must go before one of its textures is deleted, because GL may
    /// give the same id to a new texture.
    /// </summary>
    private readonly Dictionary<FramebufferKey, uint> _framebuffers = [];

    /// <summary>
    /// Reads a render texture back as four bytes a pixel, in GL's order with the bottom row first.
    /// Float colours are converted by GL, so a value above 1 comes back as 255; ReadFloatPixels
    /// keeps it. It waits for the GPU to finish the drawing it reads.
    /// </summary>
    public Texture2D? ReadPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        BindForReading(texture);
        var result = new Texture2D(texture.Width, texture.Height) { Name = texture.Name + " pixels" };
        var raw = result.RawPixels;
        if (texture.Format == RenderTextureFormat.Depth)
        {
            // Depth is read as floats and turned into opaque grey by hand, since a depth buffer
            // has one channel and the result needs four.
            float[] depth = new float[texture.Width * texture.Height];
            fixed (float* values = depth)
            {
                _gl.ReadPixels(0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.DepthComponent, PixelType.Float, values);
            }

            for (int i = 0; i < depth.Length; i++)
            {
                // Scales 0 to 1 onto 0 to 255 and repeats it in red, green and blue: a depth of
                // 0.5 gives 127.5, which rounds to 128, and the far plane at 1 gives 255.
                byte value = (byte)Math.Clamp((int)MathF.Round(depth[i] * 255f), 0, 255);
                raw[(i * 4) + 0] = value;
                raw[(i * 4) + 1] = value;
                raw[(i * 4) + 2] = value;
                raw[(i * 4) + 3] = 255;
            }
        }
        else
        {
            _gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
            fixed (byte* pixels = raw)
            {
                _gl.ReadPixels(0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            }
        }

        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        RebindTargets();
        return result;
    }

    /// <summary>The floats of a render texture's colour buffer (four a pixel, bottom row first), for float formats.</summary>
    public float[] ReadFloatPixels(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        BindForReading(texture);
        // Four floats a pixel whatever the format, so a 4 by 2 texture gives 32 and pixel (1, 1)
        // starts at (1 * 4 + 1) * 4 = 20. For channels the format lacks, GL fills in 0 for green
        // and blue and 1 for alpha.
        float[] values = new float[texture.Width * texture.Height * 4];
        _gl.ReadBuffer(ReadBufferMode.ColorAttachment0);
        fixed (float* pixels = values)
        {
            _gl.ReadPixels(0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.Rgba, PixelType.Float, pixels);
        }

        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, 0);
        RebindTargets();
        return values;
    }

    /// <summary>
    /// Leaves the texture's single-sample framebuffer bound for reading, with rows packed without
    /// padding. The caller must call RebindTargets afterwards.
    /// </summary>
    private void BindForReading(RenderTexture texture)
    {
        // Queued draws must reach the GPU before the read. Resolve flushes only when it has
        // something to copy, so it does not cover a target without multisampling.
        Flush();
        var gpu = RenderTarget(texture);
        Resolve(gpu);
        // Bound last, because both RenderTarget and Resolve can end in RebindTargets, which would
        // replace the read framebuffer.
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, gpu.FramebufferId);
        _gl.PixelStore(PixelStoreParameter.PackAlignment, 1);
    }

    /// <summary>
    /// Copies depth on the GPU with a blit. A null source stands for the screen and is refused, as
    /// are a source without depth and differing depth bits, since GL only blits depth between equal
    /// formats; a refusal is logged and leaves the destination as it was.
    /// </summary>
    public void CopyDepth(RenderTexture? source, RenderTexture destination)
    {
        Flush();
        if (source == null || source.DepthBits == 0 || destination.DepthBits != source.DepthBits)
        {
            EngineLog.LogError($"GlBackend: cannot copy depth from '{source?.Name ?? "the screen"}' to '{destination.Name}': both need the same depth bits");
            return;
        }

        var from = RenderTarget(source);
        Resolve(from);
        // Both targets are looked up before either is bound, because making the destination's
        // storage on first use changes the bindings.
        var to = RenderTarget(destination);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from.FramebufferId);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, to.FramebufferId);
        // GL accepts only nearest filtering when a blit includes depth.
        _gl.BlitFramebuffer(0, 0, source.Width, source.Height, 0, 0, destination.Width, destination.Height, ClearBufferMask.DepthBufferBit, BlitFramebufferFilter.Nearest);
        // Clear lowers this flag when depth is reset to 1. The copy may bring in nearer values, so
        // it is raised again.
        _depthWritten = true;
        RebindTargets();
    }

    public void OnTemporaryTarget(int id, RenderTexture texture, bool allocated)
    {
        // Storage is made when the target is first drawn into or read.
    }

    /// <summary>
    /// Puts the framebuffer binding back after a helper changed it. Inside a view it runs
    /// SetRenderTargets again with the current set, which also flushes, restores viewport and
    /// scissor, and marks a multisampled target as drawn again; outside a view it binds the
    /// window's framebuffer.
    /// </summary>
    private void RebindTargets()
    {
        if (_inView)
        {
            SetRenderTargets(in _targets);
        }
        else
        {
            _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        }
    }

    /// <summary>
    /// Makes the one-pixel textures that DefaultTexture hands out. Repeat wrapping and point
    /// sampling give the same colour at any coordinate.
    /// </summary>
    private void CreateDefaultTextures()
    {
        ReadOnlySpan<byte> colors = [255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 255, 128, 128, 255, 255, 0, 0, 0, 0];
        _gl.GenTextures(_defaultTextures);
        for (int i = 0; i < _defaultTextures.Length; i++)
        {
            _gl.BindTexture(TextureTarget.Texture2D, _defaultTextures[i]);
            fixed (byte* pixel = colors.Slice(i * 4, 4))
            {
                _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, 1, 1, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixel);
            }

            SetSampling(FilterMode.Point, TextureWrapMode.Repeat);
        }

        _gl.BindTexture(TextureTarget.Texture2D, 0);
    }

    /// <summary>
    /// Looks up a default texture by name; a name not listed here, "white" included, gives the
    /// white one.
    /// </summary>
    private uint DefaultTexture(string name) => _defaultTextures[name switch
    {
        "black" => BlackTexture,
        "gray" => GrayTexture,
        "bump" => BumpTexture,
        "clear" => ClearTexture,
        _ => WhiteTexture,
    }];

    /// <summary>The GL texture to sample for <paramref name="texture"/>: uploaded or made on first use, resolved when multisampled.</summary>
    private uint SampledTexture(Texture texture)
    {
        if (texture is RenderTexture renderTexture)
        {
            var target = RenderTarget(renderTexture);
            Resolve(target);
            // A depth-format target has no colour texture, so its depth texture is the one
            // sampled.
            return renderTexture.Format == RenderTextureFormat.Depth ? target.DepthId : target.TextureId;
        }

        var gpu = texture.Gpu;
        // A missing copy, or one made by another back end, is replaced by an empty record. The
        // texture joins _uploaded here, once for each record, so that it is found again for
        // release.
        if (gpu == null || !ReferenceEquals(gpu.Owner, this))
        {
            gpu = new GpuTexture { Owner = this };
            texture.Gpu = gpu;
            _uploaded.Add(texture);
        }

        // Pixels are sent only when the content version moved since the last upload; otherwise the
        // existing texture is returned with no GL call.
        if (gpu.Version != texture.ContentVersion && texture is Texture2D texture2D)
        {
            Upload(texture2D, gpu);
        }

        return gpu.TextureId;
    }

    /// <summary>
    /// Sends the pixels to the GPU, creating the GL texture on the first call, and applies the
    /// sampling settings again each time. It leaves the texture bound on the active unit.
    /// </summary>
    private void Upload(Texture2D texture, GpuTexture gpu)
    {
        if (gpu.TextureId == 0)
        {
            gpu.TextureId = _gl.GenTexture();
        }

        _gl.BindTexture(TextureTarget.Texture2D, gpu.TextureId);
        _gl.PixelStore(PixelStoreParameter.UnpackAlignment, 1);
        fixed (byte* pixels = texture.GetRawData())
        {
            // A changed size needs new storage through TexImage2D, for example going from 256 by
            // 256 to 512 by 256. With the same size the pixels are overwritten in place.
            if (gpu.Width != texture.Width || gpu.Height != texture.Height)
            {
                _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)texture.Width, (uint)texture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
                gpu.Width = texture.Width;
                gpu.Height = texture.Height;
            }
            else
            {
                _gl.TexSubImage2D(TextureTarget.Texture2D, 0, 0, 0, (uint)texture.Width, (uint)texture.Height, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
            }
        }

        SetSampling(texture.FilterMode, texture.WrapMode);
        gpu.Version = texture.ContentVersion;
        ForgetUnit(gpu.TextureId);
    }

    /// <summary>The GPU storage of a render texture, made on first use: its textures, its framebuffer and, when multisampled, the buffers drawn into.</summary>
    private GpuTexture RenderTarget(RenderTexture texture)
    {
        var gpu = texture.Gpu;
        if (gpu != null && ReferenceEquals(gpu.Owner, this))
        {
            // A render texture's pixels are already on the GPU, so a new version only means its
            // sampling settings are applied again; the storage stays.
            if (gpu.Version != texture.ContentVersion)
            {
                ApplyTargetSampling(texture, gpu);
                gpu.Version = texture.ContentVersion;
            }

            return gpu;
        }

        var descriptor = texture.Descriptor;
        gpu = new GpuTexture { Owner = this, Width = texture.Width, Height = texture.Height };
        gpu.FramebufferId = _gl.GenFramebuffer();
        // This binds for both drawing and reading, and every attachment call below acts on it, up
        // to the completeness check.
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, gpu.FramebufferId);
        if (descriptor.ColorFormat != RenderTextureFormat.Depth)
        {
            gpu.TextureId = _gl.GenTexture();
            _gl.BindTexture(TextureTarget.Texture2D, gpu.TextureId);
            var (internalFormat, format, type) = ColorFormat(descriptor);
            // The null pointer reserves storage without filling it, so the contents are undefined
            // until the first clear or draw.
            _gl.TexImage2D(TextureTarget.Texture2D, 0, internalFormat, (uint)texture.Width, (uint)texture.Height, 0, format, type, null);
            _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, gpu.TextureId, 0);
        }
        else
        {
            // With no colour attachment, drawing and reading colour are switched off; some GL
            // versions otherwise report the framebuffer as incomplete.
            _gl.DrawBuffer(DrawBufferMode.None);
            _gl.ReadBuffer(ReadBufferMode.None);
        }

        if (descriptor.DepthBufferBits > 0)
        {
            // Depth is a texture rather than a renderbuffer so that it can be sampled and attached
            // to other target sets. Its nearest, clamped sampling is fixed here and does not
            // follow the texture's own settings.
            gpu.DepthId = _gl.GenTexture();
            _gl.BindTexture(TextureTarget.Texture2D, gpu.DepthId);
            _gl.TexImage2D(TextureTarget.Texture2D, 0, DepthFormat(descriptor.DepthBufferBits), (uint)texture.Width, (uint)texture.Height, 0, PixelFormat.DepthComponent, PixelType.Float, null);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Nearest);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Nearest);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)GLEnum.ClampToEdge);
            _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)GLEnum.ClampToEdge);
            _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, gpu.DepthId, 0);
        }

        // The check looks at whichever framebuffer is bound, so it must come before
        // CreateMultisampled binds another.
        CheckFramebuffer(texture.Name);
        if (descriptor.MsaaSamples > 1)
        {
            CreateMultisampled(texture, gpu);
        }

        _gl.BindTexture(TextureTarget.Texture2D, 0);
        // Must be set before RebindTargets below. When this texture is in the current set,
        // rebinding calls RenderTarget for it again, and without the stored record that call would
        // create the storage anew and never end.
        texture.Gpu = gpu;
        _uploaded.Add(texture);
        // Counted here and let go in Release, so the two must stay paired.
        _batching.Statistics.Hold(texture);
        ApplyTargetSampling(texture, gpu);
        gpu.Version = texture.ContentVersion;
        RebindTargets();
        return gpu;
    }

    /// <summary>
    /// Adds the buffers that multisampled drawing goes into. They are renderbuffers, which shaders
    /// cannot sample, so Resolve copies them to the textures. Their size and formats must equal
    /// those of the textures, or GL refuses that copy; both sides therefore use ColorFormat and
    /// DepthFormat.
    /// </summary>
    private void CreateMultisampled(RenderTexture texture, GpuTexture gpu)
    {
        var descriptor = texture.Descriptor;
        // Asking for 8 samples on a device that allows 4 gives 4.
        uint samples = (uint)Math.Min(descriptor.MsaaSamples, Capabilities.MaxSamples);
        gpu.MultisampleFramebufferId = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, gpu.MultisampleFramebufferId);
        if (descriptor.ColorFormat != RenderTextureFormat.Depth)
        {
            gpu.MultisampleColorId = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, gpu.MultisampleColorId);
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, ColorFormat(descriptor).Internal, (uint)texture.Width, (uint)texture.Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, RenderbufferTarget.Renderbuffer, gpu.MultisampleColorId);
        }

        if (descriptor.DepthBufferBits > 0)
        {
            gpu.MultisampleDepthId = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, gpu.MultisampleDepthId);
            _gl.RenderbufferStorageMultisample(RenderbufferTarget.Renderbuffer, samples, DepthFormat(descriptor.DepthBufferBits), (uint)texture.Width, (uint)texture.Height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, gpu.MultisampleDepthId);
        }

        _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, 0);
        CheckFramebuffer(texture.Name + " (multisampled)");
    }

    /// <summary>
    /// Checks the framebuffer bound at the moment of the call. A failure is only logged and the
    /// caller carries on, so name must be enough to find the target.
    /// </summary>
    private void CheckFramebuffer(string name)
    {
        var status = _gl.CheckFramebufferStatus(FramebufferTarget.Framebuffer);
        if (status != GLEnum.FramebufferComplete)
        {
            EngineLog.LogError($"GlBackend: render texture '{name}' is not complete on this device ({status})");
        }
    }

    /// <summary>The framebuffer that draws into a target set: the texture's own for one texture with its own depth (or none), else one made for the set.</summary>
    private uint DrawFramebuffer(in RenderTargetSet targets)
    {
        // Texture A with A's depth, or A without depth when it has none, uses A's own framebuffer.
        // A with B's depth falls through to SetFramebuffer.
        if (targets.ColorCount == 1 && (targets.Depth == null || ReferenceEquals(targets.Depth, targets.Colors[0])))
        {
            var single = RenderTarget(targets.Colors[0]!);
            if (targets.Depth == null && targets.Colors[0]!.DepthBits > 0)
            {
                // The texture's own framebuffer carries its depth buffer; drawing without depth needs one of its own.
                return SetFramebuffer(in targets);
            }

            // The multisampled framebuffer wins when there is one; the single-sample one is then
            // only filled by Resolve.
            return single.MultisampleFramebufferId != 0 ? single.MultisampleFramebufferId : single.FramebufferId;
        }

        if (targets.ColorCount == 0 && targets.Depth != null)
        {
            var depthOnly = RenderTarget(targets.Depth);
            return depthOnly.MultisampleFramebufferId != 0 ? depthOnly.MultisampleFramebufferId : depthOnly.FramebufferId;
        }

        return SetFramebuffer(in targets);
    }

    /// <summary>
    /// Finds or builds the framebuffer for a set, attaching the single-sample textures, so drawing
    /// through it is not multisampled. A newly built one is left bound; the caller binds the
    /// returned id in either case.
    /// </summary>
    private uint SetFramebuffer(in RenderTargetSet targets)
    {
        var key = new FramebufferKey();
        for (int i = 0; i < targets.ColorCount; i++)
        {
            key.Colors[i] = RenderTarget(targets.Colors[i]!).TextureId;
        }

        key.ColorCount = targets.ColorCount;
        key.Depth = targets.Depth != null ? RenderTarget(targets.Depth).DepthId : 0;
        // The lookup must follow the RenderTarget calls above. Making a missing target inside a
        // view rebinds the current set, which may already have built and stored this very key, and
        // a second Add would throw.
        if (_framebuffers.TryGetValue(key, out uint framebuffer))
        {
            return framebuffer;
        }

        framebuffer = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        Span<GLEnum> buffers = stackalloc GLEnum[RenderTargetSet.MaxColorTargets];
        for (int i = 0; i < key.ColorCount; i++)
        {
            _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0 + i, TextureTarget.Texture2D, key.Colors[i], 0);
            buffers[i] = GLEnum.ColorAttachment0 + i;
        }

        if (key.Depth != 0)
        {
            _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, TextureTarget.Texture2D, key.Depth, 0);
        }

        // A new framebuffer writes only to its first colour attachment. This sends shader output i
        // to texture i for the whole set.
        _gl.DrawBuffers((uint)key.ColorCount, buffers);
        CheckFramebuffer("target set");
        _framebuffers.Add(key, framebuffer);
        return framebuffer;
    }

    /// <summary>
    /// Notes that the multisampled buffers are about to be newer than the textures. Targets without
    /// such buffers, or held by another back end, need no flag.
    /// </summary>
    private void MarkDrawn(RenderTexture texture)
    {
        if (texture.Gpu is { MultisampleFramebufferId: not 0 } gpu && ReferenceEquals(gpu.Owner, this))
        {
            gpu.NeedsResolve = true;
        }
    }

    /// <summary>
    /// Copies the multisampled buffers into the sampleable textures when something was drawn since
    /// the last copy, and returns at once otherwise.
    /// </summary>
    private void Resolve(GpuTexture gpu)
    {
        if (!gpu.NeedsResolve)
        {
            return;
        }

        Flush();
        // Lowered before RebindTargets, which may raise it again through MarkDrawn when this
        // target is still bound; lowering it afterwards would lose later draws.
        gpu.NeedsResolve = false;
        // Only the buffers the target has are copied: a depth-only target gives just the depth
        // bit. Nearest filtering is required with depth, and equal rectangles because the source
        // is multisampled.
        uint mask = (gpu.TextureId != 0 ? (uint)ClearBufferMask.ColorBufferBit : 0) | (gpu.DepthId != 0 ? (uint)ClearBufferMask.DepthBufferBit : 0);
        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, gpu.MultisampleFramebufferId);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, gpu.FramebufferId);
        _gl.BlitFramebuffer(0, 0, gpu.Width, gpu.Height, 0, 0, gpu.Width, gpu.Height, (ClearBufferMask)mask, BlitFramebufferFilter.Nearest);
        RebindTargets();
    }

    /// <summary>
    /// Gives the storage format with a matching pixel layout for TexImage2D. SRgb counts only in
    /// the byte format at the end. Callers test for Depth first, as it would land in that case too.
    /// </summary>
    private static (InternalFormat Internal, PixelFormat Format, PixelType Type) ColorFormat(in RenderTextureDescriptor descriptor) => descriptor.ColorFormat switch
    {
        RenderTextureFormat.ARGBHalf => (InternalFormat.Rgba16f, PixelFormat.Rgba, PixelType.HalfFloat),
        RenderTextureFormat.RGB111110Float => (InternalFormat.R11fG11fB10f, PixelFormat.Rgb, PixelType.Float),
        RenderTextureFormat.RFloat => (InternalFormat.R32f, PixelFormat.Red, PixelType.Float),
        _ => (descriptor.SRgb ? InternalFormat.Srgb8Alpha8 : InternalFormat.Rgba8, PixelFormat.Rgba, PixelType.UnsignedByte),
    };

    /// <summary>
    /// 16 and 32 bits are taken as asked, 32 being a float format; any other count becomes 24.
    /// </summary>
    private static InternalFormat DepthFormat(int bits) => bits switch
    {
        16 => InternalFormat.DepthComponent16,
        32 => InternalFormat.DepthComponent32f,
        _ => InternalFormat.DepthComponent24,
    };

    /// <summary>
    /// Applies filter and wrap to the colour texture only. A depth-only target has none and keeps
    /// the sampling set when it was made.
    /// </summary>
    private void ApplyTargetSampling(RenderTexture texture, GpuTexture gpu)
    {
        if (gpu.TextureId == 0)
        {
            return;
        }

        _gl.BindTexture(TextureTarget.Texture2D, gpu.TextureId);
        SetSampling(texture.FilterMode, texture.WrapMode);
        _gl.BindTexture(TextureTarget.Texture2D, 0);
        ForgetUnit(gpu.TextureId);
    }

    /// <summary>
    /// Acts on the texture bound to the active unit, so bind it first. Filters other than Point
    /// become linear and wraps other than Repeat become clamping.
    /// </summary>
    private void SetSampling(FilterMode filter, TextureWrapMode wrap)
    {
        // Neither filter uses mipmaps, as only level 0 is ever filled here. GL's default minifying
        // filter expects them and would leave the texture incomplete.
        int glFilter = filter == FilterMode.Point ? (int)GLEnum.Nearest : (int)GLEnum.Linear;
        int glWrap = wrap == TextureWrapMode.Repeat ? (int)GLEnum.Repeat : (int)GLEnum.ClampToEdge;
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, glFilter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, glFilter);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, glWrap);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, glWrap);
    }

    // A destroyed texture is drawn no more: its GPU copy goes at the end of the frame, and the list lets go of it.
    private void ReleaseDestroyedTextures()
    {
        // Walks backwards so that the last entry can fill the gap: with five entries and index 2
        // destroyed, entry 4 moves to 2 and was already checked. The list's order is not kept.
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

    /// <summary>
    /// Deletes all that the texture holds on the GPU and clears its Gpu, so a second call does
    /// nothing. It leaves _uploaded alone, because Dispose calls it while looping over that list;
    /// the caller removes the entry.
    /// </summary>
    private void Release(Texture texture)
    {
        var gpu = texture.Gpu;
        if (gpu == null || !ReferenceEquals(gpu.Owner, this))
        {
            return;
        }

        // Goes first, while the ids still belong to this texture and can be matched against the
        // cached keys.
        ReleaseFramebuffersOf(gpu.TextureId, gpu.DepthId);
        DeleteTexture(gpu.TextureId);
        DeleteTexture(gpu.DepthId);
        if (gpu.FramebufferId != 0)
        {
            _gl.DeleteFramebuffer(gpu.FramebufferId);
        }

        if (gpu.MultisampleFramebufferId != 0)
        {
            _gl.DeleteFramebuffer(gpu.MultisampleFramebufferId);
        }

        if (gpu.MultisampleColorId != 0)
        {
            _gl.DeleteRenderbuffer(gpu.MultisampleColorId);
        }

        if (gpu.MultisampleDepthId != 0)
        {
            _gl.DeleteRenderbuffer(gpu.MultisampleDepthId);
        }

        texture.Gpu = null;
        if (texture is RenderTexture renderTexture)
        {
            _batching.Statistics.Release(renderTexture);
        }
    }

    private void DeleteTexture(uint id)
    {
        if (id != 0)
        {
            ForgetUnit(id);
            _gl.DeleteTexture(id);
        }
    }

    /// <summary>
    /// Deletes the cached framebuffers that have either texture attached. An id of 0 matches
    /// nothing, so a texture with only colour or only depth can pass both.
    /// </summary>
    private void ReleaseFramebuffersOf(uint color, uint depth)
    {
        if (_framebuffers.Count == 0)
        {
            return;
        }

        // Keys are gathered and removed after the loop, so the dictionary does not change while it
        // is enumerated. The list is created only on a first match.
        List<FramebufferKey>? gone = null;
        foreach (var (key, framebuffer) in _framebuffers)
        {
            if (key.Uses(color) || key.Uses(depth))
            {
                _gl.DeleteFramebuffer(framebuffer);
                (gone ??= []).Add(key);
            }
        }

        if (gone != null)
        {
            foreach (var key in gone)
            {
                _framebuffers.Remove(key);
            }
        }
    }

    /// <summary>
    /// Deletes the framebuffers made for target sets; those belonging to a single texture go in
    /// Release.
    /// </summary>
    private void ReleaseFramebuffers()
    {
        foreach (uint framebuffer in _framebuffers.Values)
        {
            _gl.DeleteFramebuffer(framebuffer);
        }

        _framebuffers.Clear();
    }

    /// <summary>
    /// Identifies a target set by its texture ids in slot order. Ids 5 and 7 differ from 7 and 5,
    /// because the slot decides which shader output a texture receives.
    /// </summary>
    private struct FramebufferKey : IEquatable<FramebufferKey>
    {
        public FramebufferColors Colors;
        public int ColorCount;
        public uint Depth;

        public readonly bool Uses(uint id)
        {
            // 0 means no attachment. Without this test, releasing a texture that has no depth
            // would match every set drawn without depth and delete its framebuffer.
            if (id == 0)
            {
                return false;
            }

            for (int i = 0; i < ColorCount; i++)
            {
                if (Colors[i] == id)
                {
                    return true;
                }
            }

            return Depth == id;
        }

        public readonly bool Equals(FramebufferKey other)
        {
            if (ColorCount != other.ColorCount || Depth != other.Depth)
            {
                return false;
            }

            // Compares just the slots in use; ColorCount is known to be equal by now.
            for (int i = 0; i < ColorCount; i++)
            {
                if (Colors[i] != other.Colors[i])
                {
                    return false;
                }
            }

            return true;
        }

        public override readonly bool Equals(object? obj) => obj is FramebufferKey other && Equals(other);

        /// <summary>
        /// Hashes four slots even when fewer are used. That agrees with Equals because a key starts
        /// zeroed and SetFramebuffer fills only the used slots, so the rest stay 0.
        /// </summary>
        public override readonly int GetHashCode() => HashCode.Combine(Colors[0], Colors[1], Colors[2], Colors[3], ColorCount, Depth);
    }

    /// <summary>
    /// Stores the ids inside the key itself, so building a key for a lookup allocates nothing and
    /// copying it copies the ids.
    /// </summary>
    [System.Runtime.CompilerServices.InlineArray(RenderTargetSet.MaxColorTargets)]
    private struct FramebufferColors
    {
        /// <summary>
        /// The runtime repeats this one field MaxColorTargets times; an inline array must declare
        /// exactly one.
        /// </summary>
        private uint _element;
    }
}
