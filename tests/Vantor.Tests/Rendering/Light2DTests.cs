/*
 * Tests Light2D at two levels. The theory builds a light's mesh directly with UpdateMesh and
 * measures it by vertex count, triangle count and area, without running a frame. The facts run
 * frames in a small scene and read the back end's commands to see when the light texture is made,
 * which colour it gets and when a changed outline is rebuilt. Vertex alpha links the two halves of
 * a mesh: the outer edge of the falloff ring has alpha 0, which is how the tests tell ring from
 * inside.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public sealed class Light2DTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each gets its own 64x32 scene, and Dispose
    /// ends it.
    /// </summary>
    private readonly RenderFixture _scene = new(64, 32);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter: (0,0),
    /// (2,0), (2,2) gives 4 × 0.5 = 2. With innerOnly, a triangle with any vertex of alpha 0
    /// belongs to the ring and is left out.
    /// </summary>
    private static float Area(Mesh mesh, bool innerOnly)
    {
        var vertices = mesh.Vertices;
        var colors = mesh.Colors32;
        int[] triangles = mesh.Triangles;
        float area = 0f;
        for (int i = 0; i < triangles.Length; i += 3)
        {
            if (innerOnly && (colors[triangles[i]].A == 0 || colors[triangles[i + 1]].A == 0 || colors[triangles[i + 2]].A == 0))
            {
                continue;
            }

            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            area += MathF.Abs(((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X))) * 0.5f;
        }

        return area;
    }

    /// <summary>
    /// An outline of n usable points gives n vertices and n - 2 triangles; a ring adds n vertices
    /// and 2n triangles, so the square has 8 and 2 + 8. The L has 6 points, 4 triangles and an area
    /// of 3 + 2 = 5. Outlines with no area must give an empty mesh.
    /// </summary>
    public static TheoryData<string, Vector3[], float, int, int, float> Outlines => new()
    {
        // name, outline, falloff, vertices, triangles, area inside the outline
        { "a square with a falloff ring", [new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)], 0.5f, 8, 2 + 8, 4f },
        { "clockwise, the same", [new(0, 2, 0), new(2, 2, 0), new(2, 0, 0), new(0, 0, 0)], 0.5f, 8, 2 + 8, 4f },
        { "a hard edge has no ring", [new(0, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 2, 0)], 0f, 4, 2, 4f },
        { "a closing point and a repeated one are dropped", [new(0, 0, 0), new(2, 0, 0), new(2, 0, 0), new(2, 2, 0), new(0, 0, 0)], 0f, 3, 1, 2f },
        { "a concave L", [new(0, 0, 0), new(3, 0, 0), new(3, 1, 0), new(1, 1, 0), new(1, 3, 0), new(0, 3, 0)], 0f, 6, 4, 5f },
        { "two points give nothing", [new(0, 0, 0), new(1, 1, 0)], 0.5f, 0, 0, 0f },
        { "points on one line give nothing", [new(0, 0, 0), new(1, 1, 0), new(2, 2, 0)], 0.5f, 0, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void TheMeshCoversTheOutlineAndFadesOutAcrossItsRing(string name, Vector3[] outline, float falloff, int vertices, int triangles, float area)
    {
        var light = new SceneObject("Light").AddComponent<Light2D>();
        light.FalloffSize = falloff;
        light.SetShapePath(outline);
        light.UpdateMesh();

        // The mesh exists even for outlines that give nothing; it then has no vertices.
        var mesh = light.LightMesh!;
        Assert.True((vertices, triangles) == (mesh.VertexCount, mesh.Triangles.Length / 3), name);
        Assert.Equal(area, Area(mesh, innerOnly: true), 3);
        if (falloff > 0f && vertices > 0)
        {
            // The ring lies outside the outline: the whole mesh covers more than the outline does.
            Assert.True(Area(mesh, innerOnly: false) > area + (falloff * 4f), name);
            // Each outline point has one transparent partner on the outer edge, so half the
            // vertices have alpha 0, 4 of 8 for the square.
            Assert.Equal(vertices / 2, mesh.Colors32.Count(c => c.A == 0));
        }
    }

    [Fact]
    public void ACameraThatSeesALightDrawsTheLightTextureBeforeItsObjects()
    {
        var camera = RenderFixture.Camera("Main");
        var light = new SceneObject("Beam").AddComponent<Light2D>();
        light.Color = new Color(1f, 0.5f, 0f, 1f);
        light.Intensity = 2f;
        RenderFixture.Sprite("Fish", RenderFixture.SolidTexture("fish", new Color32(255, 255, 255, 255)), Vector3.Zero);

        _scene.Frame();
        var trace = _scene.Backend.Trace();
        int texture = trace.IndexOf("temporary _LightTexture2D 64x32 ARGBHalf depth0 Bilinear");
        Assert.True(texture >= 0, string.Join("\n", trace));
        // The search starts at the light texture's line, so the first mesh drawn after it must be
        // the beam.
        Assert.Equal("mesh Beam light sub=0 material=Light2D pass=0", trace[trace.FindIndex(texture, l => l.StartsWith("mesh", StringComparison.Ordinal))]);
        Assert.True(trace.FindIndex(l => l.StartsWith("quad Fish", StringComparison.Ordinal)) > texture);
        var draw = _scene.Backend.Commands.First(c => c.Kind == RecordedCommandKind.DrawMesh);
        Assert.True(draw.Mesh.Properties!.Properties.TryGetVector(Shader.PropertyToID("_LightColor"), out var color));
        // Intensity scales red, green and blue but not alpha: (1, 0.5, 0) × 2 gives (2, 1, 0),
        // with alpha still 1.
        Assert.Equal(new Vector4(2f, 1f, 0f, 1f), color);

        // A light on a layer the camera leaves out, or a disabled one, shines for nobody.
        camera.CullingMask = ~(1 << 4);
        light.SceneObject.Layer = 4;
        _scene.Frame();
        Assert.DoesNotContain(_scene.Backend.Trace(), l => l.Contains("_LightTexture2D", StringComparison.Ordinal));
        // Back on a visible layer first, so that only the disabled state can account for the
        // missing texture.
        light.SceneObject.Layer = 0;
        light.Enabled = false;
        _scene.Frame();
        Assert.DoesNotContain(_scene.Backend.Trace(), l => l.Contains("_LightTexture2D", StringComparison.Ordinal));
    }

    [Fact]
    public void GlobalLightsClearTheLightTextureAndAReplacedOutlineIsRebuiltBeforeTheNextDraw()
    {
        RenderFixture.Camera("Main");
        var global = new SceneObject("Ambient").AddComponent<Light2D>();
        global.LightType = Light2DType.Global;
        global.Color = new Color(0.2f, 0.2f, 0.4f, 1f);
        var light = new SceneObject("Spot").AddComponent<Light2D>();
        light.FalloffSize = 0f;
        light.UpdateMesh();
        var mesh = light.LightMesh!;
        Assert.Equal(4, mesh.VertexCount);

        // No UpdateMesh follows: the frame itself has to notice the new outline. The same mesh
        // object is refilled, going from 4 vertices to 5, so references to it stay valid.
        light.SetShapePath([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0.5f, 2, 0), new(0, 1, 0)]);
        _scene.Frame();
        Assert.Same(mesh, light.LightMesh);
        Assert.Equal(5, mesh.VertexCount);
        Assert.Null(global.LightMesh);
        var trace = _scene.Backend.Trace(RecordedCommandKind.DrawMesh);
        Assert.Equal(["mesh Spot light sub=0 material=Light2D pass=0"], trace);
        // Clearing colour without depth picks out the light texture, which has no depth buffer,
        // from clears of both. Its background is the global light's colour, which is why that
        // light needs no mesh.
        var clear = _scene.Backend.Commands.Last(c => c.Kind == RecordedCommandKind.Clear && c.ClearColor && !c.ClearDepth);
        Assert.Equal(new Color(0.2f, 0.2f, 0.4f, 1f), clear.BackgroundColor);

        EngineObject.DestroyImmediate(light.SceneObject);
        // The light owns its mesh, so it must go with the object or it would leak.
        Assert.True(mesh.IsDestroyed);
    }
}
