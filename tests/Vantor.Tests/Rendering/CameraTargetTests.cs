/*
 * Runs whole frames through a RenderFixture and compares the back end's trace, or a journal of
 * callbacks, with what is expected. The tests cover when a camera draws straight into its target
 * and when it goes through _CameraColorTexture first: a pass reading its colour, a render scale,
 * an OnRenderImage callback or an overlay that reads its picture. Each test installs its features
 * and builds its cameras and sprites before calling Frame, since the trace is read only
 * afterwards. The two nested behaviours write into one shared list, which makes the order between
 * different objects visible.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class CameraTargetTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);

    [Fact]
    public void WithoutAReaderOfItsPictureACameraDrawsStraightIntoItsTarget()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");

        fixture.Frame();

        // The whole trace is compared, so a temporary target or a final blit would fail the test:
        // with no reader, the camera must not pay for a texture of its own.
        Assert.Equal(["BeginFrame", "view Main 0,0,1280,720", "clear color+depth", "EndView", "EndFrame"], fixture.Backend.Trace());
    }

    [Fact]
    public void APassReadingTheColourAndDepthMakesTheCameraDrawIntoItsOwnTexture()
    {
        using var fixture = new RenderFixture();
        Texture? depthSeen = null;
        var feature = new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) => cmd.Blit(RenderTargetId.CameraTarget, RenderTargetId.CameraTarget),
            execute: (_, _) => depthSeen = Shader.GetGlobalTexture("_CameraDepthTexture"));
        // This request is what brings in both temporary textures: Color moves the camera into
        // _CameraColorTexture, and Depth adds the copy that the execute callback looks up by its
        // global name.
        feature.Pass.ConfigureInput(PassInput.Color | PassInput.Depth);
        ActionFeature.Install(feature);
        RenderFixture.Camera("Main");
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", White), Vector3.Zero);

        fixture.Frame();

        // The slice drops BeginFrame and the view line at the front and EndFrame at the back.
        // Order matters here: depth is copied before the sprite's quad, so a transparent sprite is
        // not in it, and the last blit must follow the pass or its result would not reach the
        // target. The pass blits the camera onto itself, which takes two blits by way of
        // _BlitCopy.
        Assert.Equal(
            [
                "temporary _CameraColorTexture 1280x720 ARGB32 depth24 Bilinear",
                "targets _CameraColorTexture depth=_CameraColorTexture",
                "clear color+depth",
                "temporary _CameraDepthTexture 1280x720 Depth depth24 Point",
                "copydepth _CameraColorTexture -> _CameraDepthTexture",
                "quad S texture=t material=Sprite-Default pass=0",
                "begin Action",
                "temporary _BlitCopy 1280x720 ARGB32 depth0 Bilinear",
                "blit camera -> _BlitCopy material=Blit-Copy pass=0",
                "blit _BlitCopy -> camera material=Blit-Copy pass=0",
                "end Action",
                "targets view",
                "blit _CameraColorTexture -> camera material=Blit-Copy pass=0",
                "EndView",
            ],
            fixture.Backend.Trace()[2..^1]);
        Assert.IsType<RenderTexture>(depthSeen);
    }

    [Fact]
    public void ARenderScaleDrawsTheCameraSmallerAndScalesItOntoItsTarget()
    {
        using var fixture = new RenderFixture();
        // Half of the fixture's 1280x720 gives the 640x360 texture expected below, and the closing
        // blit stretches it over the full target. No feature is installed, so the scale alone
        // forces the texture.
        ActionFeature.Install().RenderScale = 0.5f;
        RenderFixture.Camera("Main");

        fixture.Frame();

        Assert.Contains("temporary _CameraColorTexture 640x360 ARGB32 depth24 Bilinear", fixture.Backend.Trace());
        Assert.Contains("blit _CameraColorTexture -> camera material=Blit-Copy pass=0", fixture.Backend.Trace());
    }

    [Fact]
    public void TheRenderCallbacksComeAtTheirPointsOfACamerasFrame()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        var journal = new List<string>();
        camera.SceneObject.AddComponent<CameraCallbacks>().Journal = journal;
        var seen = RenderFixture.Sprite("Seen", RenderFixture.SolidTexture("t", White), Vector3.Zero);
        seen.SceneObject.AddComponent<ObjectCallbacks>().Journal = journal;
        var hidden = RenderFixture.Sprite("Hidden", RenderFixture.SolidTexture("t", White), new Vector3(500f, 0f, 0f));
        hidden.SceneObject.AddComponent<ObjectCallbacks>().Journal = journal;

        fixture.Frame();

        // RenderObject is expected for the hidden sprite too, while WillRender and Visible come
        // only for the one in view. Visible stands last because it follows the camera's own
        // callbacks.
        Assert.Equal(["PreCull", "WillRender Seen", "PreRender", "RenderImage _CameraColorTexture -> screen", "PostRender", "RenderObject Seen", "RenderObject Hidden", "Visible Seen"], journal);
        Assert.True(seen.IsVisible);
        Assert.False(hidden.IsVisible);

        // Moving out of every camera's view is said once, in the frame it happens.
        journal.Clear();
        seen.Transform.Position = new Vector3(500f, 0f, 0f);
        fixture.Frame();
        fixture.Frame();
        Assert.Equal(1, journal.Count(line => line == "Invisible Seen"));
    }

    [Fact]
    public void AnOverlayThatReadsItsPictureStartsFromWhatItsBaseCameraDrew()
    {
        using var fixture = new RenderFixture();
        var feature = new ActionFeature(RenderPassEvent.AfterTransparents);
        feature.Pass.ConfigureInput(PassInput.Color);
        var asset = ActionFeature.Install();
        asset.Renderers.Add(new CameraRenderer { Name = "Reading", Features = { feature } });
        var main = RenderFixture.Camera("Main");
        var overlay = RenderFixture.Camera("Overlay");
        overlay.RenderType = CameraRenderType.Overlay;
        overlay.RendererIndex = 1;
        main.CameraStack.Add(overlay);

        fixture.Frame();

        // Keeping only commands of the overlay's view matters, because the base camera may clear
        // colour and depth itself and would upset the last assertion.
        var overlayTrace = fixture.Backend.Commands.Where(c => c.View == "Overlay").Select(c => c.ToString()).ToList();
        // The copy of the base picture has to come before the overlay draws. Clearing colour
        // afterwards would wipe it, so only depth may be cleared.
        Assert.Equal("blit camera -> _CameraColorTexture material=Blit-Copy pass=0", overlayTrace[2]);
        Assert.Contains("clear depth", overlayTrace);
        Assert.DoesNotContain("clear color+depth", overlayTrace);
    }

    private sealed class CameraCallbacks : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// The callbacks are private and override nothing, and no code here calls them: the engine
        /// finds them by name, so renaming one silences it.
        /// </summary>
        private void OnPreCull() => Journal.Add("PreCull");

        private void OnPreRender() => Journal.Add("PreRender");

        private void OnPostRender() => Journal.Add("PostRender");

        /// <summary>
        /// A null destination means the screen. The callback has to pass the picture on itself,
        /// hence the blit after the journal entry.
        /// </summary>
        private void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Journal.Add($"RenderImage {source.Name} -> {destination?.Name ?? "screen"}");
            Graphics.Blit(source, destination);
        }
    }

    private sealed class ObjectCallbacks : Behaviour
    {
        public List<string> Journal { get; set; } = [];

        private void OnWillRenderObject() => Journal.Add("WillRender " + SceneObject.Name);

        private void OnRenderObject() => Journal.Add("RenderObject " + SceneObject.Name);

        private void OnBecameVisible() => Journal.Add("Visible " + SceneObject.Name);

        private void OnBecameInvisible() => Journal.Add("Invisible " + SceneObject.Name);
    }
}
