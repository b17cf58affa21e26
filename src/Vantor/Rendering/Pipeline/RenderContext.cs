using System.Numerics;
using System.Runtime.InteropServices;

namespace Vantor.Rendering;

/// <summary>
/// What passes draw with while one frame is drawn: the back end, the renderers the current camera sees, the frame's
/// temporary targets, the current targets and matrices, and the command-buffer executor. Passes call
/// <see cref="DrawRenderers(in CameraView, in DrawSettings, in DrawFilter, in RenderStateOverride)"/> and
/// <see cref="ExecuteCommandBuffer"/>; everything runs at once, in call order. Its lists are kept between frames, so
/// a frame allocates nothing once they have grown to size.
/// </summary>
public sealed class RenderContext
{
    private static readonly int CameraColorTextureId = Shader.PropertyToID("_CameraColorTexture");
    private static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    private static readonly int BlitScratchId = Shader.PropertyToID("_BlitCopy");

    private readonly TemporaryTargets _temporaries = new();
    private readonly HashSet<string> _computeWarned = new(StringComparer.Ordinal);
    private Renderer[] _visible = new Renderer[64];
    private DrawItem[] _items = new DrawItem[64];
    private readonly DrawItemSorter _sorter = new();
    private int _visibleCount;
    private int _cullNumber;
    private Matrix4x4 _cullMatrix;
    private CameraView _view;
    private RenderTargetSet _current;

    // False until targets were set in the view: BeginView binds the view surface without a call of its own.
    private bool _targetsBound;
    private Material? _copyMaterial;

    public RenderContext(IRenderBackend backend)
    {
        Backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    /// <summary>The context that drew the last frame (null before any), for immediate calls such as <see cref="Graphics.Blit"/>.</summary>
    public static RenderContext? Current { get; private set; }

    public IRenderBackend Backend { get; }

    public RenderProfiler Profiler { get; } = new();

    /// <summary>How many renderers the current camera sees.</summary>
    public int VisibleCount => _visibleCount;

    /// <summary>The view and projection matrices draws use now.</summary>
    public Matrix4x4 ViewMatrix { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 ProjectionMatrix { get; private set; } = Matrix4x4.Identity;

    /// <summary>The camera's colour texture while it draws into one (see <see cref="PassInput.Color"/>), else null.</summary>
    public RenderTexture? CameraColorTexture { get; private set; }

    /// <summary>How many temporary targets are held now.</summary>
    public int TemporaryTargetCount => _temporaries.HeldCount;

    internal ShaderGlobals Globals { get; private set; } = null!;

    internal Material CopyMaterial
    {
        get
        {
            if (!IsAlive(_copyMaterial))
            {
                _copyMaterial = new Material(Shader.Find("Vantor/Blit")!) { Name = "Blit-Copy" };
            }

            return _copyMaterial;
        }
    }

    /// <summary>The temporary target of <paramref name="id"/>, while one is held.</summary>
    public RenderTexture? GetTemporary(int id) => _temporaries.TryGet(id, out var texture) ? texture : null;

    internal void BeginFrame(int width, int height)
    {
        Current = this;
        Globals = ShaderGlobals.Current;
        Backend.BeginFrame(width, height);
        Profiler.BeginFrame(Backend);
    }

    internal void EndFrame()
    {
        SendVisibilityChanges();
        Profiler.EndFrame(Backend);
        _temporaries.EndFrame();
        Backend.EndFrame();
    }

    internal void BeginView(in CameraView view)
    {
        _view = view;
        _current = RenderTargetSet.ViewSurface;
        _targetsBound = true;
        ViewMatrix = view.View;
        ProjectionMatrix = view.Projection;
        Backend.BeginView(in view);
    }

    internal void EndView()
    {
        ReleaseTemporaries();
        CameraColorTexture = null;
        Backend.EndView();
    }

    /// <summary>From now on the camera's colour target is <paramref name="texture"/> (its own depth buffer the depth target), or the view surface for null.</summary>
    internal void SetCameraColorTexture(RenderTexture? texture) => CameraColorTexture = texture;

    /// <summary>Allocates a temporary target now (see <see cref="CommandBuffer.GetTemporaryRT(int, RenderTextureDescriptor, FilterMode)"/>).</summary>
    public RenderTexture GetTemporary(int id, RenderTextureDescriptor descriptor, FilterMode filter = FilterMode.Point)
    {
        var resolved = descriptor.ResolvedFor(_view.TargetDescriptor.Width, _view.TargetDescriptor.Height);
        if (resolved.MsaaSamples == 0)
        {
            resolved.MsaaSamples = 1;
        }

        var texture = _temporaries.Get(id, resolved, filter, out bool allocated);
        Globals.SetTexture(id, texture);
        Backend.OnTemporaryTarget(id, texture, allocated);
        return texture;
    }

    public void ReleaseTemporary(int id)
    {
        if (_temporaries.Release(id, out var texture))
        {
            if (Globals.Properties.TryGetTexture(id, out var bound) && ReferenceEquals(bound, texture))
            {
                Globals.Properties.RemoveTexture(id);
            }
        }
    }

    /// <summary>Finds the renderers that <paramref name="view"/> sees: enabled, on a layer in its mask, inside its culling frustum, with something to draw.</summary>
    public void Cull(in CameraView view)
    {
        var renderers = RenderWorld.Renderers;
        if (_visible.Length < renderers.Count)
        {
            Array.Resize(ref _visible, Math.Max(renderers.Count, _visible.Length * 2));
        }

        _cullNumber++;
        _cullMatrix = view.Camera?.CullingMatrix ?? view.View * view.Projection;
        var frustum = new Frustum(_cullMatrix);
        int frame = Time.FrameCount;
        int count = 0;
        int mask = view.CullingMask;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            int layer = renderer.SceneObject.Layer;
            if ((uint)layer < 32u && (mask & (1 << layer)) != 0 && renderer.IsActiveAndEnabled && renderer.HasContent &&
                frustum.Intersects(renderer.Bounds))
            {
                _visible[count++] = renderer;
                if (renderer is SkinnedMeshRenderer)
                {
                    Backend.Statistics.VisibleSkinnedMeshes++;
                }

                renderer.VisibleFrame = frame;
                renderer.VisibleCull = _cullNumber;
            }
        }

        Array.Clear(_visible, count, _visibleCount > count ? _visibleCount - count : 0);
        _visibleCount = count;
    }

    // A renderer that some camera found visible this frame and none did the frame before (or the other way round)
    // tells its object's behaviours.
    private static void SendVisibilityChanges()
    {
        var renderers = RenderWorld.Renderers;
        int frame = Time.FrameCount;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            bool visible = renderer.VisibleFrame == frame;
            if (visible != renderer.WasVisible)
            {
                renderer.WasVisible = visible;
                EngineMessages.Send(renderer.SceneObject, visible ? EngineMessages.BecameVisible : EngineMessages.BecameInvisible);
            }
        }
    }

