using Vantor;

/// <summary>
/// The per-camera check of the render features that draw through a material: without one they say so in the
/// engine's log, every frame, and add no pass.
/// </summary>
internal static class BlitMaterialCheck
{
    public const string MissingMaterial = "丢失blit材质";

    /// <summary>True, after the warning, when <paramref name="material"/> is missing or destroyed.</summary>
    public static bool IsMissing(Material? material)
    {
        if (EngineObject.IsAlive(material))
        {
            return false;
        }

        EngineLog.LogWarning(MissingMaterial);
        return true;
    }
}
