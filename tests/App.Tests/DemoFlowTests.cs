/*
 * Plays the demo without a window through DemoRun, which builds the content, starts the engine and
 * captures its log. Each test steps frames with Driver.Run or waits for a log line, feeds in
 * pointer or key input, and then looks up scene objects and log entries. With the Android profile
 * a launch configuration names the game and the selection is passed over; without one the test
 * picks a game in the dropdown and presses the start button. Input, scenes and camera are static
 * engine state that DemoRun resets at both ends, so each test holds its run in a using
 * declaration.
 */
using System.Text;
using Vantor;

namespace App.Tests;

/// <summary>The demo as a player meets it, headless: the game selection, a launch configuration, and the way back.</summary>
public class DemoFlowTests
{
    /// <summary>
    /// The launcher takes its JSON as Base64 behind a fixed prefix: {} becomes AppConfig:e30=.
    /// </summary>
    private static string Configuration(string json) => "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    [Fact]
    public void WithoutALaunchConfigurationTheSelectionWaitsForThePlayerAndStartsTheChosenGame()
    {
        using var run = new DemoRun();

        // Ten frames without input give an unwanted automatic start the chance to show itself
        // before the checks.
        run.Driver.Run(10);

        Assert.True(run.SelectionCanvas.ActiveSelf);
        Assert.Equal("", run.Status.Value);
        Assert.Equal(["None", "quon", "morvak"], run.Dropdown.Options);
        Assert.False(run.Logged("launch: start-up script"), run.LogText);

        // The value is a zero-based index into the options asserted above, so 2 picks morvak and 0
        // would be None.
        run.Dropdown.Value = 2;
        run.StartButton.Click();
        run.RunUntilLogged("qrx.main: game phase of morvak");
        // SelectionShown yields false when the Application object is gone with its scene;
        // SelectionCanvas would throw here.
        Assert.False(run.SelectionShown);
    }

    [Fact]
    public void TheSelectionIsWorkedWithThePointerOnTheStartScene()
    {
        using var run = new DemoRun();
        run.Driver.Run(3);
        var events = Vantor.UI.EventSystem.Current!;

        // The dropdown is 240 x 60 left of the window's bottom centre, 90 px up; the list opens above it.
        events.QueueClick(new System.Numerics.Vector2(500, 600));
        // A queued click takes effect only when a frame runs, so each click is followed by one.
        run.Driver.Run(1);
        Assert.True(run.Dropdown.IsExpanded, run.LogText);
        // Before a choice the caption is a text of its own, not the option None; after a choice it
        // repeats the option's text.
        Assert.Equal("默认游戏", run.Dropdown.CaptionText!.Value);
        // The sum gives y 494, above the first click because y counts downwards and the list opens
        // upwards. The assertion below holds only if that point lies on the entry with index 1.
        events.QueueClick(new System.Numerics.Vector2(500, 570 - 4 - 48 - 24));
        run.Driver.Run(1);
        Assert.Equal((1, "quon"), (run.Dropdown.Value, run.Dropdown.CaptionText.Value));

        // This click must land on the start button: nothing else in the test starts quon.
        events.QueueClick(new System.Numerics.Vector2(780, 600));
        run.RunUntilLogged("qrx.main: game phase of quon");
    }