    /// <summary>Whether the last cull found <paramref name="renderer"/> visible.</summary>
    internal bool WasCulledIn(Renderer renderer) => renderer.VisibleCull == _cullNumber;

    /// <summary>Draws the visible renderers that pass <paramref name="filter"/> with the passes of the default light mode, in the order of <paramref name="sort"/>.</summary>
    public void DrawRenderers(in CameraView view, in DrawFilter filter, DrawSortMode sort)
    {
        var settings = new DrawSettings(PassTag.Default, sort);
        DrawRenderers(in view, in settings, in filter, RenderStateOverride.None);
    }

    /// <summary>
    /// Draws the visible renderers that pass <paramref name="filter"/>: for each material slot, every shader pass
    /// whose light mode is one of the settings' tags (or the override material's pass), in the settings' order, with
    /// <paramref name="state"/> over the passes' render states. When a pass has set the camera's culling matrix since
    /// the cull, renderers outside that matrix's frustum are left out.
    /// </summary>
    public void DrawRenderers(in CameraView view, in DrawSettings settings, in DrawFilter filter, in RenderStateOverride state = default)
    {
        bool recull = view.Camera != null && view.Camera.CullingMatrix != _cullMatrix;
        var frustum = recull ? new Frustum(view.Camera!.CullingMatrix) : default;
        int count = 0;
        long lastSequence = long.MinValue;
        bool inSequenceOrder = true;
        var position = view.Position;
        var forward = view.Forward;

        // Renderers mostly share their materials: what a material gives (its queue, and the passes drawn with it) is
        // looked up once for a run of renderers that use it. No code of the scene runs while the draws are gathered.
        Material? lastOwn = null;
        int lastQueue = 0;
        int lastTags = 0;
        for (int i = 0; i < _visibleCount; i++)
        {
            var renderer = _visible[i];
            int layer = renderer.SceneObject.Layer;
            if ((uint)layer >= 32u || (filter.LayerMask & (1 << layer)) == 0 || (filter.RenderingLayerMask & renderer.RenderingLayerMask) == 0)
            {
                continue;
            }

            if (recull && !frustum.Intersects(renderer.Bounds))
            {
                continue;
            }

            float depth = float.NaN;
            int slots = renderer.MaterialCount;
            for (int slot = 0; slot < slots; slot++)
            {
                var own = renderer.DrawMaterial(slot);
                if (!ReferenceEquals(own, lastOwn))
                {
                    lastOwn = own;
                    lastQueue = own.RenderQueue;
                    var drawn = settings.OverrideMaterial ?? own;
                    lastTags = drawn.Shader.IsWithinLod ? PassMask(drawn, in settings) : 0;
                }

                int queue = lastQueue;
                if (queue < filter.MinQueue || queue > filter.MaxQueue || lastTags == 0)
                {
                    continue;
                }

                var material = settings.OverrideMaterial ?? own;
                int tags = lastTags;

                if (count == _items.Length)
                {
                    Array.Resize(ref _items, _items.Length * 2);
                }

                if (float.IsNaN(depth))
                {
                    depth = Vector3.Dot(renderer.SortPosition - position, forward);
                }

                var drawItem = DrawItem.For(renderer, material, slot, tags, queue, depth, settings.Sort);
                inSequenceOrder &= drawItem.Sequence > lastSequence;
                lastSequence = drawItem.Sequence;
                _items[count++] = drawItem;
            }
        }

        var items = _items.AsSpan(0, count);
        var order = _sorter.Sort(items, inSequenceOrder);
        Material? passMaterial = null;
        int passTag = -1;
        int foundPass = -1;
        for (int i = 0; i < order.Length; i++)
        {
            ref readonly var item = ref items[order[i]];
            int tagCount = Math.Max(1, settings.TagCount);
            for (int tag = 0; tag < tagCount; tag++)
            {
                if ((item.Tags & (1 << tag)) == 0)
                {
                    continue;
                }

                // Sorted draws come in runs of one material: its pass for a tag is looked up once a run.
                if (!ReferenceEquals(item.Material, passMaterial) || tag != passTag)
                {
                    passMaterial = item.Material;
                    passTag = tag;
                    foundPass = settings.OverrideMaterial != null
                        ? settings.OverrideMaterialPass
                        : item.Material.Shader.FindPassByLightMode(settings.Tags[tag].Id);
                }

                int pass = foundPass;
                var draw = new RendererDraw(item.Slot, item.Material, pass, state);
                try
                {
                    item.Renderer.Submit(this, in view, in draw);
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e);
                }

                if (settings.OverrideMaterial != null)
                {
                    break;
                }
            }
        }

