/*
 * Checks SceneObjectJson, which turns a JSON description into a tree of scene objects and back,
 * and SceneObject.Instantiate, which copies such a tree. Several tests share one description,
 * Prefab; they read it through a DictionaryResolver, which maps asset names to assets, and then
 * inspect the Sample component it fills. Sample lists its children's names in Awake, and Linked
 * notes a reference there, so the tests can tell what was already in place when Awake ran. The
 * base class gives each test a fresh engine and log capture, so log entries and root objects found
 * by an assertion come from that test alone.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Vantor.Tests.Support;

namespace Vantor.Tests.Scenes;

public sealed class SceneObjectJsonTests : EngineTest
{
    /// <summary>
    /// Holds a value for each public field of Sample that descriptions store, except Target, which
    /// stays null. Some values are edge cases: Big is 2^53 + 1, which a double can't hold, so a
    /// reader that went through double would give 9007199254740992. Tint has three numbers, so its
    /// alpha must come out as 1. Label mixes a non-ASCII character with escaped quotes. The
    /// components stand before the children in the text, which matters for what Awake sees.
    /// </summary>
    private const string Prefab = """
        {
          "name": "fish",
          "layer": 5,
          "tag": "Enemy",
          "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
          "components": [
            {
              "type": "Vantor.Tests.Support.Sample",
              "enabled": false,
              "values": {
                "Count": 7, "Speed": 1.5, "Precise": 0.125, "Flag": true, "Label": "鱼 \"one\"", "Mood": "Angry",
                "Offset": [1, 2], "Direction": [0, 0, 1], "Extra": [1, 2, 3, 4], "Turn": [0, 0, 0, 1],
                "Tint": [1, 0.5, 0.25], "Packed": [1, 2, 3, 255], "Area": [0, 0, 64, 32],
                "Numbers": [3, 1, 2], "Names": ["a", "b"], "Script": "main.lua", "Big": 9007199254740993
              }
            }
          ],
          "children": [
            { "name": "fin", "active": false },
            { "name": "tail", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-4, -4] } }
          ]
        }
        """;

    [Fact]
    public void AnObjectTreeIsReadWithEveryKindOfValue()
    {
        // Script is stored only as the name "main.lua", so the asset must be in the resolver
        // before the read; the same instance is expected back.
        var resolver = new DictionaryResolver();
        var script = new TextAsset("main.lua", "print(1)");
        resolver.Assets["main.lua"] = script;

        var fish = SceneObjectJson.ReadObject(Prefab, null, resolver);

        Assert.Equal("fish", fish.Name);
        Assert.Equal(5, fish.Layer);
        Assert.Equal("Enemy", fish.Tag);
        VectorAssert.Near(new Vector3(1f, 2f, 3f), fish.Transform.LocalPosition);
        VectorAssert.Near(EngineMath.Euler(0f, 90f, 0f), fish.Transform.LocalRotation);
        var sample = Assert.IsType<Sample>(fish.GetComponent("Sample"));
        Assert.False(sample.Enabled);
        Assert.Equal(7, sample.Count);
        Assert.Equal(1.5f, sample.Speed);
        Assert.Equal(0.125, sample.Precise);
        Assert.True(sample.Flag);
        Assert.Equal("鱼 \"one\"", sample.Label);
        Assert.Equal(Mood.Angry, sample.Mood);
        Assert.Equal(new Vector2(1f, 2f), sample.Offset);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), sample.Extra);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), sample.Tint);
        Assert.Equal(new Color32(1, 2, 3, 255), sample.Packed);
        Assert.Equal(new Rect(0f, 0f, 64f, 32f), sample.Area);
        Assert.Equal([3, 1, 2], sample.Numbers);
        Assert.Equal(["a", "b"], sample.Names);
        Assert.Same(script, sample.Script);
        Assert.Equal(9007199254740993L, sample.Big);
        // Passes only if both children were attached before Awake ran, although the component
        // comes first in the text. It also shows that Awake runs on a component read with
        // "enabled": false.
        Assert.Equal(["fin", "tail"], sample.ChildrenSeenInAwake);
        Assert.False(fish.Transform.GetChild(0).SceneObject.ActiveSelf);
        // A "rectTransform" entry in place of "transform" gives the child a RectTransform as its
        // Transform.
        var tail = Assert.IsType<RectTransform>(fish.Transform.GetChild(1));
        Assert.Equal(new Vector2(-4f, -4f), tail.SizeDelta);
        AssertNoErrors();
    }

    [Fact]
    public void WritingWhatWasReadGivesTheSameDescription()
    {
        var resolver = new DictionaryResolver();
        resolver.Assets["main.lua"] = new TextAsset("main.lua", "x");
        var fish = SceneObjectJson.ReadObject(Prefab, null, resolver);

        // The first written text is compared with the second, not with Prefab, because spacing,
        // member order and written defaults may differ from the handwritten text. Anything lost or
        // changed between writing and reading again shows up as a difference.
        string written = SceneObjectJson.WriteObject(fish, resolver);
        var again = SceneObjectJson.ReadObject(written, null, resolver);
        string rewritten = SceneObjectJson.WriteObject(again, resolver);

        Assert.Equal(written, rewritten);
        var values = JsonNode.Parse(written)!["components"]![0]!["values"]!.AsObject();
        // ReadOnlyView has no setter, so it could not be read back; Target is null here and is
        // left out too.
        Assert.False(values.ContainsKey("ReadOnlyView"));
        Assert.False(values.ContainsKey("Target"));
        Assert.Equal("main.lua", values["Script"]!.GetValue<string>());
    }

    /// <summary>
    /// Each row pairs a bad description with text that the report must contain. Rows such as
    /// "x/Sample.Count" require the path of object, component and member. 1.5 fails as a fraction,
    /// while 1e12 is whole but exceeds the int maximum of 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "not json", "is not valid JSON" },
        { "[1, 2]", "is not a JSON object" },
        { """{"name": "x", "transform": {"position": [1, 2]}}""", "expected an array of 3 numbers" },
        { """{"name": "x", "components": [{"type": "NoSuchThing"}]}""", "unknown component type 'NoSuchThing'" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Count": "many"}}]}""", "x/Sample.Count" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Count": 1.5}}]}""", "expected a whole number" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Count": 1e12}}]}""", "x/Sample.Count" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Nope": 1}}]}""", "no such member" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Mood": "Sleepy"}}]}""", "x/Sample.Mood" },
        { """{"name": "x", "components": [{"type": "Sample", "values": {"Script": "missing.lua"}}]}""", "no TextAsset named 'missing.lua'" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void BadDescriptionsAreReportedClearly(string json, string message)
    {
        // A bad description may be reported in two ways, by an exception or by a log entry, and
        // Record.Exception returns null in the second case. The message is then searched for in
        // all entries captured so far.
        var thrown = Record.Exception(() => SceneObjectJson.ReadObject(json, null, new DictionaryResolver()));

        string reported = thrown?.Message ?? string.Join("\n", Log.Entries.Select(e => e.Message));
        Assert.Contains(message, reported, StringComparison.Ordinal);
        if (thrown is not null)
        {
            Assert.IsType<FormatException>(thrown);
            // A read that throws must not leave a half-built object behind in the active scene.
            Assert.Empty(SceneManager.ActiveScene.GetRootObjects());
        }
    }

    [Fact]
    public void InstantiateCopiesTheTreeAndPointsInnerReferencesAtTheCopy()
    {
        // With an empty resolver "main.lua" can't be found, yet the read still has to return the
        // tree. For that reason this test can't end with AssertNoErrors or compare Script.
        var original = SceneObjectJson.ReadObject(Prefab, null, new DictionaryResolver());
        var outside = new SceneObject("outside");
        var sample = original.GetComponent<Sample>()!;
        // The two Sample components cover both cases: this Target lies inside the copied tree and
        // must be moved to the copy's own child, while the second one lies outside and must stay
        // as it is.
        sample.Target = original.Transform.GetChild(1);
        var second = original.AddComponent<Sample>();
        second.Target = outside.Transform;
        var parent = new SceneObject("parent");
        // The offset tells local from world placement: the copy keeps its local position (1, 2, 3)
        // under the parent instead of its world position.
        parent.Transform.Position = new Vector3(100f, 0f, 0f);

        var copy = SceneObject.Instantiate(original, parent.Transform);

        Assert.Equal("fish(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        VectorAssert.Near(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        var samples = copy.GetComponents<Sample>();
        Assert.Equal(2, samples.Length);
        Assert.Same(copy.Transform.GetChild(1), samples[0].Target);
        Assert.Same(outside.Transform, samples[1].Target);
        Assert.Equal(sample.Numbers, samples[0].Numbers);
        // Equal contents in separate collections: changing the copy's array or list must not
        // change the original's.
        Assert.NotSame(sample.Numbers, samples[0].Numbers);
        Assert.NotSame(sample.Names, samples[0].Names);
        // Exactly two names: had the original's list been copied before Awake added to it, there
        // would be four.
        Assert.Equal(["fin", "tail"], samples[0].ChildrenSeenInAwake);
        Assert.False(samples[0].Enabled);
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(5, copy.Layer);
    }

    [Fact]
    public void ACopiedRectangleKeepsItsAnchoredPlaceInANewParent()
    {
        var small = new SceneObject("small", typeof(RectTransform));
        var large = new SceneObject("large", typeof(RectTransform));
        ((RectTransform)small.Transform).SizeDelta = new Vector2(100f, 100f);
        ((RectTransform)large.Transform).SizeDelta = new Vector2(400f, 200f);
        var button = new SceneObject("button", typeof(RectTransform));
        button.Transform.SetParent(small.Transform, worldPositionStays: false);
        var rect = (RectTransform)button.Transform;
        // Both anchors sit at the parent's upper right corner, so the local position depends on
        // the parent's size. Measured from the centre, small gives (50 - 10, 50 - 20) = (40, 30)
        // and large gives (200 - 10, 100 - 20) = (190, 80).
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = new Vector2(-10f, -20f);

        var copy = (RectTransform)SceneObject.Instantiate(button, large.Transform).Transform;

        Assert.Equal(new Vector2(-10f, -20f), copy.AnchoredPosition);
        VectorAssert.Near(new Vector3(190f, 80f, 0f), copy.LocalPosition);
        VectorAssert.Near(new Vector3(40f, 30f, 0f), rect.LocalPosition);
    }

    [Fact]
    public void ACopiedCameraTakesItsMatricesFromItsOwnPlaceAndSettings()
    {
        var original = new SceneObject("eye").AddComponent<Camera>();
        original.Transform.Position = new Vector3(5f, 0f, 0f);
        // Reads the matrices before copying, so that any value the original keeps from x = 5 would
        // show up in the copy if it were carried over.
        _ = (original.WorldToCameraMatrix, original.ProjectionMatrix, original.CullingMatrix);

        var copy = SceneObject.Instantiate(original.SceneObject).GetComponent<Camera>()!;
        copy.Transform.Position = new Vector3(0f, -2f, 0f);
        copy.FieldOfView = 20f;

        // The inverse of the view matrix takes the camera's origin to its world position, so Y
        // must be -2. If the matrix can't be inverted, the all-zero default gives 0 and the
        // assertion fails.
        Assert.Equal(-2f, Vector3.Transform(Vector3.Zero, Matrix4x4.Invert(copy.WorldToCameraMatrix, out var world) ? world : default).Y, 4);
        Assert.Equal(copy.ProjectionFor(copy.Aspect), copy.ProjectionMatrix);
        Assert.False(copy.HasCullingMatrixOverride);
    }

    [Fact]
    public void AMemberNamingAnotherObjectOfTheSceneIsSetBeforeAnythingWakes()
    {
        // Watcher comes before the objects it names, so its paths can only be resolved once the
        // later objects exist.
        SceneManager.RegisterScene("Games/Pond", """
            { "name": "Pond", "objects": [
              { "name": "Watcher", "components": [ { "type": "Vantor.Tests.Scenes.SceneObjectJsonTests+Linked",
                "values": { "Plane": { "path": "Water/Surface" }, "Lens": { "path": "Eye" }, "Root": { "path": "Water" }, "Lost": { "path": "Nowhere" },
                  "Chain": [ { "path": "Water" }, { "path": "Water/Surface" } ] } } ] },
              { "name": "Water", "children": [ { "name": "Surface" } ] },
              { "name": "Eye", "components": [ { "type": "Vantor.Camera" } ] } ] }
            """);

        SceneManager.LoadScene("Games/Pond");
        Frame();

        var linked = SceneObject.Find("Watcher")!.GetComponent<Linked>()!;
        // SeenPlane was stored during Awake, so it proves that Plane was set by then. The same
        // path form fills a Transform, a Camera or a SceneObject, depending on the member's type.
        Assert.Equal(("Surface", "Eye", "Water"), (linked.SeenPlane, linked.Lens!.SceneObject.Name, linked.Root!.Name));
        Assert.Null(linked.Lost);
        Assert.Equal(["Water", "Surface"], linked.Chain.Select(t => t.SceneObject.Name));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("'Nowhere' names no Transform", StringComparison.Ordinal));
    }

    /// <summary>
    /// Must stay public and nested under this name, as the scene text refers to it as
    /// "SceneObjectJsonTests+Linked".
    /// </summary>
    public sealed class Linked : Behaviour
    {
        public Transform? Plane;
        public Camera? Lens;
        public SceneObject? Root;
        public Transform? Lost;
        public Transform[] Chain = [];

        public string SeenPlane { get; private set; } = "";

        protected override void Awake() => SeenPlane = Plane?.SceneObject.Name ?? "";
    }
}
