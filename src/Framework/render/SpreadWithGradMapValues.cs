/*
 * Start caches the material of the element's Graphic, and Update copies the public fields into it,
 * so a changed field takes effect at the next Update.
 */
using Vantor;
using Vantor.UI;

/// <summary>Writes the spread threshold, its edge intensity and colour into its UI element's material every frame.</summary>
public class SpreadWithGradMapValues : Behaviour
{
    private static readonly int ThresholdId = Shader.PropertyToID("_Threshold");
    private static readonly int EdgeIntensityId = Shader.PropertyToID("_EdgeIntensity");
    private static readonly int ColorId = Shader.PropertyToID("_Color");

    public float threshold;

    public float edgeIntensity;

    public Color color = new(1f, 1f, 1f, 1f);

    private Material? material;

    /// <summary>
    /// Looked up only once; without a Graphic it stays null and Update returns early each frame.
    /// </summary>
    protected override void Start() => material = GetComponent<Graphic>()?.MaterialForRendering;

    protected override void Update()
    {
        if (!IsAlive(material))
        {
            return;
        }

        material.SetFloat(ThresholdId, threshold);
        material.SetFloat(EdgeIntensityId, edgeIntensity);
        material.SetColor(ColorId, color);
    }
}
