/*
 * Covers an animated skeleton from its JSON text to the quads it draws. Most tests read the Json
 * constant into a SkeletonData, hang it on a SkeletonGraphic under a canvas, and advance time
 * either by calling Update directly or by stepping the engine's driver. They then compare the
 * arm's position with ArmAt, or look at the quads the backend received. The rest check loading
 * from a package, the errors for damaged JSON and the memory used per frame. The log is captured
 * from the start so that warnings can be checked.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Content;
using Vantor.Rendering;
using Vantor.Tests.Rendering;
using Vantor.Tests.Support;
using Vantor.UI;

namespace Vantor.Tests.UI;

public sealed class SkeletonGraphicTests : IDisposable
{
    // A body 40 px above the pivot with an arm 10 px to its right; "wave" turns the body 0 -> 90 degrees in 1 s,
    // "lift" raises the body by 20 px in 0.5 s.
    private const string Json = """
        { "name": "mascot",
          "bones": [ { "name": "body", "y": 40, "sprite": "mascot_body" },
                     { "name": "arm", "parent": "body", "x": 10, "sprite": "mascot_arm" } ],
          "animations": [ { "name": "wave", "bones": { "body": { "rotation": [[0, 0], [1, 90]] } } },
                          { "name": "lift", "duration": 0.5, "bones": { "body": { "y": [[0, 0], [0.5, 20]] } } } ] }
        """;

    private readonly RenderFixture fixture = new(800, 600);
    private readonly EngineLogCapture log = EngineLog.Capture();

    public void Dispose()
    {
        log.Dispose();
        fixture.Dispose();
    }

    /// <summary>
    /// Starts no animation, so a test must set one on AnimationState or through StartingAnimation
    /// before anything moves.
    /// </summary>
    private static SkeletonGraphic Graphic(SkeletonData data)
    {
        var canvas = CanvasTests.Canvas("Canvas");
        var element = new SceneObject("Mascot", typeof(RectTransform), typeof(SkeletonGraphic));
        element.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var graphic = element.GetComponent<SkeletonGraphic>()!;
        graphic.SkeletonData = data;
        return graphic;
    }

    /// <summary>
    /// Where the arm should be when the body has turned by the given angle. The arm sits 10 px from
    /// the body and turns with it: 0 degrees gives (10, 40), 90 degrees gives (0, 50).
    /// </summary>
    private static Vector2 ArmAt(float degrees, float bodyY = 40f)
    {
        float radians = degrees * MathF.PI / 180f;
        return new Vector2(10f * MathF.Cos(radians), bodyY + (10f * MathF.Sin(radians)));
    }

    /// <summary>
    /// "wave" turns 90 degrees a second. Steps of 0.5 and 0.75 s make 1.25 s: one end passed and
    /// 0.25 s into the next round, so 22.5 degrees. A single step of 3.5 s must report three ends.
    /// Without looping, the track completes once and holds 90 degrees.
    /// </summary>
    public static TheoryData<bool, float[], int, float> Plays => new()
    {
        // loop, steps (s), completions, body turn afterwards (degrees)
        { true, [0.5f], 0, 45f },
        { true, [0.5f, 0.75f], 1, 22.5f },
        { true, [3.5f], 3, 45f },
        { false, [0.5f, 0.75f, 2f], 1, 90f },
    };

    [Theory]
    [MemberData(nameof(Plays))]
    public void ATrackPosesTheBonesAndReportsEachEndItPasses(bool loop, float[] steps, int completions, float turn)
    {
        var graphic = Graphic(SkeletonDataJson.Read(Json));
        var entry = graphic.AnimationState.SetAnimation(0, "wave", loop)!;
        int entryEnds = 0;
        int stateEnds = 0;
        entry.Complete += _ => entryEnds++;
        // An event for any other entry adds 100, so a wrong sender shows up as a wrong count.
        graphic.AnimationState.Complete += e => stateEnds += e == entry ? 1 : 100;

        foreach (float step in steps)
        {
            graphic.Update(step);
        }

        Assert.Equal((completions, completions), (entryEnds, stateEnds));
        VectorAssert.Near(ArmAt(turn), graphic.BonePosition("arm"), 1e-3f);
    }

    [Fact]
    public void AHigherTrackWinsTimeScalesMultiplyAndAClearedTrackGoesBackToTheSetupPose()
    {
        var graphic = Graphic(SkeletonDataJson.Read(Json));
        graphic.AnimationState.SetAnimation(0, "wave", loop: true);
        graphic.AnimationState.SetAnimation(1, "lift", loop: false);
        graphic.TimeScale = 2f;
        graphic.AnimationState.TimeScale = 0.5f;
        graphic.AnimationState.GetCurrent(1)!.TimeScale = 0.5f;
        // The scales multiply. Track 0 moves 0.5 * 2 * 0.5 = 0.5 s, which is 45 degrees; track 1
        // has a further 0.5 and moves 0.25 s, half of the lift, so the body is at 40 + 10 = 50.
        graphic.Update(0.5f);
        VectorAssert.Near(ArmAt(45f, 50f), graphic.BonePosition("arm"), 1e-3f);

        graphic.AnimationState.ClearTrack(0);
        graphic.AnimationState.ClearTrack(1);
        // A step of zero moves no time but poses the bones again, which is needed for the cleared
        // tracks to show.
        graphic.Update(0f);
        VectorAssert.Near(new Vector2(10, 40), graphic.BonePosition("arm"), 1e-4f);

        // An unknown name gives null and a warning instead of an exception, so callers have to
        // check the result.
        Assert.Null(graphic.AnimationState.SetAnimation(0, "dance", loop: true));
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Warning && e.Message == "the skeleton \"mascot\" has no animation \"dance\"");
    }

    [Fact]
    public void InAFrameItStartsItsAnimationMovesByGameTimeAndDrawsEachBonesSpriteAtTheBone()
    {
        // At one pixel per unit the sprites measure 8 x 8 and 4 x 2 canvas pixels, which the
        // corner positions below rely on.
        var body = Sprite.Create(RenderFixture.SolidTexture("body", new Color32(255, 0, 0, 255), 8, 8), 1f);
        var arm = Sprite.Create(RenderFixture.SolidTexture("arm", new Color32(0, 0, 255, 255), 4, 2), 1f);
        var resolver = new Resolver(new() { ["mascot_body"] = body, ["mascot_arm"] = arm });
        var graphic = Graphic(SkeletonDataJson.Read(Json, resolver));
        graphic.StartingAnimation = "lift";
        // The second step ends exactly at the 0.5 s duration, where a looping track could already
        // be back at its start.
        graphic.StartingLoop = false;

        fixture.Driver.Step(0.25f);
        var quads = fixture.Backend.Quads();
        // The body is drawn before the arm, in the order of the bones.
        Assert.Equal(["body", "arm"], quads.Select(q => q.Quad.Texture!.Name));

        // The element's pivot is at the screen's centre (400, 300); after 0.25 s the body is 10 px up, after 0.5 s 20.
        Assert.Equal(new Vector3(396, 346, 0), quads[0].Quad.BottomLeft);
        // The arm is 10 px right of the body, at (410, 350); half of its 4 x 2 size puts the
        // top-right corner at (412, 351).
        Assert.Equal(new Vector3(412, 351, 0), quads[1].Quad.TopRight);
        fixture.Driver.Step(0.25f);
        Assert.Equal(new Vector3(396, 356, 0), fixture.Backend.Quads()[0].Quad.BottomLeft);
    }

    [Fact]
    public void APackageKeepsASkeletonWithItsSpritesAndTheWriterGivesBackWhatItRead()
    {
        var writer = new ContentPackageWriter();
        writer.AddTexture("mascot", RenderFixture.SolidTexture("mascot", new Color32(255, 255, 255, 255), 8, 8).EncodeToPng());
        // The two sprites share one 8 x 8 texture, one half each.
        writer.AddSprite("mascot_body", "mascot", new ContentRect(0, 0, 8, 4));
        writer.AddSprite("mascot_arm", "mascot", new ContentRect(0, 4, 8, 4));
        writer.AddSkeleton("mascot", Json);
        string path = Path.Combine(Directory.CreateTempSubdirectory("skeleton").FullName, "mascot.bundle");
        writer.Save(path);

        var package = ContentPackage.LoadFromFile(path)!;
        var data = package.LoadObject<SkeletonData>("mascot")!;
        // The bone must hold the very sprite the package hands out, not a second one made for the
        // skeleton.
        Assert.Same(package.LoadObject<Sprite>("mascot_arm"), data.Bones[1].Sprite);
        Assert.Equal(["wave", "lift"], data.Animations.Select(a => a.Name));
        // "wave" states no duration in the JSON; its 1 s matches the time of its last key. "lift"
        // states 0.5 itself.
        Assert.Equal((1f, 0.5f), (data.Animations[0].Duration, data.Animations[1].Duration));

        // Read without a resolver, so the comparison below uses the sprite names and not the
        // sprites.
        var again = SkeletonDataJson.Read(SkeletonDataJson.Write(data));
        Assert.Equal(data.Bones.Select(b => (b.Name, b.Parent, b.X, b.Y, b.SpriteName)), again.Bones.Select(b => (b.Name, b.Parent, b.X, b.Y, b.SpriteName)));
        Assert.Equal(data.Animations[1].Curves[0].Curve.Keys, again.Animations[1].Curves[0].Curve.Keys);
        package.Unload(true);
    }

    /// <summary>
    /// The third case has both bones, but the parent comes after its child, so the order in the
    /// list matters. The expected text is only a fragment of the message, enough to show that it
    /// names the faulty key, bone or value.
    /// </summary>
    [Theory]
    [InlineData("[1]", "not a JSON object")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"size\": 1 } ] }", "unknown key \"size\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\", \"parent\": \"b\" }, { \"name\": \"b\" } ] }", "names the parent \"b\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" }, { \"name\": \"a\" } ] }", "comes twice")]
    [InlineData("{ \"animations\": [ { \"name\": \"w\", \"bones\": { \"tail\": {} } } ] }", "the bone \"tail\"")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": [ { \"name\": \"w\", \"bones\": { \"a\": { \"alpha\": [] } } } ] }", "\"alpha\" is not")]
    [InlineData("{ \"bones\": [ { \"name\": \"a\" } ], \"animations\": [ { \"name\": \"w\", \"bones\": { \"a\": { \"x\": [[0]] } } } ] }", "key 0 is not [time, value]")]
    [InlineData("{ \"animations\": [ { \"name\": \"w\", \"duration\": -1 } ] }", "negative duration")]
    public void ADamagedSkeletonIsRefusedSayingWhatIsWrong(string json, string expected)
    {
        var error = Assert.Throws<InvalidDataException>(() => SkeletonDataJson.Read(json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnAnimatedSkeletonAllocatesNothingFrameAfterFrame()
    {
        var graphic = Graphic(SkeletonDataJson.Read(Json));
        graphic.AnimationState.SetAnimation(0, "wave", loop: true);
        graphic.AnimationState.SetAnimation(1, "lift", loop: true);
        fixture.Driver.Engine.Renderer = new PipelineFrameRenderer(new CountingBackend());
        // A few frames first, so that memory taken only once at the start does not count.
        fixture.Driver.Run(3, 0.1f);
        // Ten frames of 0.1 s cover about one round of "wave" and two of "lift", so starting a
        // loop over is measured too.
        Assert.Equal(0, SteadyState.LeastAllocated(() => fixture.Driver.Run(10, 0.1f)));
    }

    /// <summary>
    /// Looks sprites up by name alone and ignores the type; an unknown name gives null.
    /// </summary>
    private sealed class Resolver(Dictionary<string, EngineObject> objects) : IAssetResolver
    {
        public EngineObject? Resolve(string name, Type type) => objects.GetValueOrDefault(name);
    }
}
