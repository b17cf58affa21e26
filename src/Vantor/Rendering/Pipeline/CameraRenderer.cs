namespace Vantor.Rendering;

/// <summary>
/// Draws one camera: raises the camera's callbacks, blends its volume stack, culls, asks the active features for their
/// passes, then runs the passes in event order: the 2D lights' texture (cameras that see a 2D light, see
/// <see cref="Light2DPass"/>), the built-in opaque pass (layers of <see cref="OpaqueLayerMask"/>),
/// the built-in transparent pass (<see cref="TransparentLayerMask"/>), the pipeline's own post-processing (cameras
/// that render it, while the stack has an active effect for it), and the features' passes. When a pass reads the camera's
/// picture (<see cref="RenderPass.ConfigureInput"/>), the render scale or dynamic scale is not 1 or a behaviour on the camera takes the
/// picture in <c>OnRenderImage</c>, the camera draws into the temporary texture "_CameraColorTexture" (with its depth
/// buffer), which goes to the camera's own target at the end; otherwise it draws into its target directly.
/// </summary>
public class CameraRenderer
{
    /// <summary>The pass tags the built-in passes draw: passes without a light mode, and "UniversalForward" ones.</summary>
    public static readonly PassTag[] BuiltInPassTags = [PassTag.Default, new("UniversalForward")];

    private readonly List<RenderPass> _passes = [];
    private readonly DrawRenderersPass _opaquePass = new("DrawOpaques", RenderPassEvent.Opaques, DrawFilter.Opaque, DrawSortMode.Opaque);
    private readonly DrawRenderersPass _transparentPass = new("DrawTransparents", RenderPassEvent.Transparents, DrawFilter.Transparent, DrawSortMode.Transparent);
    private readonly PostProcessPass _postProcessPass = new();
    private readonly Light2DPass _light2DPass = new();
    private readonly CommandBuffer _stepBuffer = new();
    private RenderContext? _context;

    public string Name { get; set; } = "Default";

    /// <summary>The features, asked in list order to add their passes.</summary>
    public List<RendererFeature> Features { get; } = [];

    /// <summary>The layers the built-in opaque pass draws (a feature may draw the others).</summary>
    public int OpaqueLayerMask { get; set; } = -1;

    /// <summary>The layers the built-in transparent pass draws.</summary>
    public int TransparentLayerMask { get; set; } = -1;

    /// <summary>The camera's colour target while a camera draws: its colour texture when it has one, else its own target.</summary>
    public RenderTargetId CameraColorTarget =>
        _context?.CameraColorTexture is { } texture ? new RenderTargetId(texture) : RenderTargetId.CameraTarget;

    /// <summary>The camera's depth target while a camera draws (the colour texture's depth buffer, or the target's).</summary>
    public RenderTargetId CameraDepthTarget => CameraColorTarget;

    /// <summary>The first feature named <paramref name="name"/>, or null.</summary>
    public RendererFeature? FindFeature(string name)
    {
        foreach (var feature in Features)
        {
            if (string.Equals(feature.Name, name, StringComparison.Ordinal))
            {
                return feature;
            }
        }

        return null;
    }

    /// <summary>Adds a pass for the camera being drawn (for features, while they add their passes).</summary>
    public void EnqueuePass(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _passes.Add(pass);
    }

    /// <summary>Draws <paramref name="view"/>, its back end calls between one BeginView and one EndView.</summary>
    public virtual void Render(RenderContext context, in CameraView view)
    {
        _context = context;
        var camera = view.Camera;
        context.BeginView(in view);
        try
        {
            RaiseOnCamera(camera, EngineMessages.PreCull);
            BlendVolumes(camera);
            context.Cull(in view);
            RaiseWillRenderObject(context);
            CollectPasses(in view);
            var input = PassInput.None;
            foreach (var pass in _passes)
            {
                input |= pass.Input;
            }

            bool takesImage = camera != null && EngineMessages.HasReceiver(camera.SceneObject, EngineMessages.RenderImage);
            bool ownTexture = camera != null && (input != PassInput.None || view.IsScaled || takesImage);
            RaiseOnCamera(camera, EngineMessages.PreRender);
            BeginTargets(context, in view, ownTexture);
            RunPasses(context, in view, input);
            if (ownTexture)
            {
                FinishTexture(context, camera!, takesImage);
            }

            RaiseOnCamera(camera, EngineMessages.PostRender);
            RaiseRenderObject();
        }
        finally
        {
            _passes.Clear();
            context.EndView();
            _context = null;
        }
    }

