/*
 * Checks how pipeline assets and meshes are read from JSON, written back and loaded out of a
 * content package. One JSON text serves the reading, round-trip and package tests, so a change to
 * it touches all three. GlowFeature and GlowSettings are the target whose fields the JSON fills,
 * and Resolver stands for the lookup that turns an asset name into an object. Malformed structure
 * must throw with a telling message, while a single bad feature value is logged and skipped.
 */
using System.Numerics;
using System.Text;
using Vantor.Content;
using Vantor.Rendering;
using Vantor.Tests.Support;

namespace Vantor.Tests.Rendering;

public sealed class PipelineAssetJsonTests : EngineTest
{
    /// <summary>
    /// Covers both spellings of a value where two are accepted: masks as layer names or as a
    /// number, and the feature type as a short or a full name. What is left out matters too: "Menu"
    /// has no masks and "Glow1" has no values, which lets the tests see the defaults.
    /// </summary>
    private const string Json = """
        { "name": "GameRender", "renderScale": 0.75, "supportsHdr": true, "defaultRenderer": 1,
          "renderers": [
            { "name": "Menu" },
            { "name": "Game", "opaqueLayerMask": ["Default", "Water"], "transparentLayerMask": 16,
              "features": [
                { "type": "GlowFeature", "name": "Glow", "active": false,
                  "values": { "strength": 3, "settings": { "layers": ["Water"], "tint": [1, 0, 0, 1] }, "material": "glow", "shader": "Vantor/Blit" } },
                { "type": "Vantor.Tests.Rendering.GlowFeature", "name": "Glow1" } ] } ] }
        """;

    [Fact]
    public void APipelineAssetReadsItsRenderersFeaturesAndSettings()
    {
        // The name must equal the "material" value in the JSON, since Resolver compares names.
        var glow = new Material(Shader.Find("Vantor/Sprite")!) { Name = "glow" };
        var asset = PipelineAssetJson.Read(Json, new Resolver(glow));

        Assert.Equal(("GameRender", 0.75f, true, 1), (asset.Name, asset.RenderScale, asset.SupportsHdr, asset.DefaultRendererIndex));
        Assert.Equal(["Menu", "Game"], asset.Renderers.Select(r => r.Name));
        // A renderer without masks gets -1, which has every bit set and so admits all layers.
        Assert.Equal((-1, -1), (asset.Renderers[0].OpaqueLayerMask, asset.Renderers[0].TransparentLayerMask));
        var game = asset.Renderers[1];
        // "Default" is bit 0 and "Water" bit 4, so the named mask is 1 + 16 = 17, while the other
        // mask is given directly as 16.
        Assert.Equal((1 | (1 << 4), 16), (game.OpaqueLayerMask, game.TransparentLayerMask));
        var first = Assert.IsType<GlowFeature>(game.FindFeature("Glow"));
        Assert.False(first.IsActive);
        Assert.Equal(3f, first.strength);
        Assert.Equal(1 << 4, first.settings.layers.Value);
        Assert.Equal(new Color(1, 0, 0, 1), first.settings.tint);
        // The JSON's settings object has no radius, so the value from the field initialiser must
        // survive when its neighbours are filled in.
        Assert.Equal(0.5f, first.settings.radius);
        Assert.Same(glow, first.material);
        Assert.Same(Shader.Find("Vantor/Blit"), first.shader);
        var second = Assert.IsType<GlowFeature>(game.FindFeature("Glow1"));
        // Without "values" and "active" the feature keeps its initial strength of 1 and is active.
        Assert.Equal((1f, true), (second.strength, second.IsActive));
        AssertNoErrors();
    }

    [Fact]
    public void WritingAndReadingAgainGivesTheSameAsset()
    {
        var asset = PipelineAssetJson.Read(Json);
        // Read is called without a resolver here, so the comparison below keeps to plain values
        // and leaves the material and shader out.
        var again = PipelineAssetJson.Read(PipelineAssetJson.Write(asset));

        var feature = (GlowFeature)again.Renderers[1].Features[0];
        Assert.Equal((0.75f, 3f, 1 << 4, "Glow"), (again.RenderScale, feature.strength, feature.settings.layers.Value, feature.Name));
        Assert.Equal(asset.Renderers[1].OpaqueLayerMask, again.Renderers[1].OpaqueLayerMask);
    }

