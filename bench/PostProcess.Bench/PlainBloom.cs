/*
 * Draws a picture with or without bloom by direct GL calls. The constructor uploads the picture,
 * makes the render targets, compiles the programs and builds one quad, so a GL context must be
 * current from then until Dispose. Frame sets the state shared by its draws, then either draws the
 * picture straight to the window or sends it down and up a pyramid of shrinking targets,
 * composites the result and copies it to the window. Blit does each of those steps and relies on
 * the quad's vertex array that Frame has bound. Finish then hands the GL state back.
 */
using Silk.NET.OpenGL;
using Vantor;
using Vantor.Rendering;
using Shader = Vantor.Shader;
using Texture2D = Vantor.Texture2D;
using TextureWrapMode = Silk.NET.OpenGL.TextureWrapMode;

/// <summary>
/// The reference: the bloom's frame written straight against GL, with the programs compiled from the same shader
/// passes as the engine's (no keywords: R11G11B10 float levels, no high-quality filtering), the same targets and the
/// same draws, and none of the pipeline's bookkeeping.
/// </summary>
internal sealed unsafe class PlainBloom : IDisposable
{
    private readonly GL _gl = GlLoader.Load();
    private readonly int _width;
    private readonly int _height;
    private readonly LumoBloom _settings;
    private readonly Target _scene;
    private readonly Target _temp;
    /// <summary>
    /// Both arrays share index and size: entry 0 is half the picture and each further entry half
    /// the one before.
    /// </summary>
    private readonly Target[] _down;
    private readonly Target[] _up;
    private readonly Program[] _bloom = new Program[5];
    private readonly Program _copy;
    private readonly Program _sprite;
    private readonly uint _picture;
    private readonly uint _array;
    private readonly uint _vertices;
    private readonly uint _indices;

    public PlainBloom(Texture2D picture, LumoBloom settings, bool packedLevels)
    {
        _width = picture.Width;
        _height = picture.Height;
        _settings = settings;
        _picture = Upload(picture);
        _scene = MakeTarget(_width, _height, InternalFormat.Rgba8, depth: true);
        _temp = MakeTarget(_width, _height, InternalFormat.Rgba8, depth: false);
        // The level count comes from the engine's own pass, so both sides work through a pyramid
        // of the same depth.
        int levels = LumoPostProcessRenderFeature.LumoPostProcessRenderPass.PyramidLevels(_width, _height, settings.skipIterations.Value);
        _down = new Target[levels];
        _up = new Target[levels];
        // Integer halving with a floor of 1, as a texture side of 0 could not be drawn to: 1280 x
        // 720 gives 640 x 360, 320 x 180, 160 x 90, 80 x 45, 40 x 22.
        int w = Math.Max(1, _width / 2);
        int h = Math.Max(1, _height / 2);
        var format = packedLevels ? InternalFormat.R11fG11fB10f : InternalFormat.Rgba8;
        for (int i = 0; i < levels; i++)
        {
            if (i > 0)
            {
                w = Math.Max(1, w / 2);
                h = Math.Max(1, h / 2);
            }

            _down[i] = MakeTarget(w, h, format, depth: false);
            _up[i] = MakeTarget(w, h, format, depth: false);
        }

        var bloom = Shader.Find("Qrx/Lumo/Bloom")!;
        // The index in this array is the shader's pass index, and Frame picks programs by it, so
        // the order of the passes in the shader matters.
        for (int i = 0; i < _bloom.Length; i++)
        {
            _bloom[i] = Compile(bloom.GetPass(i));
        }

        _copy = Compile(Shader.Find("Vantor/Blit")!.GetPass(0));
        _sprite = Compile(Shader.Find("Vantor/Sprite")!.GetPass(0));
        (_array, _vertices, _indices) = MakeQuad();
    }

