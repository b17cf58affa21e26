namespace Vantor.Profiling;

/// <summary>
/// The markers and counters the engine's own parts sample, in the scripts category: the render pipeline's whole
/// frame (every camera and canvas), and those of the UI particle and skeletal animation components (components
/// that sample them; the engine has none yet, so their values read 0).
/// </summary>
public static class EngineMarkers
{
    public const string RenderPipelineName = "RenderPipeline.Render";
    public const string UIParticleRefreshName = "UIParticles.Refresh";
    public const string UIParticleCountName = "UIParticles.ParticleCount";
    public const string SkeletalUIUpdateName = "SkeletalUI.Update";
    public const string SkeletalUILateUpdateName = "SkeletalUI.LateUpdate";
    public const string SkeletalSceneUpdateName = "SkeletalScene.Update";
    public const string SkeletalSceneLateUpdateName = "SkeletalScene.LateUpdate";

    public static readonly ProfilerMarker RenderPipeline = new(RenderPipelineName);

    public static readonly ProfilerMarker UIParticleRefresh = new(UIParticleRefreshName);

    public static readonly ProfilerCounter UIParticleCount = new(ProfilerCategory.Scripts, UIParticleCountName);

    public static readonly ProfilerMarker SkeletalUIUpdate = new(SkeletalUIUpdateName);

    public static readonly ProfilerMarker SkeletalUILateUpdate = new(SkeletalUILateUpdateName);

    public static readonly ProfilerMarker SkeletalSceneUpdate = new(SkeletalSceneUpdateName);

    public static readonly ProfilerMarker SkeletalSceneLateUpdate = new(SkeletalSceneLateUpdateName);
}