    /// <summary>
    /// Each case breaks one rule and names a fragment the message must hold. For example,
    /// defaultRenderer 2 is out of range in a list of one, where 0 is the sole valid index.
    /// </summary>
    [Theory]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ \"renderers\": [] }", "at least one renderer")]
    [InlineData("{ \"renderers\": [ {} ], \"defaultRenderer\": 2 }", "names no renderer")]
    [InlineData("{ \"renderers\": [ { \"features\": [ { \"type\": \"Camera\" } ] } ] }", "\"Camera\", which is no renderer feature")]
    [InlineData("{ \"renderers\": [ { \"features\": [ { \"name\": \"x\" } ] } ] }", "has no \"type\"")]
    [InlineData("{ \"renderers\": [ { \"opaqueLayerMask\": [\"Nowhere\"] } ] }", "no layer is named 'Nowhere'")]
    public void AMalformedAssetIsRefusedWithWhatIsWrong(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => PipelineAssetJson.Read(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AFeatureValueThatDoesNotFitIsLoggedAndTheRestIsRead()
    {
        // Three values, three outcomes: text for a float is an error, an unknown name is a
        // warning, and the nested radius after them is still read.
        var asset = PipelineAssetJson.Read("""
            { "renderers": [ { "features": [ { "type": "GlowFeature", "values": { "strength": "much", "missing": 1, "settings": { "radius": 2 } } } ] } ] }
            """);

        var feature = (GlowFeature)asset.Renderers[0].Features[0];
        // The rejected strength stays at its initial 1, while radius becomes 2.
        Assert.Equal((1f, 2f), (feature.strength, feature.settings.radius));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("strength", StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("missing", StringComparison.Ordinal));
    }

    [Fact]
    public void APackageHoldsPipelineAssetsAndMeshesLikeItsOtherObjects()
    {
        var mesh = new Mesh { Name = "Fin", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        mesh.Colors32 = [new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255)];
        var writer = new ContentPackageWriter();
        writer.AddMaterial("glow", """{ "shader": "Vantor/Sprite" }""");
        // The pipeline's JSON refers to the material by the name "glow", so that name must match
        // the one the material was added under.
        writer.AddPipeline("render", Json);
        writer.AddMesh("fin", MeshJson.Write(mesh));
        string path = Path.Combine(Directory.CreateTempSubdirectory("pipeline").FullName, "render.bundle");
        writer.Save(path);

        var package = ContentPackage.LoadFromFile(path)!;
        var asset = package.LoadObject<PipelineAsset>("render")!;
        var loaded = package.LoadObject<Mesh>("fin")!;

        // Loading the material by name must give the very object the feature already holds, not a
        // second instance.
        Assert.Same(package.LoadObject<Material>("glow"), ((GlowFeature)asset.Renderers[1].Features[0]).material);
        Assert.Equal(mesh.Vertices, loaded.Vertices);
        Assert.Equal(mesh.Colors32, loaded.Colors32);
        Assert.Equal([0, 1, 2], loaded.Triangles);
        // No normals were assigned to the source mesh, yet the loaded one has them, facing -Z as
        // its winding 0, 1, 2 demands.
        VectorAssert.Near(new Vector3(0, 0, -1), loaded.Normals[0]);
        package.Unload(true);
    }

    /// <summary>
    /// The counts decide most cases: two numbers make no full vertex, four UV numbers make two
    /// entries for one vertex, and index 1 is past the end of a single vertex. The colour case
    /// fails on 300, which does not fit a byte.
    /// </summary>
    [Theory]
    [InlineData("{ \"vertices\": [0, 0] }", "3 an entry")]
    [InlineData("{ \"vertices\": [0, 0, 0] }", "needs \"subMeshes\"")]
    [InlineData("{ \"vertices\": [0, 0, 0], \"subMeshes\": [[0, 0, 1]] }", "index 1 names no vertex")]
    [InlineData("{ \"vertices\": [0, 0, 0], \"uv\": [0, 0, 1, 1], \"subMeshes\": [[0, 0, 0]] }", "one entry per vertex")]
    [InlineData("{ \"vertices\": [0, 0, 0], \"colors\": [0, 0, 0, 300], \"subMeshes\": [[0, 0, 0]] }", "0..255")]
    public void AMalformedMeshIsRefusedWithWhatIsWrong(string json, string message)
    {
        var error = Assert.Throws<InvalidDataException>(() => MeshJson.Read(json));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private sealed class Resolver(Material material) : IAssetResolver
    {
        /// <summary>
        /// Knows a single asset. Another name gives null, and the requested type plays no part in
        /// the answer.
        /// </summary>
        public EngineObject? Resolve(string name, Type type) => name == material.Name ? material : null;

        public string NameOf(EngineObject asset) => asset.Name;
    }
}

/// <summary>A feature with settings of every stored kind, for the pipeline asset's tests.</summary>
public sealed class GlowFeature : RendererFeature
{
    /// <summary>
    /// The field names are the keys under "values" in the JSON, so renaming one breaks the match.
    /// The initial values are what the tests expect when a key is missing or refused.
    /// </summary>
    public float strength = 1f;
    public GlowSettings settings = new();
    public Material? material;
    public Shader? shader;

    /// <summary>
    /// Queues nothing, as the tests look at the feature's stored data and draw no frame with it.
    /// </summary>
    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
    }
}

[Serializable]
public sealed class GlowSettings
{
    public LayerMask layers;
    public Color tint = new(1, 1, 1, 1);
    /// <summary>
    /// Two tests depend on this field: one expects 0.5 when the JSON omits it, the other expects 2
    /// when it is given.
    /// </summary>
    public float radius = 0.5f;
}
