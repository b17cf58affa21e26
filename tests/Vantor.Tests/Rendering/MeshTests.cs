/*
 * Checks the mesh type's own rules and two components that use meshes: a filter that hands out a
 * private copy, and a skinned renderer that bakes a deformed one. Most tests start from the same
 * four-vertex square, change one thing and read the mesh back. Vertices are set before the other
 * arrays, because those are checked against the vertex count. Expected positions and normals are
 * worked out by hand.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.Rendering;

public class MeshTests : EngineTest
{
    /// <summary>
    /// A unit square in the z = 0 plane, cut along the diagonal from vertex 0 to vertex 2. Several
    /// tests rely on its four vertices and on index 3 being in use.
    /// </summary>
    private static Mesh Quad()
    {
        var mesh = new Mesh
        {
            Name = "Quad",
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        };
        mesh.Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    [Fact]
    public void AMeshKeepsItsBoundsSubMeshesAndCopiesApart()
    {
        var mesh = Quad();
        mesh.SubMeshCount = 2;
        // Sub-mesh 1 adds its three indices behind the six of sub-mesh 0, so Triangles reads back
        // nine in sub-mesh order.
        mesh.SetTriangles([0, 2, 3], 1);
        var copy = new Mesh(mesh);
        // Moving the copy must leave the source's vertices and bounds alone. The copy's bounds
        // follow its new vertices: x runs from 5 to 6, hence the centre at 5.5.
        copy.Vertices = [new(5, 5, 5), new(6, 5, 5), new(6, 6, 5), new(5, 6, 5)];

        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), mesh.Bounds);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 2, 3], mesh.Triangles);
        Assert.Equal([0, 2, 3], mesh.GetTriangles(1));
        Assert.Equal(new Vector3(0, 0, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector3(5.5f, 5.5f, 5f), copy.Bounds.Center);
        Assert.Equal(2, copy.SubMeshCount);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "threes")]
    [InlineData(new[] { 0, 1, 4 }, "index 4 names no vertex")]
    public void TrianglesMustComeInThreesAndNameVertices(int[] triangles, string message)
    {
        var mesh = Quad();

        var error = Assert.Throws<ArgumentException>(() => mesh.SetTriangles(triangles, 0));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ANewVertexCountDropsWhatNoLongerFits()
    {
        var mesh = Quad();

        // Going from four vertices to three leaves four UVs and an index 3 that fit nothing, so
        // both arrays are emptied. The later Normals assignment fails because it brings one entry
        // for three vertices.
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];

        Assert.Empty(mesh.Uv);
        Assert.Empty(mesh.Triangles);
        Assert.Throws<ArgumentException>(() => mesh.Normals = [Vector3.UnitZ]);
    }

    [Fact]
    public void RecalculatedNormalsPointToTheSideTheFacesAreCounterClockwiseFrom()
    {
        // Counter-clockwise as seen from a camera at -Z looking along +Z: the normals point at that camera.
        var mesh = Quad();

        // For triangle 0, 1, 2 the plain cross product (1, 0, 0) x (1, 1, 0) is (0, 0, 1); the
        // expected normal is its opposite.
        mesh.RecalculateNormals();

        Assert.All(mesh.Normals, normal => VectorAssert.Near(new Vector3(0, 0, -1), normal));
    }

    [Fact]
    public void AFiltersOwnMeshIsACopyMadeOnceAndDestroyedWithIt()
    {
        var shared = Quad();
        var filter = new SceneObject("F").AddComponent<MeshFilter>();
        filter.SharedMesh = shared;

        // Reading Mesh makes the copy and also puts it in SharedMesh, so from here on the filter
        // no longer refers to the shared quad.
        var own = filter.Mesh;
        own.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];

        Assert.NotSame(shared, own);
        Assert.Same(own, filter.Mesh);
        Assert.Same(own, filter.SharedMesh);
        Assert.Equal(4, shared.VertexCount);

        EngineObject.DestroyImmediate(filter.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    [Fact]
    public void SkinningMovesEachVertexByItsWeightedBones()
    {
        var mesh = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)] };
        mesh.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        mesh.Triangles = [0, 1, 2];
        // Pairs of bone index and weight: vertex 0 follows the root, vertex 2 the tip, and vertex
        // 1 takes half from each.
        mesh.BoneWeights = [new(0, 1f), new(0, 0.5f, 1, 0.5f), new(1, 1f)];
        var root = new SceneObject("Root").Transform;
        var tip = new SceneObject("Tip").Transform;
        tip.Position = new Vector3(2, 0, 0);

        // Bind poses: the inverse of each bone's world matrix at binding time.
        mesh.Bindposes = [root.WorldToLocalMatrix, tip.WorldToLocalMatrix];
        var skinned = new SceneObject("Fish").AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = mesh;
        skinned.Bones = [root, tip];

        tip.Position = new Vector3(2, 2, 0);
        // In the tip's bind space vertex 1 lies at (-1, 0, 0). The half turn about Y makes that
        // (1, 0, 0), and the tip's new position carries it to (3, 2, 0).
        tip.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var baked = new Mesh();
        skinned.BakeMesh(baked);

        VectorAssert.Near(new Vector3(0, 0, 0), baked.Vertices[0]);
        // Halfway between the root's (1, 0, 0) and where the turned tip carries it, (3, 2, 0).
        VectorAssert.Near(new Vector3(2, 1, 0), baked.Vertices[1]);
        VectorAssert.Near(new Vector3(2, 2, 0), baked.Vertices[2]);

        // Normals are weighted the same way and normalised again; opposite ones cancel to the fallback, never NaN.
        VectorAssert.Near(new Vector3(0, 0, -1), baked.Normals[2]);
        // The root keeps this normal at +Z and the tip turns it to -Z, so the equal halves sum to
        // zero, and dividing by that length would give NaN.
        Assert.False(float.IsNaN(baked.Normals[1].X));
    }
}