    private void CollectPasses(in CameraView view)
    {
        _passes.Clear();
        _opaquePass.Filter = DrawFilter.Opaque with { LayerMask = OpaqueLayerMask };
        _transparentPass.Filter = DrawFilter.Transparent with { LayerMask = TransparentLayerMask };
        if (Light2DPass.HasWork(view.Camera))
        {
            _passes.Add(_light2DPass);
        }

        _passes.Add(_opaquePass);
        _passes.Add(_transparentPass);
        if (view.Camera is { RenderPostProcessing: true } camera && PostProcessPass.HasWork(camera.VolumeStack))
        {
            _passes.Add(_postProcessPass);
        }

        if (OverdrawCapture.PassFor(view.Camera) is { } overdraw)
        {
            _passes.Add(overdraw);
        }

        for (int i = 0; i < Features.Count; i++)
        {
            var feature = Features[i];
            if (!feature.IsActive)
            {
                continue;
            }

            try
            {
                feature.EnsureCreated();
                feature.AddPasses(this, in view);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
            }
        }

        SortByEvent(_passes);
    }

    // The camera's stack is blended before anything of the camera runs, so features and passes see this frame's values.
    private static void BlendVolumes(Camera? camera)
    {
        if (camera == null)
        {
            return;
        }

        var volumes = VolumeManager.Instance;
        var stack = camera.VolumeStack;
        var trigger = camera.VolumeTrigger;
        volumes.Update(stack, trigger != null && !trigger.IsDestroyed ? trigger : camera.Transform, camera.VolumeLayerMask);
        volumes.Stack = stack;
    }

