/*
 * Turns quads, dynamic geometry, meshes and blits into OpenGL draw calls. Quads and geometry are
 * written into CPU arrays through OpenBatch, where DrawBatching decides whether they join the open
 * batch; Flush uploads the arrays and draws them at once. Meshes and blits flush first, which
 * keeps submission order, and then draw from GL buffers of their own. Prepare picks the program
 * and render state for each kind of draw, and ApplyState skips GL calls when the state is
 * unchanged. CreateBatch and CreateBlitQuad must have run before anything is flushed or blitted.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

public sealed unsafe partial class GlBackend
{
    private const int BatchVertices = DrawBatching.BatchVertices;
    private const int BatchIndices = DrawBatching.BatchIndices;

    /// <summary>
    /// Holds the counts for the two arrays below: entries up to PendingVertices and PendingIndices
    /// are waiting to be drawn, and what lies beyond is left over from earlier batches.
    /// </summary>
    private readonly DrawBatching _batching = new();
    private DrawVertex[] _batchVertices = new DrawVertex[BatchVertices];
    private ushort[] _batchIndices = new ushort[BatchIndices];
    private uint _batchArray;
    private uint _batchVertexBuffer;
    private uint _batchIndexBuffer;

    // How many vertices and indices the GL stores of the batch hold room for.
    private int _batchVertexStore;
    private int _batchIndexStore;
    private uint _blitArray;
    private uint _blitVertexBuffer;
    private uint _blitIndexBuffer;

    // Whether a draw may have written depth into the current targets since their depth was last cleared.
    private bool _depthWritten = true;
    /// <summary>
    /// The state last sent to GL; null means it is not known, which makes the next ApplyState send
    /// everything.
    /// </summary>
    private RenderState? _appliedState;
    private readonly Dictionary<Mesh, GlMesh> _meshes = [];
    /// <summary>
    /// Shaders already reported for a missing pass, so that a bad draw repeated every frame logs
    /// one error per shader.
    /// </summary>
    private readonly HashSet<Shader> _warnedPasses = [];

    public void DrawQuad(in QuadDraw quad)
    {
        var material = quad.Material;
        // False means there is no program to draw with, and the quad is dropped. The pending
        // counts must be read after this call, because it may flush and set them back to 0.
        if (!OpenBatch(material, quad.Pass, quad.Properties, quad.Texture, quad.StateOverride, 4, 6))
        {
            return;
        }

        int first = _batching.PendingVertices;
        var color = quad.Color;
        // The corners run bottom left, bottom right, top right, top left; the index pattern below
        // relies on that order.
        _batchVertices[first] = new DrawVertex(quad.BottomLeft, quad.UvMin, color);
        _batchVertices[first + 1] = new DrawVertex(quad.BottomRight, new Vector2(quad.UvMax.X, quad.UvMin.Y), color);
        _batchVertices[first + 2] = new DrawVertex(quad.TopRight, quad.UvMax, color);
        _batchVertices[first + 3] = new DrawVertex(quad.TopLeft, new Vector2(quad.UvMin.X, quad.UvMax.Y), color);
        int index = _batching.PendingIndices;
        // Two triangles share the diagonal from bottom left to top right. For the second quad of a
        // batch first is 4, which gives 4, 5, 6 and 4, 6, 7.
        _batchIndices[index] = (ushort)first;
        _batchIndices[index + 1] = (ushort)(first + 1);
        _batchIndices[index + 2] = (ushort)(first + 2);
        _batchIndices[index + 3] = (ushort)first;
        _batchIndices[index + 4] = (ushort)(first + 2);
        _batchIndices[index + 5] = (ushort)(first + 3);
        _batching.Add(4, 6);
    }

    public void DrawGeometry(in GeometryDraw geometry)
    {
        int vertices = geometry.Vertices.Length;
        int indices = geometry.Indices.Length;
        if (vertices == 0 || indices == 0)
        {
            return;
        }

        // Batch indices are 16 bits wide. A batch's capacity grows no further than the largest
        // single draw let through here, so the highest index is 65534 and the casts below lose
        // nothing.
        if (vertices > ushort.MaxValue)
        {
            EngineLog.LogError($"GlBackend: '{geometry.Source?.Name}' draws {vertices} vertices at once; at most {ushort.MaxValue} are drawn");
            return;
        }

        if (!OpenBatch(geometry.Material, geometry.Pass, geometry.Properties, geometry.Texture, geometry.StateOverride, vertices, indices))
        {
            return;
        }

        int first = _batching.PendingVertices;
        geometry.Vertices.CopyTo(_batchVertices.AsSpan(first));
        var source = geometry.Indices;
        var target = _batchIndices.AsSpan(_batching.PendingIndices, indices);
        for (int i = 0; i < indices; i++)
        {
            // The geometry counts its indices from its own first vertex, so they are moved to
            // where its vertices landed: with 8 vertices already pending, index 2 becomes 10.
            target[i] = (ushort)(source[i] + first);
        }

        _batching.Add(vertices, indices);
    }

    public void DrawMesh(in MeshDraw draw)
    {
        var mesh = draw.Mesh;
        // The unsigned comparison turns away a negative submesh index along with one past the end.
        if (mesh == null || mesh.IsDestroyed || (uint)draw.SubMesh >= (uint)mesh.SubMeshCount || mesh.VertexCount == 0)
        {
            return;
        }

        // Batched draws submitted earlier must be drawn before the program and render state
        // change.
        Flush();
        var program = Prepare(draw.Material, draw.Pass, draw.StateOverride);
        if (program == null)
        {
            return;
        }

        var gpu = MeshBuffers(mesh);
        // Read after MeshBuffers, which rebuilds the submesh tables when the mesh has changed. A
        // submesh without indices draws nothing and is not counted.
        int count = gpu.SubMeshCount[draw.SubMesh];
        if (count == 0)
        {
            return;
        }

        Apply(program, draw.Material, draw.Properties, null, in draw.ObjectToWorld);
        _gl.BindVertexArray(gpu.VertexArray);
        if (!gpu.HasColors)
        {
            _gl.VertexAttrib4(ShaderGlsl.ColorLocation, 1f, 1f, 1f, 1f);
        }

        // With an element buffer bound, the pointer argument is a byte offset into it: a submesh
        // starting at index 36 is read from byte 144.
        _gl.DrawElements(PrimitiveType.Triangles, (uint)count, DrawElementsType.UnsignedInt, (void*)(gpu.SubMeshStart[draw.SubMesh] * sizeof(uint)));
        _gl.BindVertexArray(0);
        // The vertex figure is that of the whole mesh, whichever submesh was drawn; the index
        // count is the submesh's own.
        _batching.CountDraw(draw.Material, draw.Pass, mesh.VertexCount, count);
    }

    public void Blit(in BlitDraw blit)
    {
        // Pending draws belong to the picture before the blit and may be part of what it reads, so
        // they go out before the source is copied.
        Flush();
        var source = blit.Source;
        if (blit.SourceIsViewSurface)
        {
            // Must come before the destination is bound, since the copy changes the framebuffer
            // bindings and puts the current targets back.
            source = CopyViewSurface();
        }

        SetRenderTargets(in blit.Destination);
        var program = Prepare(blit.Material, blit.Pass, RenderStateOverride.None);
        if (program == null)
        {
            return;
        }

        // A blit draws the quad in clip space: identity matrices, restored for the draws after it.
        var view = _viewMatrix;
        // Both matrices are kept because SetViewProjection below replaces them.
        var projection = _projection;
        SetViewProjection(Matrix4x4.Identity, Matrix4x4.Identity);
        // A blit without a source samples white, so the material's texture lookup still has
        // something bound.
        Apply(program, blit.Material, null, source ?? Texture2D.WhiteTexture, Matrix4x4.Identity);
        _gl.BindVertexArray(_blitArray);
        // The quad's vertices carry no normal, so the shader input gets this constant instead.
        _gl.VertexAttrib3(ShaderGlsl.NormalLocation, 0f, 0f, -1f);
        _gl.DrawElements(PrimitiveType.Triangles, 6, DrawElementsType.UnsignedShort, null);
        _gl.BindVertexArray(0);
        _batching.CountDraw(blit.Material, blit.Pass, 4, 6);
        SetViewProjection(in view, in projection);
    }

    /// <summary>Sends the open batch to the GPU as one draw call.</summary>
    private void Flush()
    {
        // The draw uses whatever program, uniforms and render state are bound at this moment.
        // Callers therefore flush before they change any of these, not after.
        int vertexCount = _batching.PendingVertices;
        int indexCount = _batching.PendingIndices;
        if (!_batching.IsOpen || indexCount == 0)
        {
            _batching.Flush();
            return;
        }

        // The vertex array comes first: the element buffer binding made further down is stored in
        // the vertex array that is bound.
        _gl.BindVertexArray(_batchArray);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _batchVertexBuffer);

        // Written in place: allocating a fresh store before every draw costs more than the write itself (about
        // 2 ms a frame for 2,000 sprites on a software rasteriser), and a driver keeps what a pending draw reads
        // apart from what is written after it. The store grows with the batch's arrays (one geometry may be larger).
        if (_batchVertexStore < _batchVertices.Length)
        {
            _batchVertexStore = _batchVertices.Length;
            // A null pointer allocates the store without filling it; the contents follow in the
            // partial write below.
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_batchVertexStore * sizeof(DrawVertex)), null, BufferUsageARB.StreamDraw);
        }

        fixed (DrawVertex* vertices = _batchVertices)
        {
            // Just the pending part of the array is sent, so a batch of one quad uploads 4
            // vertices however large the array is.
            _gl.BufferSubData(BufferTargetARB.ArrayBuffer, 0, (nuint)(vertexCount * sizeof(DrawVertex)), vertices);
        }

        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _batchIndexBuffer);
        if (_batchIndexStore < _batchIndices.Length)
        {
            _batchIndexStore = _batchIndices.Length;
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(_batchIndexStore * sizeof(ushort)), null, BufferUsageARB.StreamDraw);
        }

        fixed (ushort* indices = _batchIndices)
        {
            _gl.BufferSubData(BufferTargetARB.ElementArrayBuffer, 0, (nuint)(indexCount * sizeof(ushort)), indices);
        }

        _gl.VertexAttrib3(ShaderGlsl.NormalLocation, 0f, 0f, -1f);
        _gl.DrawElements(PrimitiveType.Triangles, (uint)indexCount, DrawElementsType.UnsignedShort, null);
        _gl.BindVertexArray(0);
        // Counts the draw call and zeroes the pending counts, so the next draw writes from the
        // start of the arrays again.
        _batching.Flush();
    }

    /// <summary>Makes the batch take these draws, flushing first when what they draw with differs or there is no room.</summary>
    private bool OpenBatch(Material material, int pass, MaterialPropertyBlock? block, Texture? texture, in RenderStateOverride stateOverride, int vertices, int indices)
    {
        // A joining draw needs no new program set-up, even when it has to flush for room. A batch
        // of the initial size holds 16384 vertices, or 4096 quads; the next matching quad flushes
        // those and continues under the same set-up.
        bool joins = _batching.Joins(material, pass, block, texture, in stateOverride, _globals, vertices, indices, out bool flushFirst, out bool grew);
        if (grew)
        {
            Flush();
            // Joins has already raised the capacities, so the arrays must follow before the caller
            // writes into them. The GL stores catch up at the next flush.
            Array.Resize(ref _batchVertices, Math.Max(_batching.VertexCapacity, _batchVertices.Length));
            Array.Resize(ref _batchIndices, Math.Max(_batching.IndexCapacity, _batchIndices.Length));
        }

        if (joins)
        {
            if (flushFirst)
            {
                Flush();
            }

            return true;
        }

        Flush();
        // Closed before Prepare can fail: otherwise a later draw matching the old key would join a
        // batch whose program is no longer prepared.
        _batching.Close();
        var program = Prepare(material, pass, stateOverride);
        if (program == null)
        {
            return false;
        }

        // The object matrix is the identity because draws with different transforms share a batch;
        // their vertices must arrive already transformed.
        Apply(program, material, block, texture, Matrix4x4.Identity);
        // Opening records the version counters of the material, block and globals, so a later
        // change to any of them ends the batch.
        _batching.Open(material, pass, block, texture, in stateOverride, _globals);
        return true;
    }

    /// <summary>The program of a material's pass variant with its render state applied; null when there is none to draw with.</summary>
    private GlProgram? Prepare(Material material, int pass, in RenderStateOverride stateOverride)
    {
        var shader = material.Shader;
        if ((uint)pass >= (uint)shader.PassCount)
        {
            if (_warnedPasses.Add(shader))
            {
                EngineLog.LogError($"GlBackend: shader '{shader.Name}' has {shader.PassCount} passes, not pass {pass}");
            }

            return null;
        }

        // The material and the current globals together select the variant, so the same pass can
        // yield different programs from one draw to the next.
        var shaderPass = shader.GetPass(pass);
        var program = Program(shaderPass, material.Variant(pass, _globals));
        if (program == null)
        {
            return null;
        }

        var state = stateOverride.Apply(shaderPass.State);

        // A screen-space view draws over every camera's picture in submission order: the depth cameras left is ignored.
        if (_inView && _view.Camera == null && _targets.IsViewSurface)
        {
            state = state with { DepthTest = CompareFunction.Always, DepthWrite = false };
        }

        // Nothing has written depth since the target's depth was cleared: a less-or-equal test passes everywhere, so
        // it is left off (same picture, no depth reads for the sprites of a 2D scene).
        if (!_depthWritten && !state.DepthWrite && state.DepthTest == CompareFunction.LessEqual)
        {
            // With depth writes off as well, this makes ApplyState switch the depth test off
            // altogether.
            state = state with { DepthTest = CompareFunction.Always };
        }

        // Set when the state is prepared, whether or not a pixel ends up written. That errs on the
        // careful side: later less-or-equal tests are kept.
        if (state.DepthWrite)
        {
            _depthWritten = true;
        }

        ApplyState(in state);
        return program;
    }

    private void ApplyState(in RenderState state)
    {
        // Compared by value, so equal states from different passes cost no GL calls. This holds
        // just as long as code that changes the same GL settings elsewhere also resets the field.
        if (_appliedState is { } applied && applied == state)
        {
            return;
        }

        if (state.Blends)
        {
            _gl.Enable(EnableCap.Blend);
            _gl.BlendEquation(BlendEquationModeEXT.FuncAdd);
            _gl.BlendFunc(Factor(state.SourceBlend), Factor(state.DestinationBlend));
        }
        else
        {
            _gl.Disable(EnableCap.Blend);
        }

        // GL writes no depth while the depth test is disabled, so a state that passes everywhere
        // but writes depth must keep the test on.
        if (state.DepthTest == CompareFunction.Always && !state.DepthWrite)
        {
            _gl.Disable(EnableCap.DepthTest);
        }
        else
        {
            _gl.Enable(EnableCap.DepthTest);
            // LessEqual and any value not listed end in the default arm.
            _gl.DepthFunc(state.DepthTest switch
            {
                CompareFunction.Never => DepthFunction.Never,
                CompareFunction.Less => DepthFunction.Less,
                CompareFunction.Equal => DepthFunction.Equal,
                CompareFunction.Greater => DepthFunction.Greater,
                CompareFunction.NotEqual => DepthFunction.Notequal,
                CompareFunction.GreaterEqual => DepthFunction.Gequal,
                CompareFunction.Always => DepthFunction.Always,
                _ => DepthFunction.Lequal,
            });
        }

        _gl.DepthMask(state.DepthWrite);
        if (state.Cull == CullMode.Off)
        {
            _gl.Disable(EnableCap.CullFace);
        }
        else
        {
            _gl.Enable(EnableCap.CullFace);
            // Every mode other than Off and Front culls back faces; counter-clockwise triangles
            // count as front.
            _gl.CullFace(state.Cull == CullMode.Front ? TriangleFace.Front : TriangleFace.Back);
            _gl.FrontFace(FrontFaceDirection.Ccw);
        }

        _gl.ColorMask(true, true, true, true);
        _appliedState = state;
    }

    /// <summary>
    /// The last arm takes OneMinusDstAlpha and any value not listed.
    /// </summary>
    private static BlendingFactor Factor(BlendFactor factor) => factor switch
    {
        BlendFactor.Zero => BlendingFactor.Zero,
        BlendFactor.One => BlendingFactor.One,
        BlendFactor.SrcColor => BlendingFactor.SrcColor,
        BlendFactor.OneMinusSrcColor => BlendingFactor.OneMinusSrcColor,
        BlendFactor.SrcAlpha => BlendingFactor.SrcAlpha,
        BlendFactor.OneMinusSrcAlpha => BlendingFactor.OneMinusSrcAlpha,
        BlendFactor.DstColor => BlendingFactor.DstColor,
        BlendFactor.OneMinusDstColor => BlendingFactor.OneMinusDstColor,
        BlendFactor.DstAlpha => BlendingFactor.DstAlpha,
        _ => BlendingFactor.OneMinusDstAlpha,
    };

    /// <summary>The view's area of the screen copied into a texture of its own, for a blit that reads the screen.</summary>
    private Texture CopyViewSurface()
    {
        // A texture needs at least one pixel each way, even for an empty viewport.
        int width = Math.Max(1, _view.ViewportWidth);
        int height = Math.Max(1, _view.ViewportHeight);
        // The copy is kept between blits and replaced when the view's size changes. The returned
        // texture is therefore shared: the next call overwrites its contents.
        if (_screenCopy == null || _screenCopy.Width != width || _screenCopy.Height != height || _screenCopy.IsDestroyed)
        {
            if (_screenCopy != null)
            {
                EngineObject.DestroyImmediate(_screenCopy);
            }

            _screenCopy = new RenderTexture(width, height, 0) { Name = "ScreenCopy", FilterMode = FilterMode.Bilinear };
        }

        var copy = RenderTarget(_screenCopy);
        // Framebuffer 0 is the window's own, read when the view has no target texture.
        uint from = 0;
        if (_view.Target != null)
        {
            var surface = RenderTarget(_view.Target);
            // Resolved first, so that the framebuffer read below holds what has been drawn to the
            // target so far.
            Resolve(surface);
            from = surface.FramebufferId;
        }

        _gl.BindFramebuffer(FramebufferTarget.ReadFramebuffer, from);
        _gl.BindFramebuffer(FramebufferTarget.DrawFramebuffer, copy.FramebufferId);
        // The scissor test also clips framebuffer blits, and would cut the copy to a rectangle
        // meant for another target.
        _gl.Disable(EnableCap.ScissorTest);
        // The view's rectangle moves to the copy's origin: a 640 by 360 view at (100, 50) is read
        // from (100, 50) to (740, 410) and written from (0, 0) to (640, 360).
        _gl.BlitFramebuffer(
            _view.ViewportX, _view.ViewportY, _view.ViewportX + width, _view.ViewportY + height,
            0, 0, width, height, ClearBufferMask.ColorBufferBit, BlitFramebufferFilter.Nearest);
        // The copy has changed the read and draw framebuffers, so the targets of the view are
        // bound again for the draws that follow.
        RebindTargets();
        return _screenCopy;
    }

    private RenderTexture? _screenCopy;

    private GlMesh MeshBuffers(Mesh mesh)
    {
        // The GL names are made once per mesh and kept; a changed mesh refills the same buffers.
        if (!_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GlMesh { VertexArray = _gl.GenVertexArray(), VertexBuffer = _gl.GenBuffer(), IndexBuffer = _gl.GenBuffer() };
            _meshes.Add(mesh, gpu);
        }

        if (gpu.Version != mesh.Version)
        {
            UploadMesh(mesh, gpu);
        }

        return gpu;
    }

    private void UploadMesh(Mesh mesh, GlMesh gpu)
    {
        var positions = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        var colors = mesh.ColorSpan;
        var vertices = new MeshVertex[positions.Length];
        // Each attribute is checked per vertex, so a list that is missing or too short is filled
        // up: with 24 positions and 10 normals, vertices 10 to 23 get the normal (0, 0, -1).
        // Texture coordinates fall back to zero and colours to opaque white.
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] = new MeshVertex
            {
                Position = positions[i],
                Normal = normals.Length > i ? normals[i] : new Vector3(0f, 0f, -1f),
                TexCoord = uvs.Length > i ? uvs[i] : Vector2.Zero,
                Color = colors.Length > i ? colors[i] : new Color32(255, 255, 255, 255),
            };
        }

        // All submeshes share one index buffer, laid end to end. Submeshes of 36 and 12 indices
        // start at 0 and 36, for a total of 48.
        int total = 0;
        gpu.SubMeshStart = new int[mesh.SubMeshCount];
        gpu.SubMeshCount = new int[mesh.SubMeshCount];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            gpu.SubMeshStart[s] = total;
            gpu.SubMeshCount[s] = mesh.SubMeshIndices(s).Length;
            total += gpu.SubMeshCount[s];
        }

        uint[] indices = new uint[total];
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var sub = mesh.SubMeshIndices(s);
            for (int i = 0; i < sub.Length; i++)
            {
                indices[gpu.SubMeshStart[s] + i] = (uint)sub[i];
            }
        }

        // Bound before the buffers, so that this vertex array records the element buffer and the
        // attribute layout; DrawMesh then has to bind nothing else.
        _gl.BindVertexArray(gpu.VertexArray);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, gpu.VertexBuffer);
        fixed (MeshVertex* data = vertices)
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(vertices.Length * sizeof(MeshVertex)), data, BufferUsageARB.DynamicDraw);
        }

        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, gpu.IndexBuffer);
        fixed (uint* data = indices)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(uint)), data, BufferUsageARB.DynamicDraw);
        }

        uint stride = (uint)sizeof(MeshVertex);
        // Offsets follow the fields of MeshVertex: 12 bytes of position, 12 of normal and 8 of
        // texture coordinate put the colour at 32. Colour bytes are normalised, so 255 reads as 1
        // in the shader.
        Attribute(ShaderGlsl.PositionLocation, 3, VertexAttribPointerType.Float, false, stride, 0);
        Attribute(ShaderGlsl.NormalLocation, 3, VertexAttribPointerType.Float, false, stride, 12);
        Attribute(ShaderGlsl.TexCoordLocation, 2, VertexAttribPointerType.Float, false, stride, 24);
        Attribute(ShaderGlsl.ColorLocation, 4, VertexAttribPointerType.UnsignedByte, true, stride, 32);
        _gl.BindVertexArray(0);
        gpu.HasColors = true;
        // Stored last, as the mark that the buffers now match this version of the mesh.
        gpu.Version = mesh.Version;
    }

    /// <summary>Describes <see cref="DrawVertex"/> to the bound vertex array: position, texture coordinate, colour.</summary>
    private void DrawVertexLayout()
    {
        // The offsets assume 12 bytes of position, then 8 of texture coordinate, then the colour
        // at 20. There is no normal, which is why Flush and Blit set a constant one.
        uint stride = (uint)sizeof(DrawVertex);
        Attribute(ShaderGlsl.PositionLocation, 3, VertexAttribPointerType.Float, false, stride, 0);
        Attribute(ShaderGlsl.TexCoordLocation, 2, VertexAttribPointerType.Float, false, stride, 12);
        Attribute(ShaderGlsl.ColorLocation, 4, VertexAttribPointerType.UnsignedByte, true, stride, 20);
    }

    private void Attribute(int location, int size, VertexAttribPointerType type, bool normalized, uint stride, int offset)
    {
        // Both calls act on the bound vertex array, and the pointer refers to the buffer bound to
        // ArrayBuffer at this moment, so the caller must bind both first.
        _gl.EnableVertexAttribArray((uint)location);
        _gl.VertexAttribPointer((uint)location, size, type, normalized, stride, (void*)offset);
    }

    private void ReleaseMeshes(bool all)
    {
        if (_meshes.Count == 0)
        {
            return;
        }

        // Destroyed meshes are noted during the loop and dropped from the dictionary after it, so
        // it does not change while being enumerated.
        List<Mesh>? gone = null;
        foreach (var (mesh, gpu) in _meshes)
        {
            if (all || mesh.IsDestroyed)
            {
                _gl.DeleteVertexArray(gpu.VertexArray);
                _gl.DeleteBuffer(gpu.VertexBuffer);
                _gl.DeleteBuffer(gpu.IndexBuffer);
                (gone ??= []).Add(mesh);
            }
        }

        if (gone != null)
        {
            foreach (var mesh in gone)
            {
                _meshes.Remove(mesh);
            }
        }
    }

    private void CreateBatch()
    {
        _batchArray = _gl.GenVertexArray();
        _batchVertexBuffer = _gl.GenBuffer();
        _batchIndexBuffer = _gl.GenBuffer();
        _gl.BindVertexArray(_batchArray);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _batchVertexBuffer);
        _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(_batchVertices.Length * sizeof(DrawVertex)), null, BufferUsageARB.StreamDraw);
        // Flush compares this size with the array's length and reallocates once the array has
        // outgrown it.
        _batchVertexStore = _batchVertices.Length;
        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _batchIndexBuffer);
        _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(_batchIndices.Length * sizeof(ushort)), null, BufferUsageARB.StreamDraw);
        _batchIndexStore = _batchIndices.Length;
        // Runs while the batch's vertex array and vertex buffer are still bound, as the layout is
        // recorded against them.
        DrawVertexLayout();
        _gl.BindVertexArray(0);
    }

    private void CreateBlitQuad()
    {
        _blitArray = _gl.GenVertexArray();
        _blitVertexBuffer = _gl.GenBuffer();
        _blitIndexBuffer = _gl.GenBuffer();
        var white = new Color32(255, 255, 255, 255);
        // The corners span clip space from -1 to 1, so under the identity matrices Blit sets, the
        // quad covers the whole viewport and maps the source onto it once.
        DrawVertex[] vertices =
        [
            new(new Vector3(-1f, -1f, 0f), new Vector2(0f, 0f), white),
            new(new Vector3(1f, -1f, 0f), new Vector2(1f, 0f), white),
            new(new Vector3(1f, 1f, 0f), new Vector2(1f, 1f), white),
            new(new Vector3(-1f, 1f, 0f), new Vector2(0f, 1f), white),
        ];
        ushort[] indices = [0, 1, 2, 0, 2, 3];
        _gl.BindVertexArray(_blitArray);
        _gl.BindBuffer(BufferTargetARB.ArrayBuffer, _blitVertexBuffer);
        fixed (DrawVertex* data = vertices)
        {
            _gl.BufferData(BufferTargetARB.ArrayBuffer, (nuint)(vertices.Length * sizeof(DrawVertex)), data, BufferUsageARB.StaticDraw);
        }

        _gl.BindBuffer(BufferTargetARB.ElementArrayBuffer, _blitIndexBuffer);
        fixed (ushort* data = indices)
        {
            _gl.BufferData(BufferTargetARB.ElementArrayBuffer, (nuint)(indices.Length * sizeof(ushort)), data, BufferUsageARB.StaticDraw);
        }

        DrawVertexLayout();
        _gl.BindVertexArray(0);
    }

    private void ReleaseBatch()
    {
        _gl.DeleteVertexArray(_batchArray);
        _gl.DeleteBuffer(_batchVertexBuffer);
        _gl.DeleteBuffer(_batchIndexBuffer);
        _gl.DeleteVertexArray(_blitArray);
        _gl.DeleteBuffer(_blitVertexBuffer);
        _gl.DeleteBuffer(_blitIndexBuffer);
        // Null as long as no blit has read the screen.
        if (_screenCopy != null)
        {
            EngineObject.DestroyImmediate(_screenCopy);
        }
    }

    /// <summary>
    /// UploadMesh gives GL fixed byte offsets into this struct, so the order and size of its fields
    /// must change together with them.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct MeshVertex
    {
        public Vector3 Position;
        public Vector3 Normal;
        public Vector2 TexCoord;
        public Color32 Color;
    }
}
