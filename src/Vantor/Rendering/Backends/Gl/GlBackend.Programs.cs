/*
 * Compiles shader variants into GL programs on demand and feeds them their uniforms, textures and
 * matrices. Program and KernelProgram cache by pass or kernel plus variant, and on a miss go
 * through CompileStage and Link, which ends in Introspect to record uniform locations and assign
 * units. Apply then makes a program current and uploads what its stamps and versions show as
 * stale. Property values are looked up in the block, then the material, then the globals. The
 * current program and the texture of each unit are remembered to avoid repeated GL calls, so code
 * that changes either behind this cache must reset it.
 */
using System.Numerics;
using Silk.NET.OpenGL;

namespace Vantor.Rendering;

public sealed unsafe partial class GlBackend
{
    private const int MaxTextureUnits = 16;
    private static readonly int MainTextureId = Shader.PropertyToID("_MainTex");

    /// <summary>
    /// A null value is a remembered failure: the key is present, so the variant is neither compiled
    /// nor logged again.
    /// </summary>
    private readonly Dictionary<(ShaderPass Pass, uint Variant), GlProgram?> _programs = [];
    private readonly Dictionary<(ComputeKernel Kernel, uint Variant), GlProgram?> _kernels = [];
    /// <summary>
    /// Holds the GL texture name last bound to each unit by BindSampler, with 0 standing for
    /// nothing remembered.
    /// </summary>
    private readonly uint[] _boundUnits = new uint[MaxTextureUnits];
    private GlProgram? _program;

    public void OnGlobalChanged(int id)
    {
        // Programs compare the globals' version when they are next used.
    }

    public void OnGlobalKeyword(string keyword, bool enabled)
    {
        // Materials choose their variant again when a global keyword changed.
    }

    /// <summary>The program of one variant of a pass, compiled and linked on first use; null (logged once) when it does not compile.</summary>
    private GlProgram? Program(ShaderPass pass, uint variant)
    {
        if (_programs.TryGetValue((pass, variant), out var program))
        {
            return program;
        }

        string what = $"shader '{pass.Owner.Name}' pass '{pass.Name}'{VariantText(pass.Keywords, variant)}";
        uint vertex = CompileStage(ShaderType.VertexShader, ShaderGlsl.Vertex(pass, variant), what);
        // A failed vertex stage skips the fragment stage, and a zero fragment in turn skips
        // linking, so only the first failure is reported.
        uint fragment = vertex == 0 ? 0 : CompileStage(ShaderType.FragmentShader, ShaderGlsl.Fragment(pass, variant), what);
        program = fragment == 0 ? null : Link(what, vertex, fragment);
        if (vertex != 0)
        {
            // Stage objects are no longer needed once linking was tried. GL keeps one that is
            // still attached to a program until that program is deleted, so this is correct after
            // success and failure alike.
            _gl.DeleteShader(vertex);
        }

        if (fragment != 0)
        {
            _gl.DeleteShader(fragment);
        }

        if (program != null)
        {
            // Apply uses the owner to find property defaults. It is set here because Link knows
            // nothing of the pass.
            program.Shader = pass.Owner;
        }

        _programs.Add((pass, variant), program);
        return program;
    }

    /// <summary>
    /// Works like Program but with a single stage, and the keywords come from the kernel's owner.
    /// Passing 0 as the second shader tells Link there is nothing more to attach.
    /// </summary>
    private GlProgram? KernelProgram(ComputeKernel kernel, uint variant)
    {
        if (_kernels.TryGetValue((kernel, variant), out var program))
        {
            return program;
        }

        string what = $"compute shader '{kernel.Owner.Name}' kernel '{kernel.Name}'{VariantText(kernel.Owner.Keywords, variant)}";
        uint stage = CompileStage(ShaderType.ComputeShader, ShaderGlsl.Kernel(kernel, variant), what);
        program = stage == 0 ? null : Link(what, stage, 0);
        if (stage != 0)
        {
            _gl.DeleteShader(stage);
        }

        _kernels.Add((kernel, variant), program);
        return program;
    }

    /// <summary>
    /// Bit i of the variant stands for keywords[i]. With keywords A, B, C and variant 5 (binary
    /// 101) the result is " with A C"; with no bit set it is empty.
    /// </summary>
    private static string VariantText(IReadOnlyList<string> keywords, uint variant)
    {
        var on = new List<string>();
        for (int i = 0; i < keywords.Count; i++)
        {
            if ((variant & (1u << i)) != 0)
            {
                on.Add(keywords[i]);
            }
        }

        return on.Count == 0 ? "" : " with " + string.Join(' ', on);
    }