    private static void BeginTargets(RenderContext context, in CameraView view, bool ownTexture)
    {
        var camera = view.Camera;
        if (!ownTexture)
        {
            ClearView(context.Backend, in view);
            return;
        }

        var texture = context.AllocateCameraTexture();

        // What is already in the target shows through an overlay or a camera that does not clear its colour.
        bool keepsPicture = view.IsOverlay || camera!.ClearFlags != CameraClearFlags.SolidColor;
        if (keepsPicture)
        {
            context.Blit(RenderTargetId.CameraTarget, new RenderTargetId(texture));
        }

        context.SetCameraColorTexture(texture);
        context.BindCameraTargets();
        if (view.IsOverlay || camera!.ClearFlags == CameraClearFlags.Depth)
        {
            if (camera!.ClearFlags != CameraClearFlags.Nothing)
            {
                context.Backend.Clear(color: false, depth: true, camera.BackgroundColor);
            }
        }
        else if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            context.Backend.Clear(color: true, depth: true, camera.BackgroundColor);
        }
        else
        {
            context.Backend.Clear(color: false, depth: true, camera.BackgroundColor);
        }
    }

    private void RunPasses(RenderContext context, in CameraView view, PassInput input)
    {
        var camera = view.Camera;
        for (int i = 0; i < _passes.Count; i++)
        {
            Step(context, _passes[i], static (pass, buffer, state) => pass.OnCameraSetup(buffer, state.View), new StepState(view));
        }

        // Passes that read the camera's depth see it as drawn by the opaque objects.
        bool depthCopied = (input & PassInput.Depth) == 0;
        for (int i = 0; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            try
            {
                Step(context, pass, static (pass, buffer, state) => pass.Configure(buffer, state.View.TargetDescriptor), new StepState(view));
                if (pass.TargetColorCount > 0)
                {
                    context.BindPassTargets(pass);
                }
                else
                {
                    context.BindCameraTargets();
                }

                if (pass.Clear != ClearFlag.None)
                {
                    context.Backend.Clear((pass.Clear & ClearFlag.Color) != 0, (pass.Clear & ClearFlag.Depth) != 0, pass.ClearColor);
                }

                bool hadCulling = camera != null && camera.HasCullingMatrixOverride;
                var culling = camera?.CullingMatrix ?? default;
                pass.Execute(context, in view);
                RestoreMatrices(context, in view, hadCulling, culling);
            }
            catch (Exception ex)
            {
                EngineLog.LogException(ex);
                RestoreMatrices(context, in view, false, default);
            }

            if (pass == _opaquePass && !depthCopied)
            {
                CopyDepth(context);
                depthCopied = true;
            }
        }

        for (int i = 0; i < _passes.Count; i++)
        {
            Step(context, _passes[i], static (pass, buffer, _) => pass.OnCameraCleanup(buffer), new StepState(view));
        }
    }

    private static void CopyDepth(RenderContext context)
    {
        if (context.CameraColorTexture != null)
        {
            context.CopyCameraDepth();
        }
    }

    // The view, projection and culling matrices a pass set are the camera's again for the next pass.
    private static void RestoreMatrices(RenderContext context, in CameraView view, bool hadCulling, System.Numerics.Matrix4x4 culling)
    {
        if (context.ViewMatrix != view.View || context.ProjectionMatrix != view.Projection)
        {
            context.SetViewProjection(view.View, view.Projection);
        }

        var camera = view.Camera;
        if (camera == null)
        {
            return;
        }

        if (hadCulling)
        {
            if (camera.CullingMatrix != culling)
            {
                camera.CullingMatrix = culling;
            }
        }
        else if (camera.HasCullingMatrixOverride)
        {
            camera.ResetCullingMatrix();
        }
    }

    private void Step(RenderContext context, RenderPass pass, Action<RenderPass, CommandBuffer, StepState> step, StepState state)
    {
        try
        {
            step(pass, _stepBuffer, state);
            if (_stepBuffer.Count > 0)
            {
                context.ExecuteCommandBuffer(_stepBuffer);
            }
        }
        catch (Exception ex)
        {
            EngineLog.LogException(ex);
        }
        finally
        {
            _stepBuffer.Clear();
        }
    }

    private static void FinishTexture(RenderContext context, Camera camera, bool takesImage)
    {
        var texture = context.CameraColorTexture!;

        // From here "the camera target" is the camera's own target again: the picture is the texture.
        context.SetCameraColorTexture(null);
        context.BindCameraTargets();
        if (takesImage)
        {
            EngineMessages.Send(camera.SceneObject, EngineMessages.RenderImage, texture, camera.TargetTexture);
        }
        else
        {
            context.Blit(new RenderTargetId(texture), RenderTargetId.CameraTarget);
        }

        context.BindCameraTargets();
    }

    private static void ClearView(IRenderBackend backend, in CameraView view)
    {
        var camera = view.Camera;
        if (camera == null)
        {
            return;
        }

        // An overlay camera draws over its base camera's picture: at most its depth is cleared.
        if (view.IsOverlay)
        {
            if (camera.ClearFlags != CameraClearFlags.Nothing)
            {
                backend.Clear(color: false, depth: true, camera.BackgroundColor);
            }

            return;
        }

        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                backend.Clear(color: true, depth: true, camera.BackgroundColor);
                break;
            case CameraClearFlags.Depth:
                backend.Clear(color: false, depth: true, camera.BackgroundColor);
                break;
        }
    }

    private static void RaiseOnCamera(Camera? camera, EngineMessage message)
    {
        if (camera != null)
        {
            EngineMessages.Send(camera.SceneObject, message);
        }
    }

    private static void RaiseWillRenderObject(RenderContext context)
    {
        var list = Engine.Current.Behaviours.Render;
        if (list.Count == 0)
        {
            return;
        }

        list.CallEach(context, static (behaviour, context) =>
        {
            if (behaviour.Receivers.Get(EngineMessages.WillRenderObject) is Action<Behaviour> call &&
                behaviour.SceneObject.GetComponent<Renderer>() is { } renderer && context.WasCulledIn(renderer))
            {
                Raise(behaviour, call);
            }
        });
    }

    private static void RaiseRenderObject()
    {
        var list = Engine.Current.Behaviours.Render;
        if (list.Count == 0)
        {
            return;
        }

        list.CallEach(0, static (behaviour, _) =>
        {
            if (behaviour.Receivers.Get(EngineMessages.RenderObject) is Action<Behaviour> call)
            {
                Raise(behaviour, call);
            }
        });
    }

    private static void Raise(Behaviour behaviour, Action<Behaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    // Insertion sort: stable (equal events keep the order they were added in) and allocation-free for a few passes.
    private static void SortByEvent(List<RenderPass> passes)
    {
        for (int i = 1; i < passes.Count; i++)
        {
            var pass = passes[i];
            int j = i - 1;
            while (j >= 0 && passes[j].Event > pass.Event)
            {
                passes[j + 1] = passes[j];
                j--;
            }

            passes[j + 1] = pass;
        }
    }

    private readonly struct StepState(CameraView view)
    {
        public CameraView View { get; } = view;
    }
}
