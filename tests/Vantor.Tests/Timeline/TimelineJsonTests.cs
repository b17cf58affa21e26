/*
 * Exercises TimelineJson in both directions. One test writes a timeline with a nested track, a
 * clip and a shared curve, reads it back and compares both the text and the objects. The others
 * feed hand-written JSON to Read: short input that relies on defaults, unknown keys that only
 * produce warnings, and damaged input that must throw. The sample and recording types serve as the
 * tracks and assets that the reader has to find by name.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>The timeline file format: what it keeps, and how damage is reported.</summary>
public sealed class TimelineJsonTests : EngineTest
{
    [Fact]
    public void ATimelineReadsBackAsItWasWritten()
    {
        var curve = new SampleCurve { Name = "sway" };
        // Only the Points map is filled here. The m_Times and m_Values lists are what gets stored,
        // so writing depends on OnBeforeSerialize copying the map into them.
        curve.Points[0.5f] = 2f;
        // The fixed duration of 6 is longer than the clip, which ends at 3.5, so the Duration
        // checked below can only come from this setting.
        var timeline = new TimelineAsset("boss") { FixedDuration = 6 };
        var group = timeline.CreateTrack<GroupTrack>(name: "group");
        var track = timeline.CreateTrack<RecordingTrack>(group, "camera");
        track.Muted = true;
        track.MixerLabel = "cam";
        var clip = track.CreateClip(new SampleClip
        {
            template = new SampleBehaviour
            {
                Count = 3,
                Text = "摄像机",
                Turn = new Quaternion(0, 0, 0, 0),
                Keys = [0.25f],
                Key = new SampleKey { Time = 1, Value = new Vector3(1, 2, 3) },
                Curve = curve,
                Target = new ExposedReference<Transform>("end"),
            },
        }, 1.5, 2, "move");
        clip.ClipIn = 0.5;
        clip.EaseInDuration = 0.25;
        clip.EaseOutDuration = 0.75;
        string json = TimelineJson.Write(timeline);

        var read = TimelineJson.Read(json);

        // Writing the result again and comparing the text covers stored values that have no
        // assertion of their own below.
        Assert.Equal(json, TimelineJson.Write(read));
        Assert.Equal(("boss", 6d), (read.Name, read.Duration));
        var readTrack = (RecordingTrack)read.GetRootTracks()[0].GetChildTracks()[0];
        Assert.Equal(("camera", true, "cam"), (readTrack.Name, readTrack.Muted, readTrack.MixerLabel));
        var readClip = readTrack.GetClips()[0];
        // The end is derived: start 1.5 plus duration 2 gives 3.5.
        Assert.Equal(("move", 1.5, 3.5, 0.5, 0.25, 0.75), (readClip.DisplayName, readClip.Start, readClip.End, readClip.ClipIn, readClip.EaseInDuration, readClip.EaseOutDuration));
        var behaviour = ((SampleClip)readClip.Asset!).template;
        Assert.Equal((3, "摄像机", new Quaternion(0, 0, 0, 0), "end"), (behaviour.Count, behaviour.Text, behaviour.Turn, behaviour.Target.ExposedName));
        Assert.Equal(new Vector3(1, 2, 3), behaviour.Key!.Value);
        // The curve is listed among the timeline's stored assets, and the clip's field must
        // resolve to that same instance, not to a second copy.
        Assert.Same(read.GetStoredAssets()[0], behaviour.Curve);
        // Loads is not serialized and starts at 0, so 1 means OnAfterDeserialize ran exactly once
        // on this instance. That call also rebuilt the map entry 0.5 to 2 from the two lists.
        Assert.Equal((2f, 1), (behaviour.Curve!.Points[0.5f], behaviour.Curve.Loads));
        AssertNoErrors();
    }

    [Fact]
    public void TypesAreFoundBySimpleOrFullNameAndOmittedValuesKeepTheirDefaults()
    {
        // The track is named by its full type name and the clip asset by its simple name, so both
        // lookups are covered by one text.
        var timeline = TimelineJson.Read("""
            { "tracks": [ { "type": "Vantor.Tests.Timeline.RecordingTrack", "name": "T",
                            "clips": [ { "start": 0, "duration": 1, "asset": { "type": "SampleClip" } } ] } ] }
            """);

        var clip = timeline.GetRootTracks()[0].GetClips()[0];
        // Nothing here sets a duration, so the timeline's length follows the end of its clip, 0 +
        // 1. Count is 1 from the field initialiser of SampleBehaviour, because the asset has no
        // values.
        Assert.Equal(("", 1d, 1), (clip.DisplayName, timeline.Duration, ((SampleClip)clip.Asset!).template.Count));
    }

    [Fact]
    public void AnUnknownKeyOrFieldIsWarnedAboutAndSkipped()
    {
        var timeline = TimelineJson.Read("""
            { "colour": "red", "tracks": [ { "type": "RecordingTrack", "values": { "Mixer": "x" } } ] }
            """);

        // The track survives although one of its values was refused: an unknown name costs only
        // that entry, unlike the damage below, which stops the read.
        Assert.Single(timeline.GetRootTracks());
        Assert.True(Log.Contains("Timeline the timeline: \"colour\" is not a known key; it is ignored.", EngineLogType.Warning));
        Assert.True(Log.Contains("RecordingTrack has no stored field \"Mixer\"; the value is ignored.", EngineLogType.Warning));
    }

    /// <summary>
    /// Each row holds a label, the damaged text and a fragment the error must contain. SampleClip
    /// is a real type yet is refused as a track, so a name must match the kind expected at that
    /// place as well as exist. The fragment template.Count shows that errors in nested values carry
    /// the path to the field.
    /// </summary>
    [Theory]
    [InlineData("not JSON", "{ tracks", "not valid JSON")]
    [InlineData("not an object", "[]", "not a JSON object")]
    [InlineData("unknown track kind", """{ "tracks": [ { "type": "NoSuchTrack" } ] }""", "\"NoSuchTrack\" is not a known kind of track")]
    [InlineData("a clip asset given as a track", """{ "tracks": [ { "type": "SampleClip" } ] }""", "is not a known kind of track")]
    [InlineData("track without a type", """{ "tracks": [ { "name": "T" } ] }""", "track \"T\" has no \"type\"")]
    [InlineData("unknown clip asset", """{ "tracks": [ { "type": "TrackAsset", "clips": [ { "start": 0, "duration": 1, "asset": { "type": "Nope" } } ] } ] }""", "\"Nope\" is not a known kind of clip asset")]
    [InlineData("negative start", """{ "tracks": [ { "type": "TrackAsset", "clips": [ { "start": -1, "duration": 1 } ] } ] }""", "needs \"start\"")]
    [InlineData("missing duration", """{ "tracks": [ { "type": "TrackAsset", "clips": [ { "start": 0 } ] } ] }""", "needs \"duration\"")]
    [InlineData("clips on a group", """{ "tracks": [ { "type": "GroupTrack", "clips": [ { "start": 0, "duration": 1 } ] } ] }""", "holds tracks, not clips")]
    [InlineData("value of the wrong kind", """{ "tracks": [ { "type": "TrackAsset", "clips": [ { "start": 0, "duration": 1, "asset": { "type": "SampleClip", "values": { "template": { "Count": "three" } } } } ] } ] }""", "template.Count")]
    [InlineData("stored asset without a name", """{ "assets": [ { "type": "SampleCurve" } ] }""", "needs a name of its own")]
    [InlineData("stored asset named twice", """{ "assets": [ { "name": "a", "type": "SampleCurve" }, { "name": "a", "type": "SampleCurve" } ] }""", "given twice")]
    [InlineData("tracks not an array", """{ "tracks": {} }""", "\"tracks\" is an array")]
    [InlineData("muted not a flag", """{ "tracks": [ { "type": "TrackAsset", "muted": 1 } ] }""", "\"muted\" is true or false")]
    public void DamageIsReportedWithWhereItIs(string name, string json, string message)
    {
        // Assert.Throws accepts only this exact exception type, so a JSON parser exception that
        // escaped Read unwrapped would fail the first row.
        var error = Assert.Throws<InvalidDataException>(() => TimelineJson.Read(json));

        // The label and the full message go into the failure text, since a bare true or false
        // would not show which wording came back.
        Assert.True(error.Message.Contains(message, StringComparison.Ordinal), name + ": " + error.Message);
    }
}