        items.Clear();
    }

    /// <summary>Carries out every command of <paramref name="buffer"/> now, in order, inside a profiling scope of its name when it has one.</summary>
    public void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        bool named = buffer.Name.Length > 0;
        if (named)
        {
            Profiler.Begin(Backend, buffer.Name);
        }

        try
        {
            var commands = CollectionsMarshal.AsSpan(buffer.Commands);
            for (int i = 0; i < commands.Length; i++)
            {
                try
                {
                    Execute(in commands[i]);
                }
                catch (Exception e) when (e is InvalidOperationException or ArgumentException)
                {
                    EngineLog.LogError($"Command buffer '{buffer.Name}': command {i} ({commands[i].Kind}) failed: {e.Message}");
                }
            }
        }
        finally
        {
            if (named)
            {
                Profiler.End(Backend);
            }
        }
    }

    /// <summary>Sets the view and projection matrices draws use from now on.</summary>
    public void SetViewProjection(in Matrix4x4 view, in Matrix4x4 projection)
    {
        ViewMatrix = view;
        ProjectionMatrix = projection;
        Backend.SetViewProjection(in view, in projection);
    }

    /// <summary>Draws into the camera's colour and depth targets again.</summary>
    internal void BindCameraTargets()
    {
        if (CameraColorTexture != null)
        {
            SetTargets(RenderTargetSet.Single(CameraColorTexture, CameraColorTexture));
        }
        else
        {
            SetTargets(RenderTargetSet.ViewSurface);
        }
    }

    internal void SetTargets(in RenderTargetSet targets)
    {
        if (_current.SameAs(in targets) && _targetsBound)
        {
            return;
        }

        _current = targets;
        _targetsBound = true;
        Backend.SetRenderTargets(in targets);
    }

    /// <summary>Copies the camera's depth into the global texture "_CameraDepthTexture".</summary>
    internal void CopyCameraDepth()
    {
        var descriptor = new RenderTextureDescriptor(_view.TargetDescriptor.Width, _view.TargetDescriptor.Height, RenderTextureFormat.Depth, 24);
        var depth = GetTemporary(CameraDepthTextureId, descriptor);
        Backend.CopyDepth(CameraColorTexture, depth);
    }

    /// <summary>Allocates the camera's colour texture (with its depth buffer); <see cref="SetCameraColorTexture"/> makes it the camera's target.</summary>
    internal RenderTexture AllocateCameraTexture() => GetTemporary(CameraColorTextureId, _view.TargetDescriptor, FilterMode.Bilinear);

    /// <summary>Draws into a pass's configured targets.</summary>
    internal void BindPassTargets(RenderPass pass)
    {
        var commandColors = new RenderCommand { ColorCount = pass.TargetColorCount };
        for (int i = 1; i < pass.TargetColorCount; i++)
        {
            commandColors.Colors[i] = pass.TargetColor(i);
        }

        SetTargets(ResolveTargets(pass.TargetColor(0), pass.TargetDepth, pass.TargetColorCount, in commandColors));
    }

    /// <summary>Draws pass <paramref name="pass"/> of <paramref name="material"/> (a copy when null; every pass for -1) over the destination, reading the source.</summary>
    public void Blit(RenderTargetId source, RenderTargetId destination, Material? material = null, int pass = 0)
    {
        var destinationSet = ResolveTargets(destination, default, 1);
        var sourceTexture = ResolveTexture(source, out bool sourceIsView);
        string sourceName = source.ToString();

        // A draw never reads what it writes: the source is copied first when it is one of the destination's textures.
        if (destinationSet.Contains(sourceTexture) || (sourceIsView && destinationSet.IsViewSurface))
        {
            var scratch = CopyToScratch(sourceTexture, sourceIsView, sourceName);
            sourceTexture = scratch;
            sourceIsView = false;
            sourceName = scratch.Name;
        }

        if (sourceTexture == null && !sourceIsView)
        {
            throw new InvalidOperationException($"the blit source '{source}' names no texture");
        }

        material ??= CopyMaterial;
        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? material.PassCount - 1 : pass;
        if (first >= material.PassCount)
        {
            throw new ArgumentOutOfRangeException(nameof(pass), $"material '{material.Name}' has {material.PassCount} passes, not pass {pass}");
        }

        _current = destinationSet;
        _targetsBound = true;
        for (int p = first; p <= last; p++)
        {
            var blit = new BlitDraw
            {
                Source = sourceTexture,
                SourceIsViewSurface = sourceIsView,
                Destination = destinationSet,
                Material = material,
                Pass = p,
                SourceName = sourceName,
                DestinationName = destination.ToString(),
            };
            Backend.Blit(in blit);
        }
    }

    internal void Dispatch(ComputeShader shader, int kernel, int x, int y, int z)
    {
        if (!Backend.Capabilities.SupportsCompute)
        {
            if (_computeWarned.Add(shader.Name))
            {
                EngineLog.LogWarning($"ComputeShader '{shader.Name}': the device has no compute shaders; its dispatches are skipped");
            }

            return;
        }

        if (x <= 0 || y <= 0 || z <= 0)
        {
            return;
        }

        Backend.Dispatch(new ComputeDispatch(shader, kernel, x, y, z));
    }

    private static int PassMask(Material material, in DrawSettings settings)
    {
        if (settings.OverrideMaterial != null)
        {
            return 1;
        }

        int mask = 0;
        var shader = material.Shader;
        for (int tag = 0; tag < settings.TagCount; tag++)
        {
            if (shader.FindPassByLightMode(settings.Tags[tag].Id) >= 0)
            {
                mask |= 1 << tag;
            }
        }

        return mask;
    }

    private void ReleaseTemporaries()
    {
        var held = _temporaries.HeldIds();
        for (int i = 0; i < held.Count; i++)
        {
            ReleaseTemporary(held[i]);
        }

        held.Clear();
    }

    private RenderTexture CopyToScratch(Texture? source, bool sourceIsView, string sourceName)
    {
        var descriptor = source is RenderTexture rt
            ? rt.Descriptor with { DepthBufferBits = 0, MsaaSamples = 1, EnableRandomWrite = false }
            : new RenderTextureDescriptor(
                source?.Width ?? _view.ViewportWidth,
                source?.Height ?? _view.ViewportHeight);
        if (descriptor.ColorFormat == RenderTextureFormat.Depth)
        {
            throw new InvalidOperationException($"a depth texture ('{sourceName}') cannot be blitted into itself");
        }

        var scratch = GetTemporary(BlitScratchId, descriptor, FilterMode.Bilinear);
        Backend.Blit(new BlitDraw
        {
            Source = source,
            SourceIsViewSurface = sourceIsView,
            Destination = RenderTargetSet.Single(scratch),
            Material = CopyMaterial,
            Pass = 0,
            SourceName = sourceName,
            DestinationName = scratch.Name,
        });
        return scratch;
    }

    private void Execute(in RenderCommand command)
    {
        switch (command.Kind)
        {
            case RenderCommandKind.GetTemporary:
                GetTemporary(command.Id, command.Descriptor, command.Filter);
                break;
            case RenderCommandKind.ReleaseTemporary:
                ReleaseTemporary(command.Id);
                break;
            case RenderCommandKind.SetRenderTarget:
                SetTargets(ResolveTargets(command.Colors[0], command.Depth, command.ColorCount, in command));
                break;
            case RenderCommandKind.Clear:
                Backend.Clear(command.Flag2, command.Flag, ShaderPropertySet.ToColor(command.Vector), command.Value);
                break;
            case RenderCommandKind.SetGlobalFloat:
                Globals.SetFloat(command.Id, command.Value);
                Backend.OnGlobalChanged(command.Id);
                break;
            case RenderCommandKind.SetGlobalVector:
                Globals.SetVector(command.Id, command.Vector);
                Backend.OnGlobalChanged(command.Id);
                break;
            case RenderCommandKind.SetGlobalMatrix:
                Globals.SetMatrix(command.Id, command.Matrix);
                Backend.OnGlobalChanged(command.Id);
                break;
            case RenderCommandKind.SetGlobalTexture:
                Globals.SetTexture(command.Id, ResolveTexture(command.Source, out _));
                Backend.OnGlobalChanged(command.Id);
                break;
            case RenderCommandKind.SetGlobalKeyword:
                Globals.SetKeyword((string)command.Object!, command.Flag);
                Backend.OnGlobalKeyword((string)command.Object!, command.Flag);
                break;
            case RenderCommandKind.Blit:
                Blit(command.Source, command.Depth, (Material?)command.Object, command.Index);
                break;
            case RenderCommandKind.DrawMesh:
                DrawMesh((Mesh)command.Object!, command.Matrix, (Material)command.Object2!, command.SubMesh, command.Index, (MaterialPropertyBlock?)command.Object3);
                break;
            case RenderCommandKind.SetViewProjection:
                SetViewProjection(in command.Matrix, in command.Matrix2);
                break;
            case RenderCommandKind.BeginSample:
                Profiler.Begin(Backend, (string)command.Object!);
                break;
            case RenderCommandKind.EndSample:
                Profiler.End(Backend);
                break;
            case RenderCommandKind.SetComputeFloat:
                ((ComputeShader)command.Object!).SetFloat(command.Id, command.Value);
                break;
            case RenderCommandKind.SetComputeVector:
                ((ComputeShader)command.Object!).SetVector(command.Id, command.Vector);
                break;
            case RenderCommandKind.SetComputeMatrix:
                ((ComputeShader)command.Object!).SetMatrix(command.Id, command.Matrix);
                break;
            case RenderCommandKind.SetComputeTexture:
                ((ComputeShader)command.Object!).SetTexture(command.Index, command.Id, ResolveTexture(command.Source, out _));
                break;
            case RenderCommandKind.SetComputeBuffer:
                ((ComputeShader)command.Object!).SetBuffer(command.Index, Shader.PropertyName(command.Id), (ComputeBuffer?)command.Object2);
                break;
            case RenderCommandKind.DispatchCompute:
                Dispatch((ComputeShader)command.Object!, command.Index, command.X, command.Y, command.Z);
                break;
        }
    }

    private void DrawMesh(Mesh mesh, in Matrix4x4 matrix, Material material, int subMesh, int pass, MaterialPropertyBlock? properties)
    {
        if (!IsAlive(mesh) || (uint)subMesh >= (uint)mesh.SubMeshCount)
        {
            return;
        }

        int first = pass < 0 ? 0 : pass;
        int last = pass < 0 ? material.PassCount - 1 : Math.Min(pass, material.PassCount - 1);
        for (int p = first; p <= last; p++)
        {
            var draw = new MeshDraw
            {
                Mesh = mesh,
                SubMesh = subMesh,
                ObjectToWorld = matrix,
                Material = material,
                Pass = p,
                Properties = properties is { IsEmpty: false } ? properties : null,
            };
            Backend.DrawMesh(in draw);
        }
    }

    /// <summary>A texture a command names: a held temporary target, the global texture of the name, the camera target or a texture.</summary>
    private Texture? ResolveTexture(RenderTargetId id, out bool isViewSurface)
    {
        isViewSurface = false;
        switch (id.Kind)
        {
            case RenderTargetKind.Texture:
                return id.Texture;
            case RenderTargetKind.CameraTarget:
                if (CameraColorTexture != null)
                {
                    return CameraColorTexture;
                }

                if (_view.Target != null)
                {
                    return _view.Target;
                }

                isViewSurface = true;
                return null;
            case RenderTargetKind.Property:
                if (_temporaries.TryGet(id.PropertyId, out var temporary))
                {
                    return temporary;
                }

                return Globals.Properties.TryGetTexture(id.PropertyId, out var global) ? global : null;
            default:
                return null;
        }
    }

    private RenderTargetSet ResolveTargets(RenderTargetId color, RenderTargetId depth, int colorCount) =>
        ResolveTargets(color, depth, colorCount, default);

    private RenderTargetSet ResolveTargets(RenderTargetId first, RenderTargetId depth, int colorCount, in RenderCommand command)
    {
        var set = new RenderTargetSet();
        for (int i = 0; i < colorCount; i++)
        {
            var id = i == 0 ? first : command.Colors[i];
            var texture = ResolveTexture(id, out bool isView);
            if (isView)
            {
                if (colorCount > 1 || !depth.IsNone && depth.Kind != RenderTargetKind.CameraTarget)
                {
                    throw new InvalidOperationException("the screen cannot be drawn into together with other targets");
                }

                return RenderTargetSet.ViewSurface;
            }

            if (texture is not RenderTexture renderTexture)
            {
                throw new InvalidOperationException($"'{id}' names no render texture to draw into");
            }

            // A depth texture alone as the target is drawn into through its depth buffer (fragments write gl_FragDepth).
            if (renderTexture.Format == RenderTextureFormat.Depth)
            {
                if (colorCount > 1 || !depth.IsNone)
                {
                    throw new InvalidOperationException($"the depth texture '{id}' can only be drawn into on its own");
                }

                return new RenderTargetSet { Depth = renderTexture };
            }

            set.Colors[set.ColorCount++] = renderTexture;
        }

        if (depth.IsNone)
        {
            // A colour target with a depth buffer of its own draws with it.
            if (set.ColorCount == 1 && set.Colors[0]!.DepthBits > 0)
            {
                set.Depth = set.Colors[0];
            }
        }
        else
        {
            var depthTexture = ResolveTexture(depth, out bool depthIsView);
            if (!depthIsView)
            {
                set.Depth = depthTexture as RenderTexture
                    ?? throw new InvalidOperationException($"'{depth}' names no render texture with a depth buffer");
                if (set.Depth.DepthBits == 0)
                {
                    throw new InvalidOperationException($"'{depth}' has no depth buffer");
                }
            }
        }

        return set;
    }

    private static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) => EngineObject.IsAlive(obj);
}