    /// <summary>
    /// Returns the shader object, which the caller must delete, or 0 after logging the driver's
    /// message. The failed object is deleted here, so callers have nothing to clean up on 0.
    /// </summary>
    private uint CompileStage(ShaderType type, string source, string what)
    {
        uint shader = _gl.CreateShader(type);
        _gl.ShaderSource(shader, source);
        _gl.CompileShader(shader);
        _gl.GetShader(shader, ShaderParameterName.CompileStatus, out int compiled);
        if (compiled != 0)
        {
            return shader;
        }

        EngineLog.LogError($"GlBackend: {what} did not compile ({type}): {_gl.GetShaderInfoLog(shader).Trim()}");
        _gl.DeleteShader(shader);
        return 0;
    }

    /// <summary>
    /// Returns a program that is already introspected, or null after logging. The stage objects
    /// stay the caller's to delete in both cases.
    /// </summary>
    private GlProgram? Link(string what, uint first, uint second)
    {
        uint id = _gl.CreateProgram();
        _gl.AttachShader(id, first);
        if (second != 0)
        {
            _gl.AttachShader(id, second);
        }

        _gl.LinkProgram(id);
        _gl.GetProgram(id, ProgramPropertyARB.LinkStatus, out int linked);
        if (linked == 0)
        {
            EngineLog.LogError($"GlBackend: {what} did not link: {_gl.GetProgramInfoLog(id).Trim()}");
            _gl.DeleteProgram(id);
            return null;
        }

        var program = new GlProgram { Id = id };
        Introspect(program);
        return program;
    }

    /// <summary>Finds the program's engine uniforms and property uniforms, and gives each sampler and image a unit of its own.</summary>
    private void Introspect(GlProgram program)
    {
        uint id = program.Id;
        // Uniform1 writes to the current program, so this one must be current before units are
        // assigned below. Clearing _program makes the next Apply call UseProgram again instead of
        // relying on an outdated record.
        _gl.UseProgram(id);
        _program = null;
        _gl.GetProgram(id, ProgramPropertyARB.ActiveUniforms, out int count);
        var uniforms = new List<GlUniform>();
        var names = new List<string>();
        int samplerUnit = 0;
        int imageUnit = 0;
        for (uint i = 0; i < count; i++)
        {
            string name = _gl.GetActiveUniform(id, i, out int size, out var uniformType);
            int location = _gl.GetUniformLocation(id, name);
            // GL lists some active uniforms that have no location, such as members of uniform
            // blocks; they cannot be set one by one.
            if (location < 0)
            {
                continue;
            }

            var type = (GLEnum)uniformType;
            switch (name)
            {
                case "vt_ObjectToWorld":
                    program.ObjectToWorld = location;
                    // Inside the switch, continue moves on to the next uniform, which keeps engine
                    // uniforms out of the property list built below.
                    continue;
                case "vt_WorldToObject":
                    program.WorldToObject = location;
                    continue;
                case "vt_MatrixV":
                    program.MatrixV = location;
                    continue;
                case "vt_MatrixP":
                    program.MatrixP = location;
                    continue;
                case "vt_MatrixVP":
                    program.MatrixVP = location;
                    continue;
                case "vt_Time":
                    program.Time = location;
                    continue;
                case "vt_ScreenParams":
                    program.ScreenParams = location;
                    continue;
                case "vt_CameraPosition":
                    program.CameraPosition = location;
                    continue;
            }

            // Unit -1 marks a plain value, which Apply uploads rather than binds.
            // TexelSizeLocation -1 means no size vector goes with it.
            var uniform = new GlUniform { PropertyId = Shader.PropertyToID(name), Location = location, Type = type, Unit = -1, TexelSizeLocation = -1 };
            if (IsSampler(type))
            {
                // Samplers and images count separately because GL has separate texture and image
                // units: two samplers and one image get texture units 0 and 1 and image unit 0.
                // The assignment is stored in the program, so it is made only once.
                uniform.Unit = samplerUnit++;
                _gl.Uniform1(location, uniform.Unit);
            }
            else if (IsImage(type))
            {
                uniform.Unit = imageUnit++;
                _gl.Uniform1(location, uniform.Unit);
            }

            uniforms.Add(uniform);
            names.Add(name);
        }

        // A sampler's "_TexelSize" vector is the engine's to fill, not a property's.
        for (int i = 0; i < uniforms.Count; i++)
        {
            if (uniforms[i].Unit >= 0 && IsSampler(uniforms[i].Type))
            {
                // Matching runs after all uniforms are collected, since GL may list the size
                // vector before or after its sampler.
                int texel = names.IndexOf(names[i] + "_TexelSize");
                if (texel >= 0)
                {
                    var uniform = uniforms[i];
                    uniform.TexelSizeLocation = uniforms[texel].Location;
                    uniforms[i] = uniform;
                }
            }
        }

        var kept = new List<GlUniform>();
        for (int i = 0; i < uniforms.Count; i++)
        {
            bool isTexelSize = names[i].EndsWith("_TexelSize", StringComparison.Ordinal) &&
                               names.Contains(names[i][..^"_TexelSize".Length]);
            // "_MainTex_TexelSize" is dropped when "_MainTex" is also present, so that UploadValue
            // does not overwrite what BindSampler writes. Without such a partner the name stays an
            // ordinary property.
            if (!isTexelSize)
            {
                kept.Add(uniforms[i]);
            }
        }

        program.Uniforms = [.. kept];
        if (Capabilities.SupportsCompute)
        {
            IntrospectStorageBlocks(program);
        }

        // Units from MaxTextureUnits upward are skipped by BindSampler, so the surplus samplers
        // get no texture of their own. The program is still used.
        if (samplerUnit > MaxTextureUnits)
        {
            EngineLog.LogError($"GlBackend: a program uses {samplerUnit} textures; only {MaxTextureUnits} are bound");
        }
    }

