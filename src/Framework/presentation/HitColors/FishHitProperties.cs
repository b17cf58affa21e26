using Vantor;

/// <summary>
/// Switches a rim light on a fish through per-renderer property blocks, leaving the materials as they are:
/// <see cref="Translate"/> writes the seven rim values into the block of every renderer whose material has them, and
/// <see cref="Recover"/> puts back the blocks the renderers had when the component was created.
/// </summary>
public class FishHitProperties : Behaviour
{
    private static readonly int RimBlendId = Shader.PropertyToID("_RimBlend");
    private static readonly int RimColorId = Shader.PropertyToID("_RimColor");
    private static readonly int RimInnerColorId = Shader.PropertyToID("_RimInnerColor");
    private static readonly int RimWidthId = Shader.PropertyToID("_RimWidth");
    private static readonly int RimInnerPowerId = Shader.PropertyToID("_RimInnerPower");
    private static readonly int RimAlphaPowerId = Shader.PropertyToID("_RimAlphaPower");
    private static readonly int RimAllPowerId = Shader.PropertyToID("_RimAllPower");

    public Color rimColor = new(0f, 0f, 0f, 0f);

    public Color rimInnerColor = new(0f, 0f, 0f, 0f);

    public float rimWidth;

    public float rimInnerPower = 0.0001f;

    public float rimAlphaPower = 0.0001f;

    public float rimAllPower;

    public float rimBlend;

    /// <summary>One block per renderer, as it was when the component was created.</summary>
    [NotStored]
    public MaterialPropertyBlock[] defaultBlocks = [];

    /// <summary>The work block the rim values are applied with.</summary>
    [NotStored]
    public MaterialPropertyBlock? rimBlendBlock;

    /// <summary>The active renderers of the object and its children, recorded when the component was created.</summary>
    [NotStored]
    public Renderer[] renderers = [];

    private bool _preview;

    /// <summary>An editor preview switch; switching it off recovers.</summary>
    public bool Preview
    {
        get => _preview;
        set
        {
            _preview = value;
            if (!value)
            {
                Recover();
            }
        }
    }

    /// <summary>Applies the rim values to every recorded renderer whose material has any of them.</summary>
    public void Translate()
    {
        if (rimBlendBlock == null)
        {
            return;
        }

        foreach (var renderer in renderers)
        {
            var material = IsAlive(renderer) ? renderer.SharedMaterial : null;
            if (!IsAlive(material))
            {
                continue;
            }

            renderer.GetPropertyBlock(rimBlendBlock);
            bool written = false;
            written |= WriteFloat(material, RimBlendId, rimBlend);
            written |= WriteColor(material, RimColorId, rimColor);
            written |= WriteColor(material, RimInnerColorId, rimInnerColor);
            written |= WriteFloat(material, RimWidthId, rimWidth);
            written |= WriteFloat(material, RimInnerPowerId, rimInnerPower);
            written |= WriteFloat(material, RimAlphaPowerId, rimAlphaPower);
            written |= WriteFloat(material, RimAllPowerId, rimAllPower);
            if (written)
            {
                renderer.SetPropertyBlock(rimBlendBlock);
            }
        }
    }

    /// <summary>Gives every recorded renderer back its recorded block.</summary>
    public void Recover()
    {
        for (int i = 0; i < renderers.Length && i < defaultBlocks.Length; i++)
        {
            if (IsAlive(renderers[i]))
            {
                renderers[i].SetPropertyBlock(defaultBlocks[i]);
            }
        }
    }

    protected override void Awake()
    {
        renderers = GetComponentsInChildren<Renderer>();
        defaultBlocks = new MaterialPropertyBlock[renderers.Length];
        for (int i = 0; i < renderers.Length; i++)
        {
            defaultBlocks[i] = new MaterialPropertyBlock();
            renderers[i].GetPropertyBlock(defaultBlocks[i]);
        }

        rimBlendBlock = new MaterialPropertyBlock();
    }

    private bool WriteFloat(Material material, int id, float value)
    {
        if (!material.HasProperty(id))
        {
            return false;
        }

        rimBlendBlock!.SetFloat(id, value);
        return true;
    }

    private bool WriteColor(Material material, int id, Color value)
    {
        if (!material.HasProperty(id))
        {
            return false;
        }

        rimBlendBlock!.SetColor(id, value);
        return true;
    }
}
