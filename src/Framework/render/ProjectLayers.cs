using Vantor;

namespace UnusedInVesk;

/// <summary>
/// The project's layer names: fish swim on layer 3, the boss and the special effects that the override camera
/// redraws on "Boss" and "SpecialA". The program and the content builder set them at start.
/// </summary>
public static class ProjectLayers
{
    public const int Fish = 3;
    public const int Boss = 8;
    public const int SpecialA = 9;

    public static IReadOnlyDictionary<int, string> Names { get; } = new Dictionary<int, string>
    {
        [Fish] = "Fish",
        [Boss] = "Boss",
        [SpecialA] = "SpecialA",
    };

    /// <summary>Makes these the names every engine of the process uses.</summary>
    public static void Apply() => LayerMask.SetProjectLayerNames(Names);
}