    private void IntrospectStorageBlocks(GlProgram program)
    {
        _gl.GetProgramInterface(program.Id, ProgramInterface.ShaderStorageBlock, ProgramInterfacePName.ActiveResources, out int count);
        if (count == 0)
        {
            return;
        }

        var blocks = new (int PropertyId, uint Binding)[count];
        for (uint i = 0; i < count; i++)
        {
            _gl.GetProgramResourceName(program.Id, ProgramInterface.ShaderStorageBlock, i, 256, out uint length, out string name);
            // Block i is tied to binding point i, and the pair of property id and binding is kept
            // so that a buffer can be matched to its block by property.
            _gl.ShaderStorageBlockBinding(program.Id, i, i);
            blocks[i] = (Shader.PropertyToID(name), i);
        }

        program.StorageBlocks = blocks;
    }

    private static bool IsSampler(GLEnum type) => type is GLEnum.Sampler2D or GLEnum.Sampler2DShadow;

    private static bool IsImage(GLEnum type) => type is GLEnum.Image2D;

    /// <summary>
    /// Uses the program and brings its uniforms up to date: the engine's matrices and frame values, then every property
    /// uniform from the block, the material, the globals or the shader's default (skipped when none of them changed),
    /// and binds its textures, <paramref name="mainTexture"/> in place of "_MainTex" when given.
    /// </summary>
    private void Apply(GlProgram program, Material material, MaterialPropertyBlock? block, Texture? mainTexture, in Matrix4x4 objectToWorld)
    {
        if (!ReferenceEquals(_program, program))
        {
            _gl.UseProgram(program.Id);
            _program = program;
        }

        // Uniform values belong to each GL program, so each one carries its own stamp and catches
        // up when it is next applied after the matrices changed.
        if (program.MatricesStamp != _matricesStamp)
        {
            UniformMatrix(program.MatrixV, in _viewMatrix);
            UniformMatrix(program.MatrixP, in _projection);
            UniformMatrix(program.MatrixVP, in _viewProjection);
            if (program.CameraPosition >= 0)
            {
                // The camera's world position is the translation of the inverted view matrix; a
                // view that cannot be inverted gives the origin.
                var camera = Matrix4x4.Invert(_viewMatrix, out var inverse) ? inverse.Translation : Vector3.Zero;
                _gl.Uniform3(program.CameraPosition, camera.X, camera.Y, camera.Z);
            }

            program.MatricesStamp = _matricesStamp;
        }

        if (program.FrameStamp != _frameStamp)
        {
            if (program.Time >= 0)
            {
                float time = (float)Vantor.Time.ScaledTime;
                // The shader receives scaled time, its sine, its cosine and the frame's delta
                // time, in that order.
                _gl.Uniform4(program.Time, time, MathF.Sin(time), MathF.Cos(time), Vantor.Time.DeltaTime);
            }

            program.FrameStamp = _frameStamp;
        }

        // Sent on each call because no stamp covers the target size. An 800 by 400 target gives
        // (800, 400, 0.00125, 0.0025), and the minimum of 1 prevents division by zero.
        if (program.ScreenParams >= 0)
        {
            float width = Math.Max(1, _targetWidth);
            float height = Math.Max(1, _targetHeight);
            _gl.Uniform4(program.ScreenParams, width, height, 1f / width, 1f / height);
        }

        UniformMatrix(program.ObjectToWorld, in objectToWorld);
        if (program.WorldToObject >= 0)
        {
            var inverse = Matrix4x4.Invert(objectToWorld, out var worldToObject) ? worldToObject : Matrix4x4.Identity;
            UniformMatrix(program.WorldToObject, in inverse);
        }

        var blockProperties = block?.Properties;
        // With no block the version is -1, so two calls in a row without one compare as equal.
        int blockVersion = blockProperties?.Version ?? -1;
        // Identity and version are both compared: another material may have the same version
        // number, and the same material may have been edited since. The last values are kept per
        // program, because another program's uploads do not affect this one's uniforms.
        bool valuesChanged = !ReferenceEquals(program.LastMaterial, material) || program.LastMaterialVersion != material.ValueVersion ||
                             !ReferenceEquals(program.LastBlock, block) || program.LastBlockVersion != blockVersion ||
                             program.LastGlobalsVersion != _globals.Properties.Version ||
                             !ReferenceEquals(program.LastMainTexture, mainTexture);
        var shader = program.Shader;
        var uniforms = program.Uniforms;
        for (int i = 0; i < uniforms.Length; i++)
        {
            ref readonly var uniform = ref uniforms[i];
            if (uniform.Unit >= 0)
            {
                // Textures are resolved on each call even when no value changed, because texture
                // units are shared by all programs and another draw may have rebound them.
                var texture = uniform.PropertyId == MainTextureId && mainTexture != null ? mainTexture : ResolveTexture(uniform.PropertyId, blockProperties, material.Properties);
                BindSampler(uniform, texture, shader);
                continue;
            }

            if (valuesChanged)
            {
                UploadValue(in uniform, blockProperties, material.Properties, shader);
            }
        }

        program.LastMaterial = material;
        program.LastMaterialVersion = material.ValueVersion;
        program.LastBlock = block;
        program.LastBlockVersion = blockVersion;
        program.LastGlobalsVersion = _globals.Properties.Version;
        program.LastMainTexture = mainTexture;
    }

