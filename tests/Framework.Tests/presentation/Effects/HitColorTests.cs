/*
 * Checks that hit flashes tint a fish and then give its own look back. Fish builds a parent with
 * named renderer children, Started adds a FishColorProperty and lets it begin, and the tests move
 * through the tween in steps chosen to land on its halves and ends. Sprites are tinted through
 * their renderer colour, while meshes flash on material copies that must be released on recovery.
 * The cache of shared materials is static and keyed by the fish's name, so it is cleared around
 * each test. FishHitProperties takes another route and writes property blocks.
 */
using Framework.Tests.Render;
using Vantor;

namespace Framework.Tests.presentation.Effects;

/// <summary>Hit flashes: the material cache, the colour over time, recovering, and the rim blocks.</summary>
public sealed class HitColorTests : IDisposable
{
    /// <summary>
    /// The resting colour of a normal flash; as a tint it leaves a fish unchanged.
    /// </summary>
    private static readonly Color White = new(1f, 1f, 1f, 1f);
    /// <summary>
    /// The colour a normal flash reaches at its peak.
    /// </summary>
    private static readonly Color Hit = new(1f, 0.23f, 0.04f, 1f);
    private readonly RenderScene scene = new();

    public HitColorTests() => FishColorProperty.Clear();

    public void Dispose()
    {
        FishColorProperty.Clear();
        scene.Dispose();
    }

    /// <summary>
    /// Makes one child for each part, or a single "Body" when none is given; a repeated part name
    /// is allowed and gives two renderers of one name. Mesh kinds get a separate material for each
    /// child, named fish.part, so that a test can tell whose material it holds. Sprites keep the
    /// material they come with, and the shader argument has no effect on them.
    /// </summary>
    private static SceneObject Fish(string name, RendererType type, string shader = "Qrx/FishHit", params string[] parts)
    {
        var fish = new SceneObject(name);
        foreach (string part in parts.Length == 0 ? ["Body"] : parts)
        {
            var child = new SceneObject(part);
            child.Transform.SetParent(fish.Transform);
            Renderer renderer = type switch
            {
                RendererType.SpriteRenderer => child.AddComponent<SpriteRenderer>(),
                RendererType.MeshRenderer => child.AddComponent<MeshRenderer>(),
                _ => child.AddComponent<SkinnedMeshRenderer>(),
            };
            if (type != RendererType.SpriteRenderer)
            {
                renderer.SharedMaterial = new Material(Shader.Find(shader)!) { Name = name + "." + part };
            }
        }

        return fish;
    }

    /// <summary>
    /// The kind and the discoloration are set before the short step, because the component starts
    /// in that step and reads them there.
    /// </summary>
    private FishColorProperty Started(SceneObject fish, RendererType type, FishColorProperty.Discoloration discoloration = FishColorProperty.Discoloration.Normal)
    {
        var property = fish.AddComponent<FishColorProperty>();
        property.rendererType = type;
        property.discoloration = discoloration;
        scene.Driver.Step(0.01f);
        return property;
    }

