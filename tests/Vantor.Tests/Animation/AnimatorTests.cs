/*
 * Checks clip playback by stepping an animator through frames of 0.1 seconds and comparing the
 * animated values with ones worked out by hand. Most setups come from Slide, which builds a
 * one-second clip, and Animated, which puts clips on a new object together with a Listener.
 * Animation events call the listener's methods, which append to the static Heard list, and tests
 * compare that list with the expected order of calls. The last test feeds damaged JSON to the clip
 * reader instead.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Content;
using Vantor.Tests.Content;
using Vantor.Tests.Support;

namespace Vantor.Tests.Animation;

/// <summary>Clips played by name with cross-fades, the poses they write, their events (also added at run time) and clips from content packages.</summary>
public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Static because the engine creates the listeners, in one test from a type name in a prefab,
    /// so they hold no reference to the test that reads the list.
    /// </summary>
    private static readonly List<string> Heard = [];

    /// <summary>
    /// xUnit constructs the class anew for each test, so clearing here keeps one test's entries out
    /// of the next.
    /// </summary>
    public AnimatorTests() => Heard.Clear();

    // Moves localPosition.x from `from` to `to` over one second.
    private static AnimationClip Slide(string name, float from, float to, bool loop = false)
    {
        var clip = new AnimationClip(name) { Loop = loop };
        // The empty path addresses the animator's own object. Expected values rely on a straight
        // line between the keys: from 0 to 10, the value at 0.3 s is 3.
        clip.SetCurve("", "localPosition.x", new AnimationCurve(new Keyframe(0, from), new Keyframe(1, to)));
        return clip;
    }

    /// <summary>
    /// The first clip passed is the one that plays without a call to Play, so the argument order
    /// matters to the tests. The Listener gives the clips' events a receiver on the same object.
    /// </summary>
    private static Animator Animated(params AnimationClip[] clips)
    {
        var obj = new SceneObject("fish");
        obj.AddComponent<Listener>();
        var animator = obj.AddComponent<Animator>();
        animator.Clips = clips;
        return animator;
    }

    /// <summary>
    /// Each frame lasts 0.1 s, so the count reads as tenths of a second: Frames(3) moves playback
    /// from 0 to 0.3 s.
    /// </summary>
    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(0.1f);
        }
    }

    [Fact]
    public void TheFirstClipPlaysFromItsStartAndHoldsItsEndUnlessItLoops()
    {
        var once = Animated(Slide("once", 0, 10));
        var looping = Animated(Slide("loop", 0, 10, loop: true));
        looping.Transform.LocalPosition = new Vector3(0, 3, 0);

        Frames(3);
        Assert.Equal(3f, once.Transform.LocalPosition.X, 3);
        Assert.Equal(new Vector3(3, 3, 0), looping.Transform.LocalPosition); // other channels stay
        Frames(9);

        // Twelve frames make 1.2 s. The single clip holds its end value 10, while the looping one
        // wraps to 0.2 s and gives 2. Normalized time keeps the completed loops (1.2) but stops at
        // 1 for the clip that ended.
        Assert.Equal(10f, once.Transform.LocalPosition.X, 3);
        Assert.Equal(2f, looping.Transform.LocalPosition.X, 3);
        Assert.Equal(1.2f, looping.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(1f, once.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.True(once.GetCurrentAnimatorStateInfo(0).IsName("Base Layer.once"));
    }

    [Fact]
    public void PlaySwitchesAtOnceAndKeepsTheTimeOfTheStatePlayingAlready()
    {
        var animator = Animated(Slide("left", 0, -10), Slide("right", 0, 10));
        Frames(2);

        // The last argument is a normalized start time: 0.5 of a one-second clip, plus one frame,
        // is 0.6 s and so 6.
        animator.Play("right", 0, 0.5f);
        Frames(1);
        Assert.Equal(6f, animator.Transform.LocalPosition.X, 3);
        // Without a start time, playing the current state again must not rewind it: one more frame
        // gives 7, where a restart would give 1.
        animator.Play("right");
        Frames(1);
        Assert.Equal(7f, animator.Transform.LocalPosition.X, 3);
        // An unknown name only logs a warning, and "right" remains the current state.
        animator.Play("missing");

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("right"));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("\"missing\"", StringComparison.Ordinal));
    }

    [Fact]
    public void ACrossFadeBlendsBothClipsByItsProgressAndThenLeavesTheNewOne()
    {
        var animator = Animated(Slide("still", 4, 4), Slide("move", 0, 10));
        Frames(1);

        animator.CrossFadeInFixedTime("move", 0.4f);
        // Two frames are 0.2 s of the 0.4 s fade, so each clip weighs 0.5. "move" runs from its
        // own start and stands at 2, which blends with the constant 4 to 3.
        Frames(2);
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("move"));
        Assert.Equal([0.5f, 0.5f], animator.GetCurrentAnimatorClipInfo(0).Select(c => c.Weight));
        Assert.Equal(0.5f * 4f + 0.5f * 2f, animator.Transform.LocalPosition.X, 3);
        Frames(2);

        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("move"));
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 3);

        animator.CrossFade("still", 0.5f); // half the length of "move"
        // The fade length is a share of the current clip, here 0.5 s, and five frames complete it.
        // Any remaining share of "move", at 9 by then, would lift the result above 4.
        Frames(5);
        Assert.Equal(4f, animator.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void EventsFireWhenThePlaybackPassesThemOnEveryLoopWithTheirParameters()
    {
        var clip = Slide("swim", 0, 1, loop: true);
        clip.AddEvent(new AnimationEvent { Time = 0f, FunctionName = "Begin", StringParameter = "s" });
        clip.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "WithText", StringParameter = "quarter" });
        // This event and the next carry the same numbers; the receiver's parameter type decides
        // whether the float or the int is handed over.
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "WithNumber", FloatParameter = 2.5f, IntParameter = 4 });
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "WithCount", FloatParameter = 2.5f, IntParameter = 4 });
        clip.AddEvent(new AnimationEvent { Time = 1f, FunctionName = "WithRecord", StringParameter = "end" });
        var animator = Animated(clip);

        Frames(1);
        Heard.Add("|");
        Frames(10);
        Heard.Add("|");
        // A single step from 1.1 s to 3.15 s crosses two loop ends, so the events of both rounds
        // must fire in order, none merged or dropped.
        animator.Update(2.05f);

        // The first frame passes only the event at 0. The next ten reach 1.1 s, so the event at
        // the clip's end comes before the "start" of the following loop.
        Assert.Equal(["start", "|", "text quarter", "float 2.5", "count 4", "record end 1 swim", "start", "|",
            "text quarter", "float 2.5", "count 4", "record end 1 swim", "start", "text quarter", "float 2.5", "count 4", "record end 1 swim",
            "start"], Heard);
    }

    [Fact]
    public void AnEventAddedAtRunTimeReachesEveryAnimatorOfTheClipAndAMissingReceiverIsAnError()
    {
        var shared = Slide("shared", 0, 1);
        var first = Animated(shared);
        var second = Animated(shared);
        // Both animators are already playing the clip when the events are added. They then go from
        // 0.1 s to 0.4 s and pass 0.35 s once each, hence two calls and two errors.
        Frames(1);

        shared.AddEvent(new AnimationEvent { Time = 0.35f, FunctionName = "WithText", StringParameter = "added" });
        shared.AddEvent(new AnimationEvent { Time = 0.35f, FunctionName = "Nobody" });
        Frames(3);

        Assert.Equal(["text added", "text added"], Heard);
        Assert.Equal(2, Log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains("\"Nobody\"", StringComparison.Ordinal)));
        Assert.Equal(2, shared.Events.Length);
        // Neither local is read elsewhere, so this keeps both animators reachable until the checks
        // have run.
        GC.KeepAlive((first, second));
    }

    [Fact]
    public void DuringACrossFadeTheEventsOfBothClipsFireAndTheAnimatorMoveIsSent()
    {
        var from = Slide("from", 0, 1, loop: true);
        from.AddEvent(new AnimationEvent { Time = 0.15f, FunctionName = "WithText", StringParameter = "from" });
        var to = Slide("to", 0, 1);
        to.AddEvent(new AnimationEvent { Time = 0.05f, FunctionName = "WithText", StringParameter = "to" });
        var animator = Animated(from, to);
        animator.SceneObject.AddComponent<MoveListener>();
        Frames(1);

        animator.CrossFadeInFixedTime("to", 1f);
        // "from" moves from 0.1 s to 0.2 s and passes 0.15 s, while "to" moves from 0 to 0.1 s and
        // passes 0.05 s. The outgoing clip's event comes first, and the move message follows once
        // per frame, not once per clip.
        Frames(1);

        Assert.Equal(["move", "text from", "text to", "move"], Heard);
    }

    [Fact]
    public void SpriteAndColourCurvesChangeTheRendererAndASpeedOfZeroHoldsTheAnimator()
    {
        var texture = new Texture2D(4, 4);
        var a = Sprite.Create(texture, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f);
        var b = Sprite.Create(texture, new Rect(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 100f);
        var clip = new AnimationClip("blink");
        clip.SetSpriteCurve("Body", new SpriteKeyframe(0, a), new SpriteKeyframe(0.5f, b));
        clip.SetCurve("Body", "color.a", new AnimationCurve(new Keyframe(0, 1), new Keyframe(1, 0)));
        var animator = Animated(clip);
        var body = new SceneObject("Body");
        body.Transform.SetParent(animator.Transform);
        var renderer = body.AddComponent<SpriteRenderer>();
        // The child joins after the clip was assigned, so the animator is bound again to find
        // "Body" by its path.
        animator.Rebind();

        // At 0.6 s the sprite key at 0.5 s has been passed and alpha has fallen from 1 to 0.4. Two
        // further frames at normal speed would bring it to 0.2, so an unchanged 0.4 shows the
        // hold.
        Frames(6);
        Assert.Same(b, renderer.Sprite);
        Assert.Equal(0.4f, renderer.Color.A, 3);
        animator.Speed = 0f;
        Frames(2);

        Assert.Equal(0.4f, renderer.Color.A, 3);
    }

    [Fact]
    public void ClipsComeFromContentPackagesWithTheirSpritesAndEventsAndAPrefabsAnimatorFindsThem()
    {
        var writer = new ContentPackageWriter();
        writer.AddTexture("fish", PackageFixture.Png());
        writer.AddSprite("fish_0", "fish", new ContentRect(0, 0, 2, 2));
        writer.AddAnimationClip("swim", """
            { "name": "swim", "loop": true, "length": 1,
              "curves": [ { "path": "", "property": "localScale.y", "keys": [[0, 1], [0.5, 2], [1, 1]] } ],
              "sprites": [ { "path": "", "keys": [[0, "fish_0"]] } ],
              "events": [ { "time": 0.5, "functionName": "WithText", "stringParameter": "half" } ] }
            """);
        // The listener is named by its full type name, with "+" before the nested class, so moving
        // or renaming it means changing this text too.
        writer.AddPrefab("Fish", """
            { "name": "Fish", "components": [ { "type": "SpriteRenderer" }, { "type": "Vantor.Tests.Animation.AnimatorTests+Listener" },
              { "type": "Animator", "values": { "Clips": ["swim"], "DefaultState": "swim" } } ] }
            """);
        string folder = Directory.CreateTempSubdirectory("clips").FullName;
        try
        {
            string path = Path.Combine(folder, "fish.bundle");
            writer.Save(path);
            var package = ContentPackage.LoadFromFile(path)!;
            var clip = package.LoadObject<AnimationClip>("swim")!;
            var fish = SceneObject.Instantiate(package.LoadObject<SceneObject>("Fish")!);
            Frames(6);

            Assert.Equal(1f, clip.Length);
            Assert.Equal(["half"], clip.Events.Select(e => e.StringParameter));
            Assert.Same(package.LoadObject<Sprite>("fish_0"), fish.GetComponent<SpriteRenderer>()!.Sprite);
            // The scale rises from 1 to 2 by 0.5 s and falls back to 1 by 1 s, so at 0.6 s it is
            // 1.8.
            Assert.Equal(1.8f, fish.Transform.LocalScale.Y, 3);
            Assert.Equal(["text half"], Heard);
            Assert.Contains("\"functionName\": \"WithText\"", AnimationClipJson.Write(clip, package), StringComparison.Ordinal);
            package.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void PlayingAndFadingAllocateNothingPerFrame()
    {
        var clips = new[] { Slide("a", 0, 1, loop: true), Slide("b", 1, 0, loop: true) };
        var animators = new List<Animator>();
        for (int i = 0; i < 20; i++)
        {
            animators.Add(Animated(clips));
        }

        // Each animator looks the targets of each clip up once.
        foreach (var animator in animators)
        {
            animator.CrossFadeInFixedTime("b", 0.2f);
        }

        // Three frames outlast the 0.2 s fade, so the one-time lookups for both clips are done
        // before measuring starts.
        Frames(3);
        Assert.Equal(0, SteadyState.LeastAllocated(() =>
        {
            // Each round starts one fade and advances all twenty animators, so starting, blending
            // and plain playing are all measured.
            for (int i = 0; i < 30; i++)
            {
                animators[i % 20].CrossFadeInFixedTime(i % 2 == 0 ? "b" : "a", 0.2f);
                Frames(1);
            }
        }));
    }

    /// <summary>
    /// Each row pairs a damaged clip with text the message must contain. The misspelt "lenght" is
    /// itself the case: an unknown member must be refused, so the spelling has to stay.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "x", "curves": [ { "property": "position.w", "keys": [[0, 1]] } ] }""", "position.w")]
    [InlineData("""{ "name": "x", "curves": [ { "property": "localScale.x", "keys": [[0]] } ] }""", "pair")]
    [InlineData("""{ "name": "x", "lenght": 1 }""", "lenght")]
    [InlineData("""{ "name": "x", "events": [ { "time": "soon", "functionName": "f" } ] }""", "x")]
    [InlineData("""[1, 2]""", "not a JSON object")]
    public void ADamagedClipIsReportedWithWhatIsWrong(string json, string said)
    {
        // Throws accepts this exact exception type only, so a JSON parsing error must not reach
        // the caller as it is.
        var error = Assert.Throws<InvalidDataException>(() => AnimationClipJson.Read(json));
        Assert.Contains(said, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Events find these private methods by the text in FunctionName, so renaming one breaks the
    /// clips that call it. The parameter type selects what is passed: the whole event, its string,
    /// its float or its int.
    /// </summary>
    public sealed class Listener : Behaviour
    {
        private void Begin(AnimationEvent e) => Heard.Add("start");

        private void WithText(string text) => Heard.Add("text " + text);

        /// <summary>
        /// The invariant culture keeps "2.5" the same on machines that write a decimal comma.
        /// </summary>
        private void WithNumber(float value) => Heard.Add("float " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        private void WithCount(int value) => Heard.Add("count " + value);

        private void WithRecord(AnimationEvent e) =>
            Heard.Add($"record {e.StringParameter} {e.AnimatorClipInfo.Weight} {e.AnimatorClipInfo.Clip!.Name}");

    }

    /// <summary>
    /// Kept apart from Listener because it adds an entry in every frame, which would upset the
    /// exact lists the other tests compare.
    /// </summary>
    public sealed class MoveListener : Behaviour
    {
        private void OnAnimatorMove() => Heard.Add("move");
    }
}
