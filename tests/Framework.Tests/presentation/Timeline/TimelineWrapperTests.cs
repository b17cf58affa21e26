/*
 * Checks the lookup built from a director's timeline: tracks by output name, clips by output and
 * clip name, and the binding of a track. Each test first lays out tracks and clips, then builds
 * the index from a director, and afterwards queries it; what is added to the timeline after the
 * index is built does not show up in it.
 */
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>The index of a director's timeline by output name and by (output name, clip name).</summary>
public sealed class TimelineWrapperTests : IDisposable
{
    private readonly TimelineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TracksAndNamedClipsAreIndexedByOutputNameAndTheFirstTrackOfANameWins()
    {
        var camera = fixture.Track<TransformTweenTrack>("camera");
        var move1 = camera.CreateClip(new TransformTweenClip(), 0, 1, "move");
        // Shares its name with the clip before it, so the lookup has to return both, in the order
        // of creation.
        var move2 = camera.CreateClip(new TransformTweenClip(), 1, 1, "move");
        camera.CreateClip(new TransformTweenClip(), 2, 1, "");
        // A group track has no outputs, so it is not found under its own name, yet the track
        // nested in it is indexed.
        var group = fixture.Track<GroupTrack>("group");
        // Uses the output name "camera" a second time. The track lookup keeps the first track and
        // logs a warning, but the clips of this one still join those under "camera", which is how
        // "shake" is found.
        var second = fixture.Timeline.CreateTrack<CustomSignalTrack>(group, "camera");
        var shake = second.CreateClip(new CustomSignalClip(), 0, 1, "shake");
        var unnamed = fixture.Track<LoopControlTrack>("loops");
        unnamed.CreateClip(new LoopControlClip(), 0, 1);

        var wrapper = TimelineWrapper.InitPlayableDirectorInfo(fixture.MakeDirector())!;

        Assert.Same(camera, wrapper.GetTrackAsset("camera"));
        Assert.Same(unnamed, wrapper.GetTrackAsset("loops"));
        Assert.Null(wrapper.GetTrackAsset("group"));
        Assert.Null(wrapper.GetTrackAsset(""));
        Assert.Null(wrapper.GetTrackAsset(null));
        Assert.Equal([move1, move2], wrapper.GetClipAsset("camera", "move")!);
        Assert.Equal([shake], wrapper.GetClipAsset("camera", "shake")!);
        Assert.Null(wrapper.GetClipAsset("loops", ""));
        // Names are compared with case, so "Move" does not find "move".
        Assert.Null(wrapper.GetClipAsset("camera", "Move"));
        Assert.Null(wrapper.GetClipAsset(null, "move"));
        Assert.True(fixture.Log.Contains("[initPlayableDirectorInfo] trackAssets camera already exists!", EngineLogType.Warning));
    }

    [Fact]
    public void AClipListIsACopyAndTheIndexASnapshot()
    {
        var camera = fixture.Track<TransformTweenTrack>("camera");
        var move = camera.CreateClip(new TransformTweenClip(), 0, 1, "move");
        var wrapper = TimelineWrapper.InitPlayableDirectorInfo(fixture.MakeDirector())!;

        // Overwrites an element of the returned array; the lookup below still gives the clip, so
        // callers receive a copy and cannot damage the index.
        wrapper.GetClipAsset("camera", "move")![0] = null!;
        camera.CreateClip(new TransformTweenClip(), 1, 1, "move");

        Assert.Equal([move], wrapper.GetClipAsset("camera", "move")!);
    }

    [Fact]
    public void TheBindingOfATrackIsItsFirstOutputAndATrackWithoutOutputsIsAnError()
    {
        var camera = fixture.Track<TransformTweenTrack>("camera");
        var group = fixture.Track<GroupTrack>("group");
        var wrapper = TimelineWrapper.InitPlayableDirectorInfo(fixture.MakeDirector())!;

        var binding = wrapper.GetPlayableBinding(camera);

        Assert.Equal(("camera", (EngineObject)camera, typeof(Transform)), (binding.StreamName, binding.SourceObject!, binding.OutputTargetType!));
        // A group has no output to take the binding from, and this is reported by an exception,
        // not by an empty binding.
        Assert.Throws<InvalidOperationException>(() => wrapper.GetPlayableBinding(group));
    }

    [Fact]
    public void AMissingDirectorGivesNoIndexAndAWarning()
    {
        var gone = new SceneObject("gone").AddComponent<PlayableDirector>();
        EngineObject.DestroyImmediate(gone.SceneObject);

        Assert.Null(TimelineWrapper.InitPlayableDirectorInfo(null));
        Assert.Null(TimelineWrapper.InitPlayableDirectorInfo(gone));
        // One warning for the null director and one for the destroyed one, which is still a
        // non-null C# reference.
        Assert.Equal(2, fixture.Log.Entries.Count(entry => entry.Message == "InitPlayableDirectorInfo pd is null"));
    }
}