    /// <summary>
    /// An entry that exists but holds null does not end the search; the next source is tried. A
    /// null result makes BindSampler choose the default texture.
    /// </summary>
    private Texture? ResolveTexture(int id, ShaderPropertySet? block, ShaderPropertySet? material)
    {
        if (block != null && block.TryGetTexture(id, out var fromBlock) && fromBlock != null)
        {
            return fromBlock;
        }

        if (material != null && material.TryGetTexture(id, out var fromMaterial) && fromMaterial != null)
        {
            return fromMaterial;
        }

        return _globals.Properties.TryGetTexture(id, out var global) ? global : null;
    }

    private void BindSampler(in GlUniform uniform, Texture? texture, ShaderDefinition? shader)
    {
        uint id;
        float width = 1f;
        float height = 1f;
        if (texture != null && !texture.IsDestroyed)
        {
            id = SampledTexture(texture);
            width = texture.Width;
            height = texture.Height;
        }
        else
        {
            // A missing or destroyed texture is replaced by the one the shader property names as
            // its default, or "white" when there is none. Its size is then reported as 1 by 1.
            id = DefaultTexture(shader?.FindProperty(uniform.PropertyId)?.DefaultTexture ?? "white");
        }

        // The bind is skipped when the unit already holds this texture. The unit test must come
        // first, as it also guards the array index.
        if (uniform.Unit < MaxTextureUnits && _boundUnits[uniform.Unit] != id)
        {
            _gl.ActiveTexture(TextureUnit.Texture0 + uniform.Unit);
            _gl.BindTexture(TextureTarget.Texture2D, id);
            _boundUnits[uniform.Unit] = id;
        }

        if (uniform.TexelSizeLocation >= 0)
        {
            // Reciprocal size comes first, then size: a 256 by 128 texture gives (0.00390625,
            // 0.0078125, 256, 128). It is a program uniform, so it is written even when the bind
            // was skipped.
            _gl.Uniform4(uniform.TexelSizeLocation, 1f / width, 1f / height, width, height);
        }
    }

