/*
 * Tests how a Material resolves values, keywords and ownership. Values come from what was set,
 * else from the defaults the shader declares; variants come from the material's and the global
 * keywords together, limited to those a pass knows. The last two tests cover the private copy a
 * renderer makes of its shared material when Material is read, and when that copy is dropped or
 * destroyed.
 */
using System.Numerics;
using Vantor.Rendering;
using Vantor.Tests.Support;

namespace Vantor.Tests.Rendering;

public class MaterialTests : EngineTest
{
    [Fact]
    public void HasPropertyMeansTheShaderDeclaresItAndUnsetValuesReadAsTheDeclaredDefaults()
    {
        var material = new Material(Shader.Find("Test/Passes")!);
        // Setting a property the shader lacks stores the value, which can be read back, but does
        // not make HasProperty true.
        material.SetFloat("_Undeclared", 5f);

        Assert.True(material.HasProperty("_Strength"));
        Assert.False(material.HasProperty("_Undeclared"));
        Assert.Equal(5f, material.GetFloat("_Undeclared"));
        Assert.Equal(2f, material.GetFloat("_Strength"));
        Assert.Equal(3, material.GetInt("_Count"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), material.Color);
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), material.GetVector("_Offset"));

        // An undeclared main colour reads white, as renderers draw it.
        Assert.Equal(new Color(1f, 1f, 1f, 1f), new Material(Shader.Find("Vantor/Blit")!).Color);
    }

    [Fact]
    public void TheMainColourIsTheFlaggedColourElseADeclaredColor()
    {
        // Both colours are declared, so the test shows the main flag winning over the name _Color.
        // The two have different defaults, which tells them apart when read.
        Assert.True(ShaderLibrary.Add("@shader Test/MainTint\n@property _Color color 1 1 1 1\n@property _Tint color 0.5 0.5 0.5 1 main\n@pass P\n@fragment\nvoid main() {}\n", "MainTint.shader"));
        var flagged = new Material(Shader.Find("Test/MainTint")!);
        Assert.Equal(Shader.PropertyToID("_Tint"), flagged.Shader.MainColorPropertyId);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), flagged.Color);
        flagged.Color = new Color(1f, 0f, 0f, 1f);
        // Writing Color changes the flagged property only; _Color keeps its declared white.
        Assert.Equal((new Color(1f, 0f, 0f, 1f), new Color(1f, 1f, 1f, 1f)), (flagged.GetColor("_Tint"), flagged.GetColor("_Color")));

        Assert.Equal(Shader.PropertyToID("_Color"), Shader.Find("Vantor/Sprite")!.MainColorPropertyId);
        Assert.False(Shader.Find("Vantor/Blit")!.HasMainColor);
        // A second flagged colour makes Add refuse the whole shader, and the log names the
        // offending property.
        Assert.False(ShaderLibrary.Add("@shader Test/TwoMain\n@property _A color 1 1 1 1 main\n@property _B color 1 1 1 1 main\n@pass P\n@fragment\nx\n", "TwoMain.shader"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("a shader has one main colour; '_B' is a second", StringComparison.Ordinal));
    }

    /// <summary>
    /// Variants are bit masks with one bit for each keyword of the pass. In pass 0 _GLOW is 1 and
    /// _RIM is 2, so both give 3; pass 1 knows only _GLOW, so the same pair gives 1. Keywords
    /// unknown to a pass add nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new string[0], 0u, 0u)]
    [InlineData(new[] { "_GLOW" }, new string[0], 1u, 1u)]
    [InlineData(new[] { "_RIM" }, new string[0], 2u, 0u)]
    [InlineData(new string[0], new[] { "_RIM", "_GLOW" }, 3u, 1u)]
    [InlineData(new[] { "_OTHER" }, new[] { "_UNUSED" }, 0u, 0u)]
    public void AVariantTakesEachOfThePassKeywordsOnInTheMaterialOrGlobally(string[] own, string[] global, uint forward, uint outline)
    {
        var material = new Material(Shader.Find("Test/Passes")!);
        foreach (string keyword in own)
        {
            material.EnableKeyword(keyword);
        }

        foreach (string keyword in global)
        {
            Shader.EnableKeyword(keyword);
        }

        var globals = ShaderGlobals.Current;
        Assert.Equal((forward, outline), (material.Variant(0, globals), material.Variant(1, globals)));

        // The choice follows later changes of either set.
        material.ShaderKeywords = [];
        foreach (string keyword in global)
        {
            Shader.DisableKeyword(keyword);
        }

        Assert.Equal((0u, 0u), (material.Variant(0, globals), material.Variant(1, globals)));
    }

    [Fact]
    public void ReadingARenderersMaterialCopiesTheSharedOneOnceAndTheCopyGoesWithTheRenderer()
    {
        var shared = new Material(Shader.Find("Vantor/Sprite")!) { Name = "Shared", Color = new Color(1f, 0f, 0f, 1f) };
        var renderer = new SceneObject("S").AddComponent<SpriteRenderer>();
        renderer.SharedMaterial = shared;

        // This first read makes the copy, so the change of colour after it must leave the shared
        // material red. Later reads return the same copy, and drawing uses it too.
        var own = renderer.Material;
        own.Color = new Color(0f, 1f, 0f, 1f);

        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.Material);
        Assert.Equal("Shared (Instance)", own.Name);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), shared.Color);
        Assert.Same(own, renderer.DrawMaterial(0));

        // The renderer owns the copy and destroys it, but not the shared material, which others
        // may still use.
        EngineObject.DestroyImmediate(renderer.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void SettingASharedMaterialDropsTheSlotsCopy()
    {
        var renderer = new SceneObject("S").AddComponent<SpriteRenderer>();
        var first = renderer.Material;
        var next = new Material(Shader.Find("Vantor/Sprite")!);

        renderer.SharedMaterial = next;

        // DrawMaterial is checked before Material is read again, because that read would make a
        // new copy and change what is drawn.
        Assert.Same(next, renderer.DrawMaterial(0));
        Assert.NotSame(first, renderer.Material);
    }
}
