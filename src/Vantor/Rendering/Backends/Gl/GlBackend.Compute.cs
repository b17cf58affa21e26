/*
 * Runs compute kernels through OpenGL and keeps a GPU copy of each compute buffer they use. A
 * dispatch flushes the open draw batch, binds the kernel's program, fills its uniforms, samplers,
 * images and storage blocks, then starts the groups and issues a barrier. Storage buffers are
 * created on first use and uploaded again when the buffer's version has moved on; ReadBuffer
 * brings the GPU contents back into the buffer's own array. ReleaseBuffers deletes the GL buffers
 * of destroyed objects, or of all of them.
 */
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

public sealed unsafe partial class GlBackend
{
    /// <summary>
    /// Version is the one of the data last uploaded, -1 for a GL buffer that has received nothing
    /// yet.
    /// </summary>
    private readonly Dictionary<ComputeBuffer, (uint Id, int Version)> _buffers = [];

    public void Dispatch(in ComputeDispatch dispatch)
    {
        // Draws still waiting in the batch were submitted before this dispatch, so they must reach
        // the GPU before the kernel runs.
        Flush();
        var shader = dispatch.Shader;
        var kernel = shader.GetKernel(dispatch.Kernel);
        var program = KernelProgram(kernel, shader.Variant(_globals));
        if (program == null)
        {
            return;
        }

        _gl.UseProgram(program.Id);
        // The kernel's program was bound without going through this field, so it must not go on
        // naming a draw program as the one in use.
        _program = null;
        // A negative location means the linked program has no such uniform.
        if (program.Time >= 0)
        {
            float time = (float)Time.ScaledTime;
            _gl.Uniform4(program.Time, time, MathF.Sin(time), MathF.Cos(time), Time.DeltaTime);
        }

        var parameters = shader.Parameters;
        foreach (ref readonly var uniform in program.Uniforms.AsSpan())
        {
            if (IsSampler(uniform.Type))
            {
                // A texture set on the kernel wins over a global one of the same property; images
                // below have no such fallback.
                BindSampler(uniform, shader.TextureOf(dispatch.Kernel, uniform.PropertyId) ?? _globals.Properties.TryGetTextureOrNull(uniform.PropertyId), null);
            }
            else if (IsImage(uniform.Type))
            {
                BindImage(shader, uniform, shader.TextureOf(dispatch.Kernel, uniform.PropertyId));
            }
            else
            {
                UploadValue(in uniform, null, parameters, null);
            }
        }

        foreach (var (propertyId, binding) in program.StorageBlocks)
        {
            var buffer = shader.BufferOf(dispatch.Kernel, propertyId);
            if (buffer == null || buffer.IsDestroyed)
            {
                EngineLog.LogError($"ComputeShader '{shader.Name}': kernel '{kernel.Name}' has no buffer for '{Shader.PropertyName(propertyId)}'; the dispatch is skipped");
                return;
            }

            _gl.BindBufferBase(BufferTargetARB.ShaderStorageBuffer, binding, StorageBuffer(buffer));
        }

        _gl.DispatchCompute((uint)dispatch.GroupsX, (uint)dispatch.GroupsY, (uint)dispatch.GroupsZ);

        // What the kernel wrote is read next by draws, samplers and buffer reads alike.
        _gl.MemoryBarrier(MemoryBarrierMask.AllBarrierBits);
    }

    public void ReadBuffer(ComputeBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        // A buffer no kernel has bound has no GPU copy, so its array already holds all there is.
        if (!_buffers.TryGetValue(buffer, out var gpu))
        {
            return;
        }

        Flush();
        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, gpu.Id);
        fixed (byte* data = buffer.Data)
        {
            _gl.GetBufferSubData(BufferTargetARB.ShaderStorageBuffer, 0, (nuint)buffer.Data.Length, data);
        }

        _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
    }

    private void BindImage(ComputeShader shader, in GlUniform uniform, Texture? texture)
    {
        // A null texture fails the pattern as well and is reported as "nothing".
        if (texture is not RenderTexture target || !target.EnableRandomWrite)
        {
            EngineLog.LogError($"ComputeShader '{shader.Name}': image '{Shader.PropertyName(uniform.PropertyId)}' needs a render texture with random write, not '{texture?.Name ?? "nothing"}'");
            return;
        }

        var gpu = RenderTarget(target);
        _gl.BindImageTexture((uint)uniform.Unit, gpu.TextureId, 0, false, 0, BufferAccessARB.ReadWrite, ColorFormat(target.Descriptor).Internal);
    }

    private uint StorageBuffer(ComputeBuffer buffer)
    {
        if (!_buffers.TryGetValue(buffer, out var gpu))
        {
            gpu = (_gl.GenBuffer(), -1);
        }

        // The whole store is replaced, but just when the versions differ: while the version stands
        // still, what kernels wrote on the GPU survives from one dispatch to the next.
        if (gpu.Version != buffer.Version)
        {
            _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, gpu.Id);
            fixed (byte* data = buffer.Data)
            {
                _gl.BufferData(BufferTargetARB.ShaderStorageBuffer, (nuint)buffer.Data.Length, data, BufferUsageARB.DynamicCopy);
            }

            _gl.BindBuffer(BufferTargetARB.ShaderStorageBuffer, 0);
            gpu.Version = buffer.Version;
        }

        // The entry is a tuple, copied out by the lookup, so a new id or version is lost unless it
        // is written back.
        _buffers[buffer] = gpu;
        return gpu.Id;
    }

    private void ReleaseBuffers(bool all)
    {
        if (_buffers.Count == 0)
        {
            return;
        }

        // Entries are gathered here and removed after the loop, which leaves the dictionary
        // unchanged while it is enumerated; the list is allocated on the first hit.
        List<ComputeBuffer>? gone = null;
        foreach (var (buffer, gpu) in _buffers)
        {
            if (all || buffer.IsDestroyed)
            {
                _gl.DeleteBuffer(gpu.Id);
                (gone ??= []).Add(buffer);
            }
        }

        if (gone != null)
        {
            foreach (var buffer in gone)
            {
                _buffers.Remove(buffer);
            }
        }
    }
}