    /// <summary>
    /// Writes one plain value to the current program, choosing the GL call by the uniform's
    /// declared type. Types without a case are not uploaded.
    /// </summary>
    private void UploadValue(in GlUniform uniform, ShaderPropertySet? block, ShaderPropertySet? own, ShaderDefinition? shader)
    {
        int id = uniform.PropertyId;
        switch (uniform.Type)
        {
            case GLEnum.Float:
                _gl.Uniform1(uniform.Location, ResolveFloat(id, block, own, shader));
                break;
            case GLEnum.Int:
                // Integers are stored as floats, and the cast drops the fraction: 2.9 becomes 2.
                _gl.Uniform1(uniform.Location, (int)ResolveFloat(id, block, own, shader));
                break;
            case GLEnum.FloatVec2:
                {
                    var value = ResolveVector(id, block, own, shader);
                    _gl.Uniform2(uniform.Location, value.X, value.Y);
                    break;
                }

            case GLEnum.FloatVec3:
                {
                    var value = ResolveVector(id, block, own, shader);
                    _gl.Uniform3(uniform.Location, value.X, value.Y, value.Z);
                    break;
                }

            case GLEnum.FloatVec4:
                {
                    var value = ResolveVector(id, block, own, shader);
                    _gl.Uniform4(uniform.Location, value.X, value.Y, value.Z, value.W);
                    break;
                }

            case GLEnum.FloatMat4:
                {
                    var value = ResolveMatrix(id, block, own);
                    UniformMatrix(uniform.Location, in value);
                    break;
                }
        }
    }

    /// <summary>
    /// The first source that has the id wins, even with a value of 0. The shader's declared
    /// default, whose X component carries a scalar, is used only when all three lack it, and 0 when
    /// the property is not declared.
    /// </summary>
    private float ResolveFloat(int id, ShaderPropertySet? block, ShaderPropertySet? own, ShaderDefinition? shader)
    {
        if (block != null && block.TryGetFloat(id, out float value))
        {
            return value;
        }

        if (own != null && own.TryGetFloat(id, out value))
        {
            return value;
        }

        if (_globals.Properties.TryGetFloat(id, out value))
        {
            return value;
        }

        return shader?.FindProperty(id)?.DefaultValue.X ?? 0f;
    }

    private Vector4 ResolveVector(int id, ShaderPropertySet? block, ShaderPropertySet? own, ShaderDefinition? shader)
    {
        if (block != null && block.TryGetVector(id, out var value))
        {
            return value;
        }

        if (own != null && own.TryGetVector(id, out value))
        {
            return value;
        }

        if (_globals.Properties.TryGetVector(id, out value))
        {
            return value;
        }

        return shader?.FindProperty(id)?.DefaultValue ?? Vector4.Zero;
    }

    /// <summary>
    /// Has no shader default to fall back on, so a matrix that is set nowhere becomes the identity.
    /// </summary>
    private Matrix4x4 ResolveMatrix(int id, ShaderPropertySet? block, ShaderPropertySet? own)
    {
        if (block != null && block.TryGetMatrix(id, out var value))
        {
            return value;
        }

        if (own != null && own.TryGetMatrix(id, out value))
        {
            return value;
        }

        return _globals.Properties.TryGetMatrix(id, out value) ? value : Matrix4x4.Identity;
    }

    // The engine's matrices are row-vector; GL reads this memory column by column, which is their column-vector form.
    private void UniformMatrix(int location, in Matrix4x4 matrix)
    {
        // A negative location means the program does not have this uniform, which lets callers
        // pass locations unchecked.
        if (location < 0)
        {
            return;
        }

        // A local copy has a fixed address on the stack, so its pointer can be taken without
        // pinning the caller's matrix.
        var copy = matrix;
        _gl.UniformMatrix4(location, 1, false, (float*)&copy);
    }

    /// <summary>
    /// Drops a texture name from the binding record so that the next BindSampler call on those
    /// units binds again. This matters once a texture is deleted, because GL may give the same name
    /// to a new one.
    /// </summary>
    private void ForgetUnit(uint texture)
    {
        for (int i = 0; i < _boundUnits.Length; i++)
        {
            if (_boundUnits[i] == texture)
            {
                _boundUnits[i] = 0;
            }
        }
    }

    private void ReleasePrograms()
    {
        foreach (var program in _programs.Values)
        {
            if (program != null)
            {
                _gl.DeleteProgram(program.Id);
            }
        }

        foreach (var program in _kernels.Values)
        {
            if (program != null)
            {
                _gl.DeleteProgram(program.Id);
            }
        }

        // Emptying the caches also forgets failed variants, so a later request compiles from the
        // start rather than returning a deleted program.
        _programs.Clear();
        _kernels.Clear();
    }
}
