/*
 * Checks what reaches the recording backend when meshes, sprites, lines and particles are drawn. A
 * test opens a RenderFixture, builds a camera and scene objects, runs one Frame and then reads the
 * recorded commands. The objects are not handed to the fixture: creating them is enough for Frame
 * to find them. Meshes arrive as DrawMesh commands, sprites as quads, and lines and particles as
 * DrawGeometry with finished vertices. Two tests install an ActionFeature first, whose callback
 * issues its own DrawRenderers call after the normal rendering.
 */
using System.Numerics;
using Vantor.Rendering;
using Vantor.Tests.Support;

namespace Vantor.Tests.Rendering;

public class RendererDrawTests
{
    /// <summary>
    /// Both triangles share the four corners and meet on the diagonal from vertex 0 to vertex 2.
    /// They sit in separate sub-meshes, so a draw of one half can be told from a draw of the other.
    /// </summary>
    private static Mesh TwoPartQuad()
    {
        var mesh = new Mesh { Name = "TwoPart", Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        // The count is raised before the triangles are set, so that sub-mesh 1 exists when it is
        // filled.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([0, 2, 3], 1);
        return mesh;
    }

    /// <summary>
    /// Without materials the renderer's own SharedMaterials value is left alone rather than
    /// replaced by an empty array.
    /// </summary>
    private static MeshRenderer MeshObject(string name, Mesh mesh, Vector3 position, params Material[] materials)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        if (materials.Length > 0)
        {
            renderer.SharedMaterials = materials;
        }

        return renderer;
    }

    /// <summary>
    /// Three material slots meet two sub-meshes. Slots 0 and 1 draw sub-meshes 0 and 1, and the
    /// surplus slot 2 draws the last sub-mesh again, which gives "sub=1 material=Red". The object
    /// at x = 100 must add no draw.
    /// </summary>
    [Fact]
    public void EachMaterialSlotOfAMeshRendererDrawsItsSubMesh()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var red = new Material(Shader.Find("Vantor/Unlit")!) { Name = "Red" };
        var blue = new Material(Shader.Find("Vantor/Unlit")!) { Name = "Blue" };
        MeshObject("Two", TwoPartQuad(), Vector3.Zero, red, blue, red);
        MeshObject("Far", TwoPartQuad(), new Vector3(100, 0, 0));

        fixture.Frame();

