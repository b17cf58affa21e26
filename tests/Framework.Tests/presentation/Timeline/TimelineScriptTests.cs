/*
 * Runs a Lua script against a timeline through the script bindings. The script looks up a clip,
 * registers a signal callback and starts the director; the test then steps frames, during which
 * the signal clip calls back into Lua, and reads the script's variables from its environment.
 */
using UnusedInVesk;
using Vesk;

namespace Framework.Tests.presentation.Timeline;

/// <summary>Scripts working with timelines through the binding layer: the signal registry and the timeline index.</summary>
public sealed class TimelineScriptTests : IDisposable
{
    private readonly TimelineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void AScriptCallbackRegisteredForASignalIsCalledWithTheClipsTextAndCanPauseTheDirector()
    {
        var track = fixture.Track<CustomSignalTrack>("signals");
        var clip = new CustomSignalClip();
        clip.template.MsgName = "boss_roar";
        clip.template.Params = "3";
        track.CreateClip(clip, 0.25, 0.5, "roar");
        var director = fixture.MakeDirector();
        // Has to outlive the script's run, because the callback is called later, from within the
        // frames.
        using var lua = new LuaInterpreter(ScriptBindings.Shared);
        var env = lua.NewEnvironment();
        env.Set("director", director);

        lua.Run("""
            heard = ""
            local wrapper = vesk.TimelineWrapper.InitPlayableDirectorInfo(director)
            clips = wrapper:GetClipAsset("signals", "roar").Length
            id = vesk.SignalManager.Register(director, "boss_roar", function(behaviour, text)
                heard = heard .. behaviour.MsgName .. ":" .. text .. ";"
                director:Pause()
            end)
            director:Play()
            """, "signals", env);
        // The clip starts at 0.25 s, the second frame of 0.125 s. The callback pauses the director
        // there, so the other two frames leave the time at 0.25.
        fixture.Frames(4);

        Assert.Equal(1L, env.Get("clips"));
        Assert.Equal(0L, env.Get("id"));
        Assert.Equal("boss_roar:3;", env.Get("heard"));
        Assert.Equal(Vantor.Timeline.PlayState.Paused, director.State);
        Assert.Equal(0.25, director.Time);
    }
}
