/*
 * Tests whether a mesh is drawn depending on its shader's Lod, the global maximum and the shader's
 * own maximum. The limits are set before the frame, and the number of recorded mesh draws gives
 * the answer.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class ShaderLodTests
{
    /// <summary>
    /// The shader's level is 300. An own maximum of -1 defers to the global one, and a level equal
    /// to the limit is still drawn. Any other own maximum wins in both directions: 300 allows what
    /// a global 250 forbids, and 200 forbids what the global one allows.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, -1, true)]
    [InlineData(300, -1, true)]
    [InlineData(250, -1, false)]
    [InlineData(250, 300, true)]
    [InlineData(int.MaxValue, 200, false)]
    public void AShaderAboveTheMaximumLevelOfDetailIsNotDrawn(int global, int ownMaximum, bool drawn)
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        camera.Orthographic = false;
        var lit = Shader.Find("Vantor/Lit")!;
        Assert.Equal(300, lit.Lod);
        var mesh = new Mesh { Name = "Quad", Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)] };
        mesh.SetTriangles([0, 1, 2, 0, 2, 3], 0);
        var sceneObject = new SceneObject("Lit");
        sceneObject.Transform.Position = Vector3.Zero;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        sceneObject.AddComponent<MeshRenderer>().SharedMaterials = [new Material(lit) { Name = "LitMaterial" }];
        Shader.GlobalMaximumLOD = global;
        lit.MaximumLOD = ownMaximum;

        fixture.Frame();

        Assert.Equal(drawn, fixture.Backend.Trace(RecordedCommandKind.DrawMesh).Count == 1);
    }
}