    public void Frame(bool bloomOn)
    {
        _gl.Disable(EnableCap.DepthTest);
        _gl.Disable(EnableCap.CullFace);
        _gl.BindVertexArray(_array);
        // The quad feeds only attributes 0 and 1 from its buffer; for 2 and 3 the shaders read
        // these constant values, which belong to the context and not to the vertex array, so they
        // are set in each frame.
        _gl.VertexAttrib4(2, 1f, 1f, 1f, 1f);
        _gl.VertexAttrib3(3, 0f, 0f, -1f);
        if (!bloomOn)
        {
            // Framebuffer 0 is the window; without bloom no other target is touched.
            Bind(0, _width, _height);
            Clear();
            DrawPicture();
            Finish();
            return;
        }

        Bind(_scene.Framebuffer, _width, _height);
        Clear();
        DrawPicture();

        int levels = _down.Length;
        Blit(_bloom[0], _scene, _down[0]);
        // Each level takes two passes, with the up target of the same size as scratch between
        // them, because a pass must not sample the texture it is drawing into.
        for (int i = 1; i < levels; i++)
        {
            Blit(_bloom[1], _down[i - 1], _up[i]);
            Blit(_bloom[2], _up[i], _down[i]);
        }

        // Goes from the second smallest level to the largest. The first step takes the smallest
        // down level as its lower input, later ones the result just made: with 3 levels, up 1
        // comes from down 1 and down 2, then up 0 from down 0 and up 1. The scratch contents of
        // these up targets are overwritten here.
        for (int i = levels - 2; i >= 0; i--)
        {
            Blit(_bloom[3], _down[i], _up[i], i == levels - 2 ? _down[i + 1] : _up[i + 1]);
        }

        // The composite reads the scene, so it has to land in the temporary target first and is
        // then copied back.
        Blit(_bloom[4], _scene, _temp, _up[0]);
        Blit(_copy, _temp, _scene);
        // This target stands for the window. Its texture of 0 is never sampled, as a destination
        // is used only for its framebuffer and size.
        Blit(_copy, _scene, new Target(0, 0, _width, _height));
        Finish();
    }

    public void Dispose()
    {
        // Needs the context that made these objects; Frame must not run afterwards, because the
        // names it would bind are gone.
        foreach (var target in (Target[])[_scene, _temp, .. _down, .. _up])
        {
            _gl.DeleteFramebuffer(target.Framebuffer);
            _gl.DeleteTexture(target.Texture);
        }

        foreach (var program in (Program[])[.. _bloom, _copy, _sprite])
        {
            _gl.DeleteProgram(program.Id);
        }

        _gl.DeleteTexture(_picture);
        _gl.DeleteVertexArray(_array);
        _gl.DeleteBuffer(_vertices);
        _gl.DeleteBuffer(_indices);
    }

    private void DrawPicture()
    {
        // Blending is on for this draw alone. The blits that follow must replace what is in their
        // targets, not mix with it.
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
        _gl.UseProgram(_sprite.Id);
        _gl.ActiveTexture(TextureUnit.Texture0);
        _gl.BindTexture(TextureTarget.Texture2D, _picture);
        _gl.DrawElements(PrimitiveType.Triangles, 6, DrawElementsType.UnsignedShort, null);
        _gl.Disable(EnableCap.Blend);
    }

    // A full-target draw of one pass: the source as "_MainTex", and for the up-sampling and the composite the lower
    // level as "_SourceTexLowMip" or the pyramid's result as "_BloomTex".
    private void Blit(in Program program, in Target source, in Target destination, Target? second = null)
    {
        Bind(destination.Framebuffer, destination.Width, destination.Height);
        _gl.UseProgram(program.Id);
        // A location is -1 when the linked program does not use that uniform, so programs without
        // "_Params", such as a plain copy, skip the settings. The values are read at each draw, so
        // a changed setting shows in the next frame.
        if (program.Params >= 0)
        {
            float threshold = EngineMath.GammaToLinearSpace(_settings.threshold.Value);
            // Scatter is squeezed away from its ends: 0 becomes 0.05, 0.7 becomes 0.68 and 1
            // becomes 0.95. The threshold is compared in linear space, so it is converted first,
            // and half of it goes along as the last value.
            _gl.Uniform4(program.Params, 0.05f + (0.9f * _settings.scatter.Value), _settings.intensity.Value, threshold, threshold * 0.5f);
            var tint = _settings.tint.Value.Linear;
            _gl.Uniform4(program.Tint, tint.R, tint.G, tint.B, tint.A);
        }

        if (second is { } extra)
        {
            // The program itself tells which second texture it wants: if it uses
            // "_SourceTexLowMip" the texture goes to unit 1, otherwise to unit 2 for "_BloomTex".
            // These units must match the ones Compile assigns.
            bool lowMip = program.LowMip >= 0;
            Sample(lowMip ? program.LowMipTexel : program.BloomTexTexel, lowMip ? 1 : 2, extra);
        }

        Sample(program.MainTexTexel, 0, source);
        _gl.DrawElements(PrimitiveType.Triangles, 6, DrawElementsType.UnsignedShort, null);
    }

    /// <summary>
    /// Binds a texture to a unit and, if the program in use asks for it, passes its texel size and
    /// size: a 640 x 360 level gives (1/640, 1/360, 640, 360). The program must already be in use,
    /// since uniforms go to the current one.
    /// </summary>
    private void Sample(int texel, int unit, in Target texture)
    {
        _gl.ActiveTexture(TextureUnit.Texture0 + unit);
        _gl.BindTexture(TextureTarget.Texture2D, texture.Texture);
        if (texel >= 0)
        {
            _gl.Uniform4(texel, 1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height);
        }

        // Leaves unit 0 active, so a later texture bind does not replace the texture of unit 1 or
        // 2.
        if (unit != 0)
        {
            _gl.ActiveTexture(TextureUnit.Texture0);
        }
    }

