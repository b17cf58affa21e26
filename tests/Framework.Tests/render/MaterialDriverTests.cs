/*
 * Checks components that drive materials, smooth mesh normals and mirror a camera, using small
 * object trees in a RenderScene. Effects tied to adding, disabling or destroying a component are
 * asserted straight after that step, while work done in a frame is asserted after scene.Frame().
 * Materials and meshes are read back through the references the test kept, which shows whether a
 * component wrote to the given instance or to a copy. The scene field is built anew for each test
 * case, because xUnit creates one instance per case and disposes it afterwards.
 */
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.Render;

public sealed class MaterialDriverTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Each call builds a new material, so a test that needs two renderers to share one must keep
    /// the result and assign it twice. The shader name has to be one that Shader.Find knows, since
    /// the result is taken as non-null.
    /// </summary>
    private static Material Named(string name, string shader = "Qrx/Sprite") => new(Shader.Find(shader)!) { Name = name };

    /// <summary>
    /// Covers the whole life of ReverseColor: collecting when added, switching the keyword on, off
    /// when disabled, and on again over the same collected materials.
    /// </summary>
    [Fact]
    public void ReverseColorCollectsParticleRendererAndUiMaterialsOnceAndSwitchesTheirKeyword()
    {
        var root = new SceneObject("Effect");
        var sparks = new SceneObject("Sparks");
        sparks.Transform.SetParent(root.Transform);
        sparks.AddComponent<ParticleSystem>();
        var sparkMaterial = Named("spark");
        sparks.AddComponent<ParticleSystemRenderer>().SharedMaterial = sparkMaterial;
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(root.Transform);
        var shared = Named("shared");
        var sprite = hidden.AddComponent<SpriteRenderer>();
        sprite.SharedMaterial = shared;
        // Made inactive before ReverseColor is added, yet "shared" is expected in its list, so the
        // search has to reach inactive objects too.
        hidden.SetActive(false);
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        canvas.Transform.SetParent(root.Transform);
        var image = new SceneObject("Image", typeof(RectTransform), typeof(Image));
        image.Transform.SetParent(canvas.Transform);
        var uiMaterial = Named("ui", "Vantor/UI");
        image.GetComponent<Image>()!.Material = uiMaterial;

        // Outside the tree, an object that shares a material with one inside it.
        var outside = new SceneObject("Outside").AddComponent<SpriteRenderer>();
        outside.SharedMaterial = shared;

        // Added last on purpose: the materials are collected at this point, without a frame, so
        // the tree below root must already be complete.
        var reverse = root.AddComponent<ReverseColor>();

        // Pins both order and grouping. The spark material appears in two arrays and the ui
        // material twice in one, so the collected list may hold the same material more than once.
        Assert.Equal(
            [["spark"], ["spark"], ["shared"], ["ui", "ui"]],
            reverse.materials.Select(array => array.Select(m => m.Name).ToArray()));
        Assert.True(sparkMaterial.IsKeywordEnabled(ReverseColor.Keyword));
        // The outside renderer is not below root. It sees the keyword only because the shared
        // material itself is changed, not a copy for the renderer in the tree.
        Assert.True(outside.SharedMaterial!.IsKeywordEnabled(ReverseColor.Keyword));

        reverse.Enabled = false;
        Assert.False(shared.IsKeywordEnabled(ReverseColor.Keyword));
        Assert.False(uiMaterial.IsKeywordEnabled(ReverseColor.Keyword));

        // Materials destroyed later are skipped; materials added later are not touched.
        EngineObject.DestroyImmediate(sparkMaterial);
        var later = new SceneObject("Later").AddComponent<SpriteRenderer>();
        later.Transform.SetParent(root.Transform);
        later.SharedMaterial = Named("later");
        reverse.Enabled = true;
        // The destroyed spark stands before "shared" in the collected list, so this also shows
        // that the walk carries on past a dead entry.
        Assert.True(shared.IsKeywordEnabled(ReverseColor.Keyword));
        Assert.False(later.SharedMaterial.IsKeywordEnabled(ReverseColor.Keyword));
    }

    /// <summary>
    /// Runs two frames with a changed threshold between them: 0.4 must arrive first and 0.9 after
    /// it, which a single write at start would not give.
    /// </summary>
    [Fact]
    public void SpreadWithGradMapValuesWritesItsValuesIntoItsElementsMaterialEveryFrame()
    {
        var image = new SceneObject("Spread", typeof(RectTransform), typeof(Image));
        var material = Named("spread", "Qrx/UI/GradMap");
        image.GetComponent<Image>()!.Material = material;
        var spread = image.AddComponent<SpreadWithGradMapValues>();
        spread.threshold = 0.4f;
        spread.edgeIntensity = 2f;
        spread.color = new Color(1f, 0.5f, 0f, 1f);

        scene.Frame();
        Assert.Equal((0.4f, 2f, new Color(1f, 0.5f, 0f, 1f)), (material.GetFloat("_Threshold"), material.GetFloat("_EdgeIntensity"), material.GetColor("_Color")));

        spread.threshold = 0.9f;
        scene.Frame();
        Assert.Equal(0.9f, material.GetFloat("_Threshold"));
    }

    [Fact]
    public void SetMaterialPropertyWritesItsSlotsAfterTheUpdatesAndNothingWithoutAMaterial()
    {
        var host = new SceneObject("Driver");
        var writer = host.AddComponent<SetMaterialProperty>();
        // One float, one colour and one vector slot are filled, with different slot numbers for
        // colour (1) and vector (2), so the slots have to work independently of each other.
        writer.propertyName = "_Reflectivity";
        writer.propertyValue = 0.3f;
        writer.colorName1 = "_Color";
        writer.colorValue1 = new Color(0f, 0f, 1f, 1f);
        writer.Vector4Name2 = "_Offset";
        writer.Vector4Value2 = new Vector4(1, 2, 3, 4);

        // The writer has no material yet, so this frame exercises its path for a null material.
        scene.Frame();

        var material = Named("water", "Qrx/Water");
        writer.material = material;
        // Added only after the writer has its material, because ValueChanger.Update dereferences
        // both without a check.
        var changer = host.AddComponent<ValueChanger>();
        changer.Target = writer;
        scene.Frame();

        // The update set 0.9; the driver's write after the updates wins.
        Assert.Equal(0.3f, material.GetFloat("_Reflectivity"));
        Assert.Equal(new Color(0f, 0f, 1f, 1f), material.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), material.GetVector("_Offset"));
        Assert.Equal(0f, material.GetFloat(""));
    }

    /// <summary>
    /// Rows hold a description, positions, normals and expected normals. In the first, X + Y = (1,
    /// 1, 0) has length √2, giving 0.7071 for each part, and the lone vertex keeps Z. In the second
    /// the sum is zero and has no direction, so each vertex keeps its own normal. In the third X
    /// counts twice, so (2, 1, 0) is normalised, not (1, 1, 0).
    /// </summary>
    public static TheoryData<string, Vector3[], Vector3[], Vector3[]> Normals => new()
    {
        {
            "two at one place average and normalise",
            [Vector3.Zero, Vector3.Zero, Vector3.UnitX],
            [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ],
            [new(0.70710677f, 0.70710677f, 0), new(0.70710677f, 0.70710677f, 0), Vector3.UnitZ]
        },
        {
            "opposite normals keep their own",
            [Vector3.Zero, Vector3.Zero, Vector3.UnitX],
            [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY],
            [Vector3.UnitZ, -Vector3.UnitZ, Vector3.UnitY]
        },
        {
            "three at one place",
            [Vector3.One, Vector3.One, Vector3.One],
            [Vector3.UnitX, Vector3.UnitX, Vector3.UnitY],
            [Vector3.Normalize(new(2, 1, 0)), Vector3.Normalize(new(2, 1, 0)), Vector3.Normalize(new(2, 1, 0))]
        },
    };

    [Theory]
    [MemberData(nameof(Normals))]
    public void VerticesAtOnePlaceShareTheirNormalisedAverageNormal(string description, Vector3[] vertices, Vector3[] normals, Vector3[] expected)
    {
        var mesh = new Mesh { Vertices = vertices };
        mesh.Normals = normals;
        mesh.Triangles = [0, 1, 2];

        // The average is written into the mesh passed in, and that same mesh is returned; a caller
        // that must keep the hard normals has to pass a copy.
        Assert.Same(mesh, SmoothNormal.MeshNormalAverage(mesh));

        var result = mesh.Normals;
        for (int i = 0; i < expected.Length; i++)
        {
            // Compared by distance because normalising in floats leaves rounding errors; the
            // description tells which row failed.
            Assert.True(Vector3.Distance(expected[i], result[i]) < 1e-5f, $"{description}: vertex {i} is {result[i]}");
        }
    }

    [Fact]
    public void SmoothNormalPutsASmoothedCopyInPlaceAndTakesItAwayWithItself()
    {
        var hard = new Mesh { Name = "Hard", Vertices = [Vector3.Zero, Vector3.Zero, Vector3.UnitX] };
        hard.Normals = [Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ];
        hard.Triangles = [0, 1, 2];
        var fish = new SceneObject("Fish");
        var filter = fish.AddComponent<MeshFilter>();
        filter.SharedMesh = hard;
        fish.AddComponent<MeshRenderer>();
        var skinned = new SceneObject("Skin").AddComponent<SkinnedMeshRenderer>();
        // Both renderers start from the same mesh, so smoothing it in place would alter the other
        // one as well.
        skinned.SharedMesh = hard;

        var smooth = fish.AddComponent<SmoothNormal>();
        skinned.SceneObject.AddComponent<SmoothNormal>();

        // Held in a local because the filter points back to the hard mesh once the component is
        // destroyed, and the copy must still be checked then.
        var copy = filter.SharedMesh!;
        Assert.NotSame(hard, copy);
        Assert.Equal(Vector3.UnitX, hard.Normals[0]);
        // The averaged normal has Y ≈ 0.7071, where the hard mesh has 0 for this vertex.
        Assert.True(copy.Normals[0].Y > 0.7f);
        Assert.NotSame(hard, skinned.SharedMesh);
        Assert.Contains(scene.Log.Entries, e => e.Message.Contains("mesh filter", StringComparison.Ordinal) && e.Message.Contains("Hard", StringComparison.Ordinal));
        Assert.Contains(scene.Log.Entries, e => e.Message.Contains("skinned mesh renderer", StringComparison.Ordinal));

        EngineObject.DestroyImmediate(smooth);
        Assert.True(copy.IsDestroyed);
        Assert.Same(hard, filter.SharedMesh);
    }

    [Fact]
    public void TheReflectionCameraIsTheMirrorImageOfTheGameCameraAcrossThePlane()
    {
        var main = RenderScene.Camera();
        main.Transform.Position = new Vector3(1, 5, -3);
        main.Transform.LookAt(new Vector3(1, 0, 7));
        main.FieldOfView = 40f;
        var plane = new SceneObject("Water").Transform;
        var output = new RenderTexture(64, 32);
        var mirror = new SceneObject("Reflection");
        // Kept inactive while the fields are filled, so that the reflection is switched on only
        // with its plane, texture and offset in place.
        mirror.SetActive(false);
        mirror.AddComponent<Camera>();
        var reflection = mirror.AddComponent<WaterReflection>();
        reflection.reflectionPlane = plane;
        reflection.outputTexture = output;
        reflection.copyCameraParamerers = true;
        reflection.verticalOffset = 1f;
        mirror.SetActive(true);

        scene.Frame();

        var camera = mirror.GetComponent<Camera>()!;
        Assert.Equal((40f, output), (camera.FieldOfView, camera.TargetTexture));
        // The flag acts as a one-time request: it is cleared once the field of view has been
        // copied.
        Assert.False(reflection.copyCameraParamerers);
        // Height 5 mirrored across the plane at 0 is -5, and the vertical offset of 1 takes it to
        // -6; x and z stay as they were.
        Assert.True(Vector3.Distance(new Vector3(1, -6, -3), mirror.Transform.Position) < 1e-4f);
        // From (1, 5, -3) to (1, 0, 7) is (0, -5, 10). Mirroring flips only Y, so the reflection
        // looks upwards at the same slope.
        var forward = Vector3.Normalize(new Vector3(0, -5, 10));
        Assert.True(Vector3.Distance(forward with { Y = -forward.Y }, mirror.Transform.Forward) < 1e-4f);
        Assert.True(mirror.Transform.Up.Y < 0f, "the mirrored up points down");
    }

    [Fact]
    public void AReflectionWithoutAGameCameraIsNotReadyAndDoesNothing()
    {
        var mirror = new SceneObject("Reflection");
        mirror.SetActive(false);
        mirror.AddComponent<Camera>();
        var reflection = mirror.AddComponent<WaterReflection>();
        reflection.reflectionPlane = new SceneObject("Water").Transform;
        reflection.copyCameraParamerers = true;
        mirror.SetActive(true);

        scene.Frame();

        Assert.Equal(System.Numerics.Vector3.Zero, mirror.Transform.Position);
        // The request stays pending, so nothing was copied while there was no game camera to copy
        // from.
        Assert.True(reflection.copyCameraParamerers);
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    private sealed class ValueChanger : Behaviour
    {
        public SetMaterialProperty? Target { get; set; }

        /// <summary>
        /// Competes with the writer for the same property by setting 0.9 during the updates. Target
        /// and its material must be set before the next frame.
        /// </summary>
        protected override void Update() => Target!.material!.SetFloat("_Reflectivity", 0.9f);
    }
}