    [Fact]
    public void EscapeInAGameGoesBackToTheSelectionAndAnotherGameStartsFromThere()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));
        run.RunUntilLogged("quon: start");
        // The reference is kept across the scene switch, so the test can later ask this very
        // object whether it was destroyed instead of only failing to find it by name.
        var fish = SceneObject.Find("quon_fish");
        Assert.NotNull(fish);
        Assert.True(fish.Transform.ChildCount >= 200);
        Assert.False(SceneObject.Find("Application/SplashCanvas/splash") != null);

        Input.TapKey(KeyCode.Escape);
        // Going back takes a scene load over several frames, so the test waits for the selection,
        // 60 frames at most, and prints the log if it does not come.
        Assert.True(run.Driver.RunUntil(() => run.SelectionShown, 60), run.LogText);

        Assert.True(fish.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Application/SplashCanvas/splash"));
        Assert.True(run.Logged("launch: back to the game selection"), run.LogText);
        // The launch configuration still names quon, so reaching morvak shows that the player's
        // choice counts after the return. Logged searches the whole log since the start, and this
        // wait is a real one only because morvak has not run before.
        run.Dropdown.Value = 2;
        run.StartButton.Click();
        run.RunUntilLogged("qrx.main: game phase of morvak");

        Input.TapKey(KeyCode.Escape);
        Assert.True(run.Driver.RunUntil(() => run.SelectionShown, 60), run.LogText);
        Assert.Null(SceneObject.Find("Reef"));
        Assert.Null(SceneObject.Find("morvak_fish"));
        // The log covers the whole run, so an error from either game or either switch fails the
        // test here.
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void EscapeDuringTheBossEntranceGoesBackWithoutAnError()
    {
        // The director is playing, so destroying it stops it and raises its Stopped event after the switch.
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));
        // The entrance comes late in the game, hence 1200 frames instead of the default 600.
        // Escape has to follow at once, while the director still plays.
        run.RunUntilLogged("boss_entrance: boss_roar", 1200);

        Input.TapKey(KeyCode.Escape);
        Assert.True(run.Driver.RunUntil(() => run.SelectionShown, 60), run.LogText);
        // A handler that fails on the late Stopped event would log only after the switch; these
        // frames let that happen before the log is checked.
        run.Driver.Run(5);

        Assert.Null(SceneObject.Find("BossEntrance"));
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void WithoutAHostEscapeItselfGoesBackToTheSelection()
    {
        // The default profile is OtherPlayer with no arguments, so the game is started by hand and
        // Escape has to work without the Android host's back key.
        using var run = new DemoRun();
        run.Driver.Run(3);
        run.Dropdown.Value = 2;
        run.StartButton.Click();
        run.RunUntilLogged("morvak: start");

        Input.TapKey(KeyCode.Escape);
        Assert.True(run.Driver.RunUntil(() => run.SelectionShown, 60), run.LogText);

        Assert.True(run.Logged("launch: back to the game selection"), run.LogText);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    /// <summary>
    /// Three ways to name no game: text that is not JSON, an object without the game key, and a
    /// name that is not among the installed games. All of them must end in the same warning and an
    /// open selection, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("{\"game\":\"pong\"}")]
    public void ALaunchConfigurationThatNamesNoGameOfTheInstallationShowsTheSelectionWithAWarning(string json)
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration(json));

        Assert.True(run.Driver.RunUntil(() => run.SelectionShown, 60), run.LogText);

        // The warning quotes the decoded JSON, not the Base64 argument, so this also checks that
        // the text came through decoding unchanged.
        Assert.Contains(run.Log.Entries, e => e.Type == EngineLogType.Warning
            && e.Message.Contains("launch: the launch configuration '" + json + "' names no game of this installation", StringComparison.Ordinal));
        // The selection is already up; these frames would reveal a game that starts behind it.
        run.Driver.Run(30);
        Assert.False(run.Logged("qrx.main: game phase"), run.LogText);
    }

    [Fact]
    public void ALaunchConfigurationNamingAGameStartsItWithoutTheSelection()
    {
        // The blanks around the key and the colon are deliberate: the reader must accept any valid
        // JSON spacing.
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{ \"game\" : \"morvak\" }"));

        run.RunUntilLogged("qrx.main: game phase of morvak");

        Assert.False(run.SelectionShown);
    }

    [Fact]
    public void TheGameSceneComesThroughTheLoadingSceneAndAClickedFishIsFoundByARaycast()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));

        // Stops in the middle of the switch, while the loading scene Empty is still the active one
        // and its progress bar can be found.
        run.RunUntilLogged("LoadSceneAsyncFromLoading");
        Assert.Equal("Empty", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("/Canvas/Backdrop/Bar/Fill"));
        run.RunUntilLogged("quon: start");
        Assert.Equal("QuonMain", SceneManager.ActiveScene.Name);
        // The game's scene becomes active before the loading scene is gone, so the unloading gets
        // a wait of its own.
        Assert.True(run.Driver.RunUntil(() => SceneManager.GetSceneByName("Empty") == null, 120), run.LogText);
        Assert.Null(SceneObject.Find("Application"));
        Assert.StartsWith("游戏 quon", SceneObject.Find("GameCanvas/status")!.GetComponent<Vantor.UI.Text>()!.Value, StringComparison.Ordinal);

        // A press over the middle of a fish on the screen that no UI covers, in window pixels from the top-left.
        var fishes = SceneObject.Find("quon_fish")!.Transform;
        var fish = fishes.GetChild(0);
        var pixel = System.Numerics.Vector3.Zero;
        // Takes the first fish whose view lies inside the window and under no UI element, since a
        // covered press would go to the UI. If none qualifies, the last fish and its pixel stay in
        // use.
        for (int i = 0; i < fishes.ChildCount; i++)
        {
            fish = fishes.GetChild(i);
            pixel = Camera.Main!.WorldToScreenPoint(fish.Find("FishView")!.Position);
            if (pixel.X > 0 && pixel.X < Screen.Width && pixel.Y > 0 && pixel.Y < Screen.Height
                && !Vantor.UI.EventSystem.Current!.IsPointerOverObject(new System.Numerics.Vector2(pixel.X, pixel.Y)))
            {
                break;
            }
        }

        // WorldToScreenPoint counts y from the bottom, the pointer from the top, so y is flipped:
        // 100 in a window 720 high becomes 620. Press and release are both queued before the one
        // frame that handles them.
        Input.PressPointer(new System.Numerics.Vector2(pixel.X, Screen.Height - pixel.Y));
        Input.ReleasePointer(new System.Numerics.Vector2(pixel.X, Screen.Height - pixel.Y));
        run.Driver.Run(1);

        Assert.True(run.Logged("quon: fish clicked: " + fish.Name), run.LogText);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void InQuonAHitFlashesTheFishRunsALightningBoltToItAndShakesThePictureAndTheCardScratchesOff()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"quon\"}"));
        run.RunUntilLogged("quon: start");
        run.Driver.Run(2);

        // The tower fires by itself a few seconds in: the fish turns to the hit colour while the bolt reaches it.
        run.RunUntilLogged("quon: the tower fires at");
        var bolt = SceneObject.Find("Lightning")!;
        // EndPostion is the transform the bolt runs to, that of the fish being hit, and leads from
        // the bolt to the sprite that must flash.
        var target = bolt.GetComponent<LightningChain>()!.EndPostion!;
        var sprite = target.SceneObject.GetComponent<SpriteRenderer>()!;
        var shake = Camera.Main!.SceneObject.GetComponent<ShakeEvent>()!;
        Assert.True(bolt.ActiveSelf);
        Assert.True(shake.IsShaking);
        run.Driver.Run(10);
        // An untinted sprite has green at 1; ten frames after the shot the hit colour has pulled
        // it below one half.
        Assert.True(sprite.Color.G < 0.5f, sprite.Color.ToString());
        var line = bolt.GetComponent<LineRenderer>()!;
        var end = line.GetPosition(line.PositionCount - 1); // made again every 0.05 s: the fish has swum on a little since
        Assert.True(System.Numerics.Vector3.Distance(end, target.Position) < 0.1f, end + " " + target.Position);
        // Fifty frames after the shot the whole effect must be over: bolt hidden, camera still,
        // and green back at 1 to three decimals.
        run.Driver.Run(40);
        Assert.False(bolt.ActiveSelf);
        Assert.False(shake.IsShaking);
        Assert.Equal(1f, sprite.Color.G, 3);

        // A drag over the card, in window pixels from the top-left: the card sits 24 pixels in from the left and 84
        // above the bottom, 300 x 150.
        var eraser = SceneObject.Find("GameCanvas/ScratchCard/Foil")!.GetComponent<Eraser>()!;
        float top = Screen.Height - 84 - 150;
        // The card's left edge is at 24, so x 30 is just inside it. The stroke has to begin on the
        // card.
        Input.PressPointer(new System.Numerics.Vector2(30, top + 10));
        run.Driver.Run(1);
        Assert.True(run.Logged("quon: scratching the card"), run.LogText);
        // Rubs the card in 26 columns 12 pixels apart, from 30 to 330, just past the right edge at
        // 324.
        for (int x = 30; x <= 330; x += 12)
        {
            for (int y = 10; y <= 150; y += 20)
            {
                // Every other column runs upwards, so the stroke stays a zigzag without long
                // jumps: 30 % 24 is 6 and y goes 10 to 150, 42 % 24 is 18 and y goes 150 to 10. A
                // frame after each move makes every point count.
                Input.MovePointer(new System.Numerics.Vector2(x, top + (x % 24 == 6 ? y : 160 - y)));
                run.Driver.Run(1);
            }
        }

        Input.ReleasePointer(new System.Numerics.Vector2(320, top + 140));
        run.Driver.Run(1);
        Assert.True(eraser.IsFinish, "cleared " + eraser.Percent);
        // Holds for the whole run: neither the press nor any of the moves may reach the fish
        // behind the card.
        Assert.False(run.Logged("quon: fish clicked"), "a press on the card shot at a fish behind it");
        Assert.True(run.Logged("quon: card scratched off: 奖励 ×88"), run.LogText);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void InMorvakTheLaserSweepsTheLitReefWithItsLightShakesItAndSetsTheCrabDancing()
    {
        using var run = new DemoRun(PlatformProfile.Android, Configuration("{\"game\":\"morvak\"}"));
        run.RunUntilLogged("morvak: start");
        run.Driver.Run(2);
        var crab = SceneObject.Find("GameCanvas/Crab")!.GetComponent<Vantor.UI.SkeletonGraphic>()!;
        Assert.Equal(["idle", "wave", "dance"], crab.SceneObject.GetComponent<ChangeSkeletonGraphicAnimation>()!.AnimationS);
        // The idle state is checked before the laser, so that the later dance is known to be a
        // change the laser caused.
        Assert.Equal("idle", crab.AnimationState.GetCurrent(0)!.Animation.Name);
        run.RunUntilLogged("morvak: laser on");
        run.Driver.Run(2);
        Assert.Equal("dance", crab.AnimationState.GetCurrent(0)!.Animation.Name);
        var beam = SceneObject.Find("Laser")!;
        var light = beam.GetComponent<Light2D>()!;
        var background = SceneObject.Find("bg_root")!.Transform;
        Assert.True(beam.GetComponent<LineRenderer>()!.Enabled && light.Enabled);
        Assert.Equal("Vantor/Sprite-Lit", background.Find("Reef")!.SceneObject.GetComponent<SpriteRenderer>()!.SharedMaterial!.Shader.Name);

        // The light's outline follows the beam as it sweeps; the reef shakes as the beam comes on.
        var outline = light.ShapePath;
        Assert.Equal(18, outline.Length);
        float turned = 0f;
        for (int frame = 0; frame < 20; frame++)
        {
            run.Driver.Run(1);
            // Euler angles run from 0 to 360, so a turn of -2 reads as 358 and is brought back by
            // subtracting 360. The maximum is kept because a shake swings through zero and a
            // single frame could show no turn.
            turned = MathF.Max(turned, MathF.Abs(background.LocalEulerAngles.Z > 180f ? background.LocalEulerAngles.Z - 360f : background.LocalEulerAngles.Z));
        }

        Assert.NotEqual(outline[9], light.ShapePath[9]);
        Assert.True(turned > 0.5f, "the reef turned at most " + turned + " degrees");
        // By now the laser has run its time, and its light must have gone off with it.
        run.Driver.Run(300);
        Assert.False(light.Enabled);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }
}