    private static void Near(Color expected, Color actual)
    {
        Assert.True(
            MathF.Abs(expected.R - actual.R) < 1e-3f && MathF.Abs(expected.G - actual.G) < 1e-3f && MathF.Abs(expected.B - actual.B) < 1e-3f && MathF.Abs(expected.A - actual.A) < 1e-3f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Not clamped; it gives the expected colour at a fraction t of the tween, so half of 0.17 s is
    /// t = 0.5.
    /// </summary>
    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    public static TheoryData<RendererType, string[]> CacheCases => new()
    {
        // Sprites tint their renderers' colours and cache nothing; meshes and skinned meshes cache each renderer's
        // shared materials by its name, the first renderer of a name only.
        { RendererType.SpriteRenderer, [] },
        { RendererType.MeshRenderer, ["Body", "Fin"] },
        { RendererType.SkinnedMeshRenderer, ["Body", "Fin"] },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void TheMaterialCacheHoldsTheFirstFishOfANamePerRendererKind(RendererType type, string[] cached)
    {
        // Two children share the name "Fin", and a second fish shares the name "Shark"; neither
        // may replace what was cached first.
        var first = Fish("Shark", type, "Qrx/FishHit", "Body", "Fin", "Fin");
        var second = Fish("Shark", type, "Qrx/FishHit", "Body");
        Started(first, type);
        Started(second, type);

        if (cached.Length == 0)
        {
            Assert.Empty(FishColorProperty.TotalMatDict);
            return;
        }

        var entry = Assert.Single(FishColorProperty.TotalMatDict);
        Assert.Equal("Shark", entry.Key);
        Assert.Equal(cached, entry.Value.Keys);
        Assert.Equal("Shark.Body", entry.Value["Body"][0]!.Name);
        // Child 1 is the earlier of the two fins. Both fin materials carry the same name, so
        // identity is compared rather than the name.
        Assert.Same(first.Transform.GetChild(1).SceneObject.GetComponent<Renderer>()!.SharedMaterial, entry.Value["Fin"][0]);

        FishColorProperty.Clear();
        // After clearing, the next fish of the name fills the entry afresh, here with the one part
        // it has.
        Started(Fish("Shark", type), type);
        Assert.Equal(["Body"], FishColorProperty.TotalMatDict["Shark"].Keys);
    }

    [Fact]
    public void APlainHitGoesToTheHitColourRestsReturnsAndRecoversTheSpritesOwnColour()
    {
        var fish = Fish("Tang", RendererType.SpriteRenderer);
        var sprite = fish.GetComponentInChildren<SpriteRenderer>()!;
        var own = new Color(0.5f, 1f, 1f, 0.8f);
        sprite.Color = own;
        var property = Started(fish, RendererType.SpriteRenderer);
        // Translated is true as soon as the component has started, before any hit, and stays so
        // through the return; recovery at the end turns it false. It does not by itself tell that
        // a flash is running.
        Assert.True(property.Translated);
        Near(own, sprite.Color);

        property.Translate();
        // Half of the 0.17 s that the way to the hit colour takes.
        scene.Driver.Step(0.085f);
        Near(Lerp(White, Hit, 0.5f), property.Color);
        // The sprite shows its own colour multiplied by the flash colour, channel by channel:
        // green is 1 * (1 + 0.23) / 2 = 0.615, red stays at 0.5 and alpha at 0.8.
        Near(new Color(0.5f, (1f + 0.23f) / 2f, (1f + 0.04f) / 2f, 0.8f), sprite.Color);
        scene.Driver.Step(0.085f);
        Near(Hit, property.Color);

        // 0.1 s at the hit colour, 0.17 s back, then recovered.
        scene.Driver.Step(0.05f);
        Near(Hit, property.Color);
        scene.Driver.Step(0.05f);
        scene.Driver.Step(0.085f);
        Near(Lerp(Hit, White, 0.5f), property.Color);
        Assert.True(property.Translated);
        scene.Driver.Step(0.085f);
        Assert.False(property.Translated);
        Near(own, sprite.Color);
    }

    [Fact]
    public void ACallbackEndsTheFlashAtTheHitColourAndAHitDuringAFlashStartsFromTheColourReached()
    {
        var fish = Fish("Clown", RendererType.SpriteRenderer);
        var property = Started(fish, RendererType.SpriteRenderer);
        int called = 0;
        // The arguments are the direction (0 towards the hit colour, 1 back to rest), the callback
        // and the delay in seconds.
        property.Translate(0, () => called++, 0f);
        scene.Driver.Step(0.17f);
        Assert.Equal(1, called);
        // 1.2 s is far longer than the rest and return of a plain hit (0.1 + 0.17 s), so staying
        // at the hit colour shows that the callback replaced them.
        scene.Driver.Run(60, 0.02f);
        Near(Hit, property.Color);

        // From the hit colour back to rest: at the end the return step runs as well, then it recovers.
        property.Translate(1);
        scene.Driver.Step(0.085f);
        var halfway = Lerp(Hit, White, 0.5f);
        Near(halfway, property.Color);
        // The new tween starts at the halfway colour and still takes the full 0.17 s, so after
        // 0.085 s it is midway between that colour and the hit colour rather than at a jump back
        // to white.
        property.Translate();
        scene.Driver.Step(0.085f);
        Near(Lerp(halfway, Hit, 0.5f), property.Color);

        // A delay holds the tween.
        property.Recover();
        property.Translate(0, null, 0.5f);
        scene.Driver.Step(0.2f);
        // 0.2 + 0.25 = 0.45 s is still within the delay of 0.5 s. The next 0.1 s passes it, and a
        // further 0.17 s covers the whole way to the hit colour.
        scene.Driver.Step(0.25f);
        Near(White, property.Color);
        scene.Driver.Step(0.1f);
        scene.Driver.Step(0.17f);
        Near(Hit, property.Color);
    }

    [Fact]
    public void RepeatedHitsOnMeshesWorkOnCopiesThatRecoverReleasesAndDestroyedRenderersAreSkipped()
    {
        var fish = Fish("Grouper", RendererType.SkinnedMeshRenderer, "Qrx/FishHit", "Body", "Fin");
        var renderers = fish.GetComponentsInChildren<SkinnedMeshRenderer>();
        // Read before any flash, so this is the original material that each recovery has to put
        // back.
        var shared = renderers[0].SharedMaterial!;
        var property = Started(fish, RendererType.SkinnedMeshRenderer);
        var released = new List<Material>();
        for (int hit = 0; hit < 3; hit++)
        {
            property.Translate(0, null, 0f);
            scene.Driver.Step(0.17f);
            var copy = renderers[0].Material;
            Assert.NotSame(shared, copy);
            Near(Hit, copy.Color);
            Assert.Equal(2, property.Materials.Count);
            // Collected before Recover, which empties the component's list; afterwards the copies
            // could no longer be reached to check that they were destroyed.
            released.AddRange(property.Materials);
            property.Recover();
            Assert.Same(shared, renderers[0].SharedMaterial);
            Assert.Empty(property.Materials);
        }

        Assert.All(released, m => Assert.True(m.IsDestroyed));
        // The flash colour went to the copies, so other fish drawing with the shared material are
        // not tinted.
        Near(White, shared.Color);

        // A renderer destroyed between hits is left out; the rest still flash, and their copies go with the component.
        EngineObject.DestroyImmediate(renderers[1].SceneObject);
        property.Translate(0, null, 0f);
        scene.Driver.Step(0.17f);
        // Of two renderers one is gone, so one copy is made instead of two.
        var last = Assert.Single(property.Materials);
        Near(Hit, last.Color);
        // Destroying the component in the middle of a flash must release its copy too, since no
        // Recover call follows.
        EngineObject.DestroyImmediate(property);
        Assert.True(last.IsDestroyed);
    }

    [Fact]
    public void ARimFlashSwitchesTheKeywordOnAndRecoveringGivesTheSharedMaterialBack()
    {
        var fish = Fish("Boss", RendererType.SkinnedMeshRenderer);
        var other = Fish("Plain", RendererType.SkinnedMeshRenderer, "Vantor/Lit");
        var property = Started(fish, RendererType.SkinnedMeshRenderer, FishColorProperty.Discoloration.Rim);
        var plain = Started(other, RendererType.SkinnedMeshRenderer, FishColorProperty.Discoloration.Rim);
        // A rim flash rests at black, not white: the colour is a glow added at the edge, and black
        // adds none.
        Near(new Color(0f, 0f, 0f, 1f), property.Color);

        property.Translate(0, null, 0f);
        plain.Translate(0, null, 0f);
        scene.Driver.Step(0.17f);
        // Taken before Recover, so that its destruction can be checked afterwards.
        var copy = fish.GetComponentInChildren<SkinnedMeshRenderer>()!.Material;
        Assert.True(copy.IsKeywordEnabled(FishColorProperty.RimKeyword));
        Assert.Equal(0.5f, copy.GetFloat("_RimPower"));
        Near(new Color(7.15f, 0.09f, 0.03f, 1f), copy.GetColor("_RimColor"));
        // The second fish's shader is not the fish hit shader, and its material is left without
        // the keyword although the same flash ran.
        Assert.False(other.GetComponentInChildren<SkinnedMeshRenderer>()!.Material.IsKeywordEnabled(FishColorProperty.RimKeyword));

        // Recovered, the fish draws its cached shared material again, as it was: no copy is made for the rest colour.
        property.Recover();
        // From here the shared material is read, because the flash copy no longer exists.
        var body = fish.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Empty(property.Materials);
        Assert.True(copy.IsDestroyed);
        Assert.False(body.SharedMaterial!.IsKeywordEnabled(FishColorProperty.RimKeyword));
        Near(new Color(0f, 0f, 0f, 1f), property.Color);
    }

    [Fact]
    public void SwitchFlashesOnlyTheFishLayerChildrenAndResetNormalRecoversThem()
    {
        var school = new SceneObject("School");
        var tool = school.AddComponent<FishColorPropertyTool>();
        var fish = Fish("Sardine", RendererType.SkinnedMeshRenderer);
        // The tool chooses children by this layer; Weed keeps the default layer and must be passed
        // over.
        fish.Layer = 3;
        fish.Transform.SetParent(school.Transform);
        var weed = Fish("Weed", RendererType.SkinnedMeshRenderer);
        weed.Transform.SetParent(school.Transform);

        tool.Switch();
        var added = fish.GetComponent<FishColorProperty>()!;
        // Set by the time Switch returns, without a frame in between.
        Assert.Equal("Sardine", added.OriginalName);
        Assert.Null(weed.GetComponent<FishColorProperty>());

        // The added component is recorded before its flash, so the flash goes to the hit colour.
        scene.Driver.Step(0.17f);
        Near(Hit, fish.GetComponentInChildren<SkinnedMeshRenderer>()!.Material.Color);
        tool.ResetNormal();
        Assert.False(added.Translated);
        Near(White, fish.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterial!.Color);
    }

    [Fact]
    public void RimBlocksGoOnlyToRenderersWhoseMaterialHasThemAndRecoverRestoresTheRecordedBlocks()
    {
        var fish = Fish("Lit", RendererType.MeshRenderer, "Qrx/FishHit", "Body");
        var plain = new SceneObject("Bubble");
        plain.Transform.SetParent(fish.Transform);
        var bubble = plain.AddComponent<MeshRenderer>();
        bubble.SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!);
        var body = fish.GetComponentInChildren<MeshRenderer>()!;
        var recorded = new MaterialPropertyBlock();
        // A value unrelated to the rim, recorded before the component is added, to show that a
        // flash adds to an existing block and that recovery keeps what was there.
        recorded.SetFloat("_Ambient", 0.8f);
        body.SetPropertyBlock(recorded);

        var hit = fish.AddComponent<FishHitProperties>();
        hit.rimColor = new Color(1f, 0f, 0f, 1f);
        hit.rimWidth = 0.6f;
        hit.rimBlend = 1f;
        hit.Translate();

        var block = new MaterialPropertyBlock();
        body.GetPropertyBlock(block);
        // All three rim values sit beside the earlier 0.8. The inner power was not set here, so
        // 0.0001 is the component's own default.
        Assert.Equal((0.8f, 0.6f, 1f, 0.0001f), (block.GetFloat("_Ambient"), block.GetFloat("_RimWidth"), block.GetFloat("_RimBlend"), block.GetFloat("_RimInnerPower")));
        Assert.Equal(new Color(1f, 0f, 0f, 1f), block.GetColor("_RimColor"));
        // The bubble's shader has no rim properties, so it gets no block at all.
        Assert.False(bubble.HasPropertyBlock);

        // Switching the preview on and off again goes through a flash and a recovery.
        hit.Preview = true;
        hit.Preview = false;
        body.GetPropertyBlock(block);
        // GetPropertyBlock replaces the content of the reused block, so the earlier blend of 1 now
        // reads 0, the value for a property that is not set.
        Assert.Equal((0.8f, 0f), (block.GetFloat("_Ambient"), block.GetFloat("_RimBlend")));

        // Destroyed renderers and an object without renderers are passed over.
        EngineObject.DestroyImmediate(plain);
        // The component still holds the destroyed bubble from before; both calls have to get past
        // it without throwing.
        hit.Translate();
        hit.Recover();
        var empty = new SceneObject("Empty").AddComponent<FishHitProperties>();
        empty.Translate();
        empty.Recover();
        Assert.Empty(empty.renderers);
    }
}
