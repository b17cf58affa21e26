using Vantor;
using Vantor.Tweening;

/// <summary>
/// Flashes one fish in a hit colour and back: the colour of its sprite renderers, or a colour of the materials of
/// its (skinned) mesh renderers (the main colour, an HDR main colour, or a rim light switched on by "_RIM_ON"),
/// animated by a short colour tween that returns on its own. Scripts call <see cref="Translate"/> on a hit and
/// <see cref="Recover"/> to end a flash; main thread only.
/// <para>Mesh materials are changed on the renderers' own copies, made when a flash first colours a renderer and
/// recorded: <see cref="Recover"/> destroys a renderer's copies when it gives it back its shared materials from the
/// cache (at rest a renderer draws its shared materials, so the resting colour makes no copies), and the component's
/// end destroys the rest. A sprite keeps the colour it had at start: a flash tints it, and recovering gives it
/// back with its alpha (times <see cref="Alpha"/>).</para>
/// </summary>
public class FishColorProperty : Behaviour
{
    public const string RimKeyword = "_RIM_ON";

    public const string RimProperty = "_Rim";

    public const string RimColorProperty = "_RimColor";

    public const string RimPowerProperty = "_RimPower";

    private static readonly int RimId = Shader.PropertyToID(RimProperty);
    private static readonly int RimColorId = Shader.PropertyToID(RimColorProperty);
    private static readonly int RimPowerId = Shader.PropertyToID(RimPowerProperty);
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    public RendererType rendererType = RendererType.SkinnedMeshRenderer;

    public Discoloration discoloration = Discoloration.Normal;

    public Color HitColor = new(1f, 0.23f, 0.04f, 1f);

    public Color HDRColor = new(7.15f, 0.09f, 0.03f, 1f);

    public Color RimColor = new(7.15f, 0.09f, 0.03f, 1f);

    public float RimPow = 0.5f;

    /// <summary>Seconds of one colour tween.</summary>
    public float duration = 0.17f;

    /// <summary>The hit colour chosen at start from the three above.</summary>
    public Color OnHitColor;

    /// <summary>The key of the material cache; the object's name when left empty.</summary>
    public string OriginalName = "";

    /// <summary>The renderers recorded at start.</summary>
    [NotStored]
    public Renderer[] Renderers = [];

    /// <summary>The material copies the colour changes made, destroyed with the component.</summary>
    [NotStored]
    public List<Material> Materials = [];

    // The renderer each entry of Materials belongs to.
    private readonly List<Renderer> _materialOwners = [];
    private Color[] _spriteColors = [];
    private bool _recorded;
    private bool _translated;
    private Color _initColor = Black;
    private Color _color = Black;
    private float _alpha = 1f;
    private TweenHandle _tween;

    /// <summary>What a flash tints.</summary>
    public enum Discoloration
    {
        /// <summary>The material's main colour.</summary>
        Normal = 0,

        /// <summary>The material's main colour, with an HDR colour.</summary>
        HDR = 1,

        /// <summary>The rim light colour.</summary>
        Rim = 2,
    }

    /// <summary>Whether a colour or alpha was applied since the last recover.</summary>
    public bool Translated => _translated;

    /// <summary>The current colour; setting it applies it at once.</summary>
    public Color Color
    {
        get => _color;
        set => Apply(value);
    }

    /// <summary>The sprites' alpha; setting it applies it at once (meshes are untouched).</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            EnsureRecorded();
            if (value == _alpha)
            {
                return;
            }

            _alpha = value;
            if (rendererType == RendererType.SpriteRenderer)
            {
                for (int i = 0; i < Renderers.Length; i++)
                {
                    if (Renderers[i] is SpriteRenderer sprite && IsAlive(sprite))
                    {
                        var shown = sprite.Color;
                        sprite.Color = new Color(shown.R, shown.G, shown.B, _spriteColors[i].A * _color.A * _alpha);
                    }
                }
            }