        // The trace is sorted by ordinal text, so this checks which draws happen and not their
        // order.
        Assert.Equal(
            ["mesh Two sub=0 material=Red pass=0", "mesh Two sub=1 material=Blue pass=0", "mesh Two sub=1 material=Red pass=0"],
            fixture.Backend.Trace(RecordedCommandKind.DrawMesh).Order(StringComparer.Ordinal));
        // The drawn object stands at the origin without rotation or scale, so its world matrix has
        // to be the identity.
        var first = fixture.Backend.Of(RecordedCommandKind.DrawMesh)[0].Mesh;
        Assert.Equal(Matrix4x4.Identity, first.ObjectToWorld);
    }

    /// <summary>
    /// The expected arrays name scene objects in draw order. An object appears once per matching
    /// pass, so two tags give "Opaque" twice before "Special" twice: an object finishes its passes
    /// before the next one starts. The masks 1 &lt;&lt; 9 and 2 match the layer and rendering layer
    /// that the test gives to "Special" alone.
    /// </summary>
    public static TheoryData<string, DrawFilter, string[], string[]> Filters => new()
    {
        { "every queue and layer", DrawFilter.All, ["UniversalForward"], ["Opaque", "Special", "Transparent"] },
        { "the opaque queues", DrawFilter.Opaque, ["UniversalForward"], ["Opaque", "Special"] },
        { "the transparent queues", DrawFilter.Transparent, ["UniversalForward"], ["Transparent"] },
        { "one layer", DrawFilter.All with { LayerMask = 1 << 9 }, ["UniversalForward"], ["Special"] },
        { "a rendering layer", DrawFilter.All with { RenderingLayerMask = 2 }, ["UniversalForward"], ["Special"] },
        { "another pass tag", DrawFilter.All, ["Outline"], ["Opaque", "Special", "Transparent"] },
        { "two pass tags, in tag order", DrawFilter.Opaque, ["Outline", "UniversalForward"], ["Opaque", "Opaque", "Special", "Special"] },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void ADrawOfRenderersTakesItsQueuesLayersRenderingLayersAndPassTags(string description, DrawFilter filter, string[] tags, string[] expected)
    {
        using var fixture = new RenderFixture();
        var passes = new Material(Shader.Find("Test/Passes")!) { Name = "Passes" };
        // A copy of the same material that differs in its queue, so only the queue can separate
        // "Transparent" from the other two objects.
        var transparent = new Material(passes) { Name = "Late", RenderQueue = RenderQueue.Transparent };
        // The callback runs during Frame and uses the tags and filter of the current row, so the
        // row decides what this extra draw takes.
        var asset = ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterRendering, execute: (context, view) =>
        {
            var settings = DrawSettings.For(tags.Select(t => new PassTag(t)).ToArray(), DrawSortMode.Opaque);
            context.DrawRenderers(in view, in settings, in filter);
        }));
        // With both masks at zero the renderer's own opaque and transparent passes pick up no
        // layer. Without this their draws would be recorded beside those of the callback and the
        // expected lists would not match.
        asset.GetRenderer(-1).OpaqueLayerMask = 0;
        asset.GetRenderer(-1).TransparentLayerMask = 0;
        RenderFixture.Camera("Main");
        MeshObject("Opaque", TwoPartQuad(), new Vector3(-2, 0, 0), passes);
        var special = MeshObject("Special", TwoPartQuad(), Vector3.Zero, passes);
        special.SceneObject.Layer = 9;
        special.RenderingLayerMask = 2;
        MeshObject("Transparent", TwoPartQuad(), new Vector3(2, 0, 0), transparent);

        fixture.Frame();

        // SequenceEqual compares order as well as content. The row's description serves as the
        // failure message.
        Assert.True(expected.SequenceEqual(fixture.Backend.Of(RecordedCommandKind.DrawMesh).Select(c => c.Source)), description);
    }

    /// <summary>
    /// The sprite is drawn twice in the frame: first by the normal rendering, then by the callback
    /// with another material, pass 1 and a changed render state. That is why two quads are expected
    /// and only quads[1] is inspected.
    /// </summary>
    [Fact]
    public void ARenderStateOverrideAndAnOverrideMaterialReachTheDraws()
    {
        using var fixture = new RenderFixture();
        var replacement = new Material(Shader.Find("Test/Passes")!) { Name = "Replacement" };
        var state = new RenderStateOverride(RenderStateOverrideMask.Depth, RenderState.FullScreen);
        ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterRendering, execute: (context, view) =>
        {
            var settings = new DrawSettings(PassTag.Default, DrawSortMode.Transparent) { OverrideMaterial = replacement, OverrideMaterialPass = 1 };
            context.DrawRenderers(in view, in settings, DrawFilter.All, in state);
        }));
        RenderFixture.Camera("Main");
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255)), Vector3.Zero);

        fixture.Frame();

        var quads = fixture.Backend.Quads();
        Assert.Equal(2, quads.Count);
        Assert.Equal(("Replacement", 1), (quads[1].Quad.Material.Name, quads[1].Quad.Pass));
        Assert.Equal(state, quads[1].Quad.StateOverride);
        // The Depth mask takes only the depth settings from FullScreen. Blending and culling stay
        // those of the state it is applied to, here One, Zero and Back from Opaque.
        Assert.Equal(RenderState.FullScreen with { SourceBlend = BlendFactor.One, DestinationBlend = BlendFactor.Zero, Cull = CullMode.Back }, state.Apply(RenderState.Opaque));
    }

    /// <summary>
    /// A line gives two vertices per point, the lower one first for this left-to-right line, so
    /// three points give six. Width runs from 0.5 to 1.5 along the line and is 1 at the middle
    /// point, so the vertices lie 0.25, 0.5 and 0.75 from the centre line.
    /// </summary>
    [Fact]
    public void ALineIsAStripOfItsWidthFacingTheCameraWithItsColoursAlongIt()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var line = new SceneObject("Beam").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.StartWidth = 0.5f;
        line.EndWidth = 1.5f;
        line.StartColor = new Color(1f, 0f, 0f, 1f);
        line.EndColor = new Color(0f, 0f, 1f, 1f);

        fixture.Frame();

        var strip = fixture.Backend.Of(RecordedCommandKind.DrawGeometry).Single();
        Assert.Equal(6, strip.Vertices.Length);
        VectorAssert.Near(new Vector3(-2, -0.25f, 0), strip.Vertices[0].Position);
        VectorAssert.Near(new Vector3(-2, 0.25f, 0), strip.Vertices[1].Position);
        VectorAssert.Near(new Vector3(0, -0.5f, 0), strip.Vertices[2].Position);
        VectorAssert.Near(new Vector3(2, 0.75f, 0), strip.Vertices[5].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), strip.Vertices[0].Color);
        // Halfway between red and blue both channels are 0.5, and 0.5 * 255 = 127.5 is rounded up
        // to 128.
        Assert.Equal(new Color32(128, 0, 128, 255), strip.Vertices[2].Color);
        // Vertex 3 is the upper one of the middle point: 0.5 along the line and 1 across it.
        Assert.Equal(new Vector2(0.5f, 1f), strip.Vertices[3].TexCoord);
        // The test sets no material, so the line must fall back to this default.
        Assert.Equal("Sprite-Default", strip.Material!.Name);
    }

    [Fact]
    public void ACornerOfALineIsMitredSoBothSegmentsKeepTheirWidth()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var line = new SceneObject("Corner").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, -2, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.WidthMultiplier = 1f;

        fixture.Frame();

        // Vertices 2 and 3 belong to the middle point. They lie on the diagonal about 0.707 from
        // the corner, which leaves them 0.5 from the centre line of both segments. An offset of
        // only 0.5 along the diagonal would pinch the line there.
        var corner = fixture.Backend.Of(RecordedCommandKind.DrawGeometry).Single().Vertices;
        VectorAssert.Near(new Vector3(0.5f, -0.5f, 0f), corner[2].Position);
        VectorAssert.Near(new Vector3(-0.5f, 0.5f, 0f), corner[3].Position);
    }

    [Fact]
    public void EveryLiveParticleIsAQuadFacingTheCamera()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var sceneObject = new SceneObject("Sparks");
        var system = sceneObject.AddComponent<ParticleSystem>();
        // The system must not start by itself, so that the two particles set below are the only
        // ones drawn.
        system.PlayOnAwake = false;
        sceneObject.AddComponent<ParticleSystemRenderer>();
        system.SetParticles([
            new Particle { Position = new Vector3(1, 0, 0), StartSize = 2f, StartColor = new Color32(255, 0, 0, 255), RemainingLifetime = 1f, StartLifetime = 1f },
            new Particle { Position = new Vector3(-1, 0, 0), StartSize = 1f, RemainingLifetime = 1f, StartLifetime = 1f, Rotation = 90f },
        ]);

        fixture.Frame();

        var quads = fixture.Backend.Of(RecordedCommandKind.DrawGeometry).Single().Vertices;
        // Two particles of four corners each, gathered in a single draw.
        Assert.Equal(8, quads.Length);
        // Size 2 around (1, 0) reaches from (0, -1) to (2, 1). Corner 0 is the bottom left and
        // corner 2 the top right.
        VectorAssert.Near(new Vector3(0, -1, 0), quads[0].Position);
        VectorAssert.Near(new Vector3(2, 1, 0), quads[2].Position);
        Assert.Equal(new Color32(255, 0, 0, 255), quads[0].Color);
        // Turned a quarter counter-clockwise: the corner that was bottom-left is bottom-right.
        VectorAssert.Near(new Vector3(-0.5f, -0.5f, 0), quads[4].Position);
        Assert.Equal("Particle-Default", fixture.Backend.Of(RecordedCommandKind.DrawGeometry).Single().Material!.Name);
    }
}
