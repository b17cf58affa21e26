using Vantor;
using Vantor.UI;

/// <summary>
/// Switches the colour-reversal keyword "_BRINDLEX_REVERSE_COLOR" on in the materials below its object while it is
/// enabled, and off when it is disabled. The materials are collected once, when the component is created: the shared
/// ones the renderers and UI elements hold, so every other object that uses one changes with it.
/// </summary>
public class ReverseColor : Behaviour
{
    public const string Keyword = "_BRINDLEX_REVERSE_COLOR";

    /// <summary>
    /// In this order: per particle system below the object (inactive ones too) its renderer's shared materials; per
    /// renderer its shared materials (particle renderers again); then one array of the UI elements' materials as they
    /// draw, followed by their own materials.
    /// </summary>
    public List<Material[]> materials = [];

    protected override void Awake()
    {
        foreach (var system in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (system.GetComponent<ParticleSystemRenderer>() is { } particleRenderer)
            {
                materials.Add(Shared(particleRenderer));
            }
        }

        foreach (var renderer in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            materials.Add(Shared(renderer));
        }

        var graphics = GetComponentsInChildren<Graphic>(includeInactive: true);
        var ui = new List<Material>();
        foreach (var graphic in graphics)
        {
            ui.Add(graphic.MaterialForRendering);
        }

        foreach (var graphic in graphics)
        {
            if (graphic.Material != null)
            {
                ui.Add(graphic.Material);
            }
        }

        materials.Add([.. ui]);
    }

    protected override void OnEnable() => Switch(true);

    protected override void OnDisable() => Switch(false);

    private void Switch(bool on)
    {
        foreach (var array in materials)
        {
            foreach (var material in array)
            {
                if (IsAlive(material))
                {
                    material.SetKeyword(Keyword, on);
                }
            }
        }
    }

    private static Material[] Shared(Renderer renderer)
    {
        var shared = renderer.SharedMaterials;
        var list = new List<Material>(shared.Length);
        foreach (var material in shared)
        {
            if (material != null)
            {
                list.Add(material);
            }
        }

        return [.. list];
    }
}