            _translated = true;
        }
    }

    /// <summary>
    /// The material cache: per <see cref="OriginalName"/>, each renderer's shared materials (by renderer name) as the
    /// first fish of that name found them; it lives until <see cref="Clear"/>.
    /// </summary>
    internal static Dictionary<string, Dictionary<string, Material?[]>> TotalMatDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Empties the material cache; the next fish of each name records its materials again.</summary>
    public static void Clear() => TotalMatDict.Clear();

    /// <summary>
    /// Tweens the colour to the hit colour (<paramref name="translatType"/> 0) or back to the resting colour (any
    /// other value) after <paramref name="delay"/> seconds. At its end <paramref name="onComplete"/> runs; without
    /// one the colour returns to rest 0.1 s later and the flash is recovered.
    /// </summary>
    public void Translate(byte translatType = 0, Action? onComplete = null, float delay = 0f)
    {
        EnsureRecorded();
        var target = translatType == 0 ? OnHitColor : _initColor;
        _tween.Kill();
        var tween = Tweens.To(() => _color, Apply, target, duration)
            .SetEase(Ease.Linear)
            .SetDelay(delay)
            .SetRecyclable(true)
            .SetTarget(this);
        var handle = tween.Handle;
        tween.OnComplete(() => Completed(handle, onComplete));
        _tween = handle;
        _translated = true;
    }

    /// <summary>Stops and undoes the flash.</summary>
    public void Recover()
    {
        EnsureRecorded();
        _tween.Kill();
        // Sprites get their own colours back from the reset below.
        if (_translated && rendererType != RendererType.SpriteRenderer)
        {
            if (TotalMatDict.TryGetValue(OriginalName, out var entry))
            {
                foreach (var renderer in Renderers)
                {
                    if (IsAlive(renderer) && entry.TryGetValue(renderer.Name, out var shared))
                    {
                        ReleaseCopies(renderer);
                        renderer.SharedMaterials = shared;
                    }
                }
            }
        }

        ResetColor();
        _translated = false;
    }

    protected override void Start() => EnsureRecorded();

    protected override void OnDestroy()
    {
        _tween.Kill();
        foreach (var material in Materials)
        {
            DestroyImmediate(material);
        }

        Materials.Clear();
        _materialOwners.Clear();
    }

    // The start's recording, done once: by Start, or by the first call that comes before it (a component that
    // FishColorPropertyTool adds flashes at once, and its flash then goes to the hit colour, not to a zero colour).
    private void EnsureRecorded()
    {
        if (_recorded)
        {
            return;
        }

        _recorded = true;
        if (string.IsNullOrEmpty(OriginalName))
        {
            OriginalName = Name;
        }

        Renderers = rendererType switch
        {
            RendererType.SpriteRenderer => GetComponentsInChildren<SpriteRenderer>(includeInactive: true),
            RendererType.MeshRenderer => GetComponentsInChildren<MeshRenderer>(includeInactive: true),
            _ => GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true),
        };
        OnHitColor = discoloration switch
        {
            Discoloration.Rim => RimColor,
            Discoloration.HDR => HDRColor,
            _ => HitColor,
        };
        if (rendererType == RendererType.SpriteRenderer)
        {
            _spriteColors = new Color[Renderers.Length];
            for (int i = 0; i < Renderers.Length; i++)
            {
                _spriteColors[i] = ((SpriteRenderer)Renderers[i]).Color;
            }
        }
        else
        {
            Materials = [];
            _materialOwners.Clear();
            if (!TotalMatDict.ContainsKey(OriginalName))
            {
                var entry = new Dictionary<string, Material?[]>(StringComparer.Ordinal);
                foreach (var renderer in Renderers)
                {
                    var shared = renderer.SharedMaterials;
                    if (HasAny(shared) && !entry.ContainsKey(renderer.Name))
                    {
                        entry.Add(renderer.Name, shared);
                    }
                }

                TotalMatDict.Add(OriginalName, entry);
            }
        }

        ResetColor();
    }

    // The resting colour goes only to copies a flash made: a renderer at rest draws its shared materials.
    private void ResetColor()
    {
        _initColor = discoloration == Discoloration.Rim ? Black : White;
        Apply(_initColor, makeCopies: false);
    }

    private void Apply(Color color) => Apply(color, makeCopies: true);

    private void Apply(Color color, bool makeCopies)
    {
        _color = color;
        _translated = true;
        if (string.IsNullOrEmpty(OriginalName))
        {
            return;
        }

        if (rendererType == RendererType.SpriteRenderer)
        {
            for (int i = 0; i < Renderers.Length; i++)
            {
                if (Renderers[i] is SpriteRenderer sprite && IsAlive(sprite))
                {
                    var original = _spriteColors[i];
                    sprite.Color = new Color(original.R * color.R, original.G * color.G, original.B * color.B, original.A * color.A * _alpha);
                }
            }

            return;
        }

        if (makeCopies)
        {
            foreach (var renderer in Renderers)
            {
                if (IsAlive(renderer) && !HasCopies(renderer))
                {
                    MakeCopies(renderer);
                }
            }
        }

        for (int i = 0; i < Materials.Count; i++)
        {
            if (IsAlive(_materialOwners[i]) && IsAlive(Materials[i]))
            {
                Tint(Materials[i], color);
            }
        }
    }

    private void Tint(Material material, Color color)
    {
        if (discoloration == Discoloration.Rim)
        {
            if (material.HasProperty(RimId))
            {
                if (!material.IsKeywordEnabled(RimKeyword))
                {
                    material.EnableKeyword(RimKeyword);
                }

                material.SetFloat(RimPowerId, RimPow);
                material.SetColor(RimColorId, color);
            }
        }
        else if (material.Shader.HasMainColor)
        {
            material.Color = color;
        }
    }

    private bool HasCopies(Renderer renderer)
    {
        foreach (var owner in _materialOwners)
        {
            if (ReferenceEquals(owner, renderer))
            {
                return true;
            }
        }

        return false;
    }

    // The renderer's own material copies (the engine makes them on first access), recorded until Recover releases them.
    private void MakeCopies(Renderer renderer)
    {
        foreach (var copy in renderer.Materials)
        {
            Materials.Add(copy);
            _materialOwners.Add(renderer);
        }
    }

    private void ReleaseCopies(Renderer renderer)
    {
        for (int i = Materials.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_materialOwners[i], renderer))
            {
                DestroyImmediate(Materials[i]);
                Materials.RemoveAt(i);
                _materialOwners.RemoveAt(i);
            }
        }
    }

    private void Completed(TweenHandle handle, Action? onComplete)
    {
        handle.Kill();
        if (onComplete != null)
        {
            onComplete();
            return;
        }

        Translate(1, Recover, 0.1f);
    }

    private static bool HasAny(Material?[] materials)
    {
        foreach (var material in materials)
        {
            if (material != null)
            {
                return true;
            }
        }

        return false;
    }
}
