/*
 * Checks which fields of a behaviour template reach the playable made from it, and that the two
 * share no mutable state. Each test fills a SampleBehaviour and hands it to Play, which wraps it
 * in a one-clip timeline, evaluates a director once and digs the created behaviour out of the
 * graph. The assertions then compare that behaviour with the template.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>Script playables made from a clip's template, and the stored fields behind them.</summary>
public sealed class StoredFieldsTests : EngineTest
{
    [Fact]
    public void APlayableCopiesTheStoredFieldsOfItsTemplateAndGivesTheOthersTheirDefaults()
    {
        var curve = new SampleCurve { Name = "curve" };
        var template = new SampleBehaviour
        {
            Count = 5,
            Text = "boss",
            Seconds = 2.5,
            Turn = new Quaternion(0, 0, 0, 0),
            Keys = [1, 2],
            Key = new SampleKey { Time = 1, Value = Vector3.One },
            Extra = [new SampleKey { Time = 2 }],
            Curve = curve,
            Target = new ExposedReference<Transform>("end"),
            Scratch = 99,
            Scene = new SceneObject("s"),
            Hidden = 42,
        };

        var copy = Play(template);

        Assert.Equal((5, "boss", 2.5, new Quaternion(0, 0, 0, 0)), (copy.Count, copy.Text, copy.Seconds, copy.Turn));
        Assert.Equal([1f, 2f], copy.Keys);
        Assert.NotSame(template.Keys, copy.Keys);
        Assert.Equal((1f, Vector3.One), (copy.Key!.Time, copy.Key.Value));
        Assert.NotSame(template.Key, copy.Key);
        Assert.NotSame(template.Extra[0], copy.Extra[0]);
        Assert.Equal(2f, copy.Extra[0].Time);
        // A StoredAsset is shared by reference, while the plain SampleKey objects above are
        // cloned.
        Assert.Same(curve, copy.Curve);
        Assert.Equal("end", copy.Target.ExposedName);
        // Non-stored fields fall back to their initialisers: Scratch is 7 rather than 99, and
        // Hidden reads the private _hidden, which is 3 rather than 42.
        Assert.Equal((7, null, 3), (copy.Scratch, copy.Scene, copy.Hidden));
    }

    [Fact]
    public void ChangingACopyLeavesTheTemplateAlone()
    {
        var template = new SampleBehaviour { Keys = [1] };

        var copy = Play(template);
        copy.Keys.Add(2);

        Assert.Equal([1f], template.Keys);
    }

    private static SampleBehaviour Play(SampleBehaviour template)
    {
        var timeline = new TimelineAsset("t");
        timeline.CreateTrack<TrackAsset>(name: "T").CreateClip(new SampleClip { template = template }, 0, 1);
        var director = DirectorCallbackOrderTests.Director(timeline, DirectorWrapMode.Hold);
        director.Evaluate();
        // The path down the graph is root playable, track mixer, then the playable of the single
        // clip.
        return (SampleBehaviour)director.Graph!.GetRootPlayable(0).GetInput(0).GetInput(0).GetBehaviour()!;
    }
}