    /// <summary>
    /// The viewport is set with every framebuffer because the levels differ in size; with a stale
    /// one the quad would cover the wrong area.
    /// </summary>
    private void Bind(uint framebuffer, int width, int height)
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        _gl.Viewport(0, 0, (uint)width, (uint)height);
    }

    /// <summary>
    /// Needed only where the picture is blended in. The other targets are covered whole by an
    /// unblended quad, so their old contents do not show.
    /// </summary>
    private void Clear()
    {
        _gl.ClearColor(0f, 0f, 0f, 1f);
        _gl.ClearDepth(1.0);
        _gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit);
    }

    // The window library draws after the frame and expects its own state.
    private void Finish()
    {
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        _gl.Viewport(0, 0, (uint)_width, (uint)_height);
        _gl.BindVertexArray(0);
        _gl.UseProgram(0);
        _gl.Enable(EnableCap.Blend);
        _gl.BlendFunc(BlendingFactor.SrcAlpha, BlendingFactor.OneMinusSrcAlpha);
    }

    private uint Upload(Texture2D picture)
    {
        uint texture = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, texture);
        // The pixels stay pinned only for the upload, which is enough because GL copies them
        // before the call returns. They must be four bytes each, row after row.
        fixed (byte* pixels = picture.GetRawData())
        {
            _gl.TexImage2D(TextureTarget.Texture2D, 0, InternalFormat.Rgba8, (uint)picture.Width, (uint)picture.Height, 0, PixelFormat.Rgba, PixelType.UnsignedByte, pixels);
        }

        Sampling();
        return texture;
    }

    private Target MakeTarget(int width, int height, InternalFormat format, bool depth)
    {
        uint texture = _gl.GenTexture();
        _gl.BindTexture(TextureTarget.Texture2D, texture);
        // No pixels are passed, so this only reserves storage, but GL still checks that format and
        // type are a valid pair.
        var (pixelFormat, type) = format == InternalFormat.R11fG11fB10f ? (PixelFormat.Rgb, PixelType.Float) : (PixelFormat.Rgba, PixelType.UnsignedByte);
        _gl.TexImage2D(TextureTarget.Texture2D, 0, format, (uint)width, (uint)height, 0, pixelFormat, type, null);
        Sampling();
        uint framebuffer = _gl.GenFramebuffer();
        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, framebuffer);
        _gl.FramebufferTexture2D(FramebufferTarget.Framebuffer, FramebufferAttachment.ColorAttachment0, TextureTarget.Texture2D, texture, 0);
        if (depth)
        {
            uint renderbuffer = _gl.GenRenderbuffer();
            _gl.BindRenderbuffer(RenderbufferTarget.Renderbuffer, renderbuffer);
            _gl.RenderbufferStorage(RenderbufferTarget.Renderbuffer, InternalFormat.DepthComponent24, (uint)width, (uint)height);
            _gl.FramebufferRenderbuffer(FramebufferTarget.Framebuffer, FramebufferAttachment.DepthAttachment, RenderbufferTarget.Renderbuffer, renderbuffer);
        }

        _gl.BindFramebuffer(FramebufferTarget.Framebuffer, 0);
        return new Target(framebuffer, texture, width, height);
    }

    /// <summary>
    /// Acts on the texture bound at the moment, so it must follow the bind. GL's default minifying
    /// filter expects mipmaps, and with only level 0 present the texture would count as incomplete;
    /// clamping keeps wide filters from pulling in the opposite edge.
    /// </summary>
    private void Sampling()
    {
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMinFilter, (int)TextureMinFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureMagFilter, (int)TextureMagFilter.Linear);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapS, (int)TextureWrapMode.ClampToEdge);
        _gl.TexParameter(TextureTarget.Texture2D, TextureParameterName.TextureWrapT, (int)TextureWrapMode.ClampToEdge);
    }

    /// <summary>
    /// Builds a program from the pass's variant 0 and sets once what stays the same in every frame:
    /// matrices, colour and texture units. Uniform values are kept by the program, so Blit only
    /// sends what changes. Throws with GL's log if a stage or the link fails.
    /// </summary>
    private Program Compile(ShaderPass pass)
    {
        uint vertex = Stage(ShaderType.VertexShader, ShaderGlsl.Vertex(pass, 0));
        uint fragment = Stage(ShaderType.FragmentShader, ShaderGlsl.Fragment(pass, 0));
        uint id = _gl.CreateProgram();
        _gl.AttachShader(id, vertex);
        _gl.AttachShader(id, fragment);
        _gl.LinkProgram(id);
        _gl.GetProgram(id, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            throw new InvalidOperationException("link: " + _gl.GetProgramInfoLog(id));
        }

        // Still attached to the program, the shaders are only marked here and go away when the
        // program is deleted.
        _gl.DeleteShader(vertex);
        _gl.DeleteShader(fragment);
        _gl.UseProgram(id);
        // The quad is already in clip space, so identity matrices let it fill the viewport. Being
        // symmetric, the identity is the same by rows or by columns.
        float[] identity = [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];
        foreach (string matrix in (string[])["vt_ObjectToWorld", "vt_WorldToObject", "vt_MatrixVP", "vt_MatrixV", "vt_MatrixP"])
        {
            int location = _gl.GetUniformLocation(id, matrix);
            if (location >= 0)
            {
                _gl.UniformMatrix4(location, 1, false, identity);
            }
        }

        int color = _gl.GetUniformLocation(id, "_Color");
        if (color >= 0)
        {
            _gl.Uniform4(color, 1f, 1f, 1f, 1f);
        }

        int mainTex = _gl.GetUniformLocation(id, "_MainTex");
        int lowMip = _gl.GetUniformLocation(id, "_SourceTexLowMip");
        int bloomTex = _gl.GetUniformLocation(id, "_BloomTex");
        SetUnit(mainTex, 0);
        SetUnit(lowMip, 1);
        SetUnit(bloomTex, 2);
        _gl.UseProgram(0);
        return new Program(id, mainTex, _gl.GetUniformLocation(id, "_MainTex_TexelSize"), lowMip, _gl.GetUniformLocation(id, "_SourceTexLowMip_TexelSize"),
            bloomTex, _gl.GetUniformLocation(id, "_BloomTex_TexelSize"), _gl.GetUniformLocation(id, "_Params"), _gl.GetUniformLocation(id, "_Tint"));
    }

    private void SetUnit(int location, int unit)
    {
        if (location >= 0)
        {
            _gl.Uniform1(location, unit);
        }
    }

    private uint Stage(ShaderType type, string source)
    {
        uint shader = _gl.CreateShader(type);
        _gl.ShaderSource(shader, source);
        _gl.CompileShader(shader);
        _gl.GetShader(shader, ShaderParameterName.CompileStatus, out int compiled);
        if (compiled == 0)
        {
            throw new InvalidOperationException("compile: " + _gl.GetShaderInfoLog(shader));
        }

        return shader;
    }

    private (uint Array, uint Vertices, uint Indices) MakeQuad()
    {
        // Clip-space corners with their texture coordinates, as the engine's blit quad.
        float[] vertices = [-1, -1, 0, 0, 0, 1, -1, 0, 1, 0, 1, 1, 0, 1, 1, -1, 1, 0, 0, 1];
        // Two triangles sharing the diagonal from corner 0 to corner 2; the draws count on exactly
        // these 6 unsigned short indices.
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        uint array = _gl.GenVertexArray();
        _gl.BindVertexArray(array);
        uint vertexBuffer = _gl.GenBuffer();
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, vertexBuffer);
        _gl.BufferData<float>(BufferTargetARB.ArrayBuffer, vertices, BufferUsageARB.StaticDraw);
        uint indexBuffer = _gl.GenBuffer();
        // The vertex array records the index buffer binding, so this must happen while the array
        // is bound; the draws then need no bind of their own.
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, indexBuffer);
        _gl.BufferData<ushort>(BufferTargetARB.ElementArrayBuffer, indices, BufferUsageARB.StaticDraw);
        _gl.EnableVertexAttribArray(0);
        // A vertex is 5 floats, 20 bytes: three of position at offset 0, then two of texture
        // coordinates at offset 12. The call also ties the attribute to the vertex buffer bound
        // now.
        _gl.VertexAttribPointer(0, 3, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)0);
        _gl.EnableVertexAttribArray(1);
        _gl.VertexAttribPointer(1, 2, VertexAttribPointerType.Float, false, 5 * sizeof(float), (void*)(3 * sizeof(float)));
        _gl.BindVertexArray(0);
        return (array, vertexBuffer, indexBuffer);
    }

    private readonly record struct Target(uint Framebuffer, uint Texture, int Width, int Height);

    /// <summary>
    /// The GL program with its uniform locations, looked up once at compile time so that a draw
    /// does no lookup by name; -1 marks a uniform the program lacks.
    /// </summary>
    private readonly record struct Program(uint Id, int MainTex, int MainTexTexel, int LowMip, int LowMipTexel, int BloomTex, int BloomTexTexel, int Params, int Tint);
}
