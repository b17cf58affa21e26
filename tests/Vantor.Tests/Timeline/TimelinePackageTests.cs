/*
 * Runs timelines through the whole content path: text is put into a package, saved to a temporary
 * folder, loaded again and used by a scene or asked for directly. The playback test reads the
 * callback order from RecordingBehaviour.Journal, which is static and therefore cleared both
 * before and after each test. The damage test checks that a bad timeline is logged and yields
 * null.
 */
using Vantor.Content;
using Vantor.Tests.Support;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>Timelines kept in content packages, named by a scene's director and played in the frame loop.</summary>
public sealed class TimelinePackageTests : EngineTest
{
    private const string TimelineText = """
        { "tracks": [ { "type": "RecordingTrack", "name": "T",
                        "clips": [ { "displayName": "A", "start": 0, "duration": 0.5,
                                     "asset": { "type": "RecordingClip", "values": { "template": { "Label": "A" } } } } ] } ] }
        """;

    private const string SceneText = """
        { "name": "Stage", "objects": [ { "name": "Director", "components": [
            { "type": "PlayableDirector", "values": { "Asset": "boss", "ExtrapolationMode": "Hold" } } ] } ] }
        """;

    private readonly string _folder = Directory.CreateTempSubdirectory("timeline").FullName;

    /// <summary>
    /// Entries or hooks left in the static recorder by another test would otherwise mix with this
    /// one's.
    /// </summary>
    public TimelinePackageTests()
    {
        RecordingBehaviour.Reset();
    }

    public override void Dispose()
    {
        RecordingBehaviour.Reset();
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void ASceneDirectorPlaysItsPackagedTimelineOnAwakeAndTheFramesMoveIt()
    {
        var writer = new ContentPackageWriter();
        writer.AddTimeline("boss", TimelineText);
        writer.AddScene("Stage", SceneText);
        var package = Save(writer);

        SceneManager.LoadScene("Stage");
        // The first frame wakes the director and processes at time 0, so its 0.25 seconds do not
        // move the timeline. The two later frames bring it to 0.25 and 0.5.
        Frame(0.25f);
        var director = SceneObject.Find("Director")!.GetComponent<PlayableDirector>()!;
        Frame(0.25f);
        Frame(0.25f);

        // Loading by name again must return the instance the director already holds, so the
        // package hands out one object per timeline.
        Assert.Same(package.LoadObject<TimelineAsset>("boss"), director.Asset);
        // At 0.5 the clip has ended: A is paused and no longer processed, while the mixer M still
        // runs.
        Assert.Equal(["M.Create", "A.Create", "M.Start", "A.Start", "M.Play@0", "A.Play@0", "M.Process@0", "A.Process@0",
                      "M.Process@0.25", "A.Process@0.25", "A.Pause@0.5", "M.Process@0.5"], RecordingBehaviour.Journal);
        // Hold keeps the director playing at the end time instead of stopping it.
        Assert.Equal((0.5, PlayState.Playing), (director.Time, director.State));
        AssertNoErrors();
    }

    [Fact]
    public void ADamagedTimelineIsAnErrorThatNamesItAndGivesNoObject()
    {
        var writer = new ContentPackageWriter();
        writer.AddTimeline("boss", """{ "tracks": [ { "type": "NoSuchTrack" } ] }""");
        var package = Save(writer);

        // The reader's exception must not reach the caller here; it becomes the logged error
        // checked next, with the timeline's name in front.
        Assert.Null(package.LoadObject<TimelineAsset>("boss"));
        Assert.True(Log.Contains("cannot read the timeline \"boss\": track \"\": \"NoSuchTrack\" is not a known kind of track.", EngineLogType.Error));
    }

    private ContentPackage Save(ContentPackageWriter writer)
    {
        string path = Path.Combine(_folder, "boss.bundle");
        writer.Save(path);
        return ContentPackage.LoadFromFile(path)!;
    }
}
