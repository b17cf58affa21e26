using System.Diagnostics;
using System.Numerics;
using Vantor;
using Vantor.Hosting;
using Vantor.UI;
using MouseButton = Raylib_cs.MouseButton;
using Raylib = Raylib_cs.Raylib;

namespace Window.Tests;

/// <summary>Input through a real window: what the X server delivers reaches the engine's input and the event system.</summary>
public class WindowInputTests
{
    // Presses the pointer on the test window at frame 10 and lets it go within the same frame, once the window has
    // read the press, then presses a key; records what the engine saw. The window's layer keeps only whether a
    // button is down, so a press and release read by one poll of its events would be one unchanged state: the
    // release waits until a later poll has begun, and the frame after the press lasts a second so that it comes
    // before the next frame however slowly the machine runs.
    private sealed class Recorder : Behaviour
    {
        public Process? Tool { get; private set; }

        public Task? Releasing { get; private set; }

        public List<(int Frame, PointerEvent Event)> Pointer { get; } = [];

        public List<int> EscapeFrames { get; } = [];

        private int _frameRate;

        protected override void Update()
        {
            if (Time.FrameCount == 10)
            {
                // The tool's press is with the X server when the tool has ended.
                Tool = Process.Start(new ProcessStartInfo("xdotool", "search --sync --name \"^Window test$\" mousemove --window %1 40 40 mousedown 1")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                if (Tool.WaitForExit(10_000) && Tool.ExitCode == 0)
                {
                    _frameRate = Application.TargetFrameRate;
                    Application.TargetFrameRate = 1;
                    Releasing = Task.Run(ReleaseOnceThePressIsRead);
                }
            }
            else if (Time.FrameCount == 11)
            {
                Application.TargetFrameRate = _frameRate;
            }

            foreach (var pointerEvent in Input.PointerEvents)
            {
                Pointer.Add((Time.FrameCount, pointerEvent));
            }

            if (Input.GetKeyDown(KeyCode.Escape))
            {
                EscapeFrames.Add(Time.FrameCount);
            }

            // The key comes last: a few frames after it the run ends.
            if (EscapeFrames.Count > 0 && Time.FrameCount == EscapeFrames[0] + 10)
            {
                Application.Quit();
            }
        }

        // A poll of the window's events first copies the held buttons to the previous ones, so a button that is
        // down and not newly pressed means the poll that read the press, and the report after it, are over.
        private static void ReleaseOnceThePressIsRead()
        {
            var waited = Stopwatch.StartNew();
            while (!(Raylib.IsMouseButtonDown(MouseButton.Left) && !Raylib.IsMouseButtonPressed(MouseButton.Left)))
            {
                if (waited.Elapsed > TimeSpan.FromSeconds(10))
                {
                    throw new TimeoutException("the window never read the press");
                }

                Thread.Sleep(1);
            }

            FakeInput.Button(1, pressed: false);
            FakeInput.Escape();
        }
    }

    [WindowFact]
    public void AClickWhosePressAndReleaseComeWithinOneFrameIsAClickAndKeysArrive()
    {
        int clicks = 0;
        Recorder? recorder = null;
        int exitCode = WindowRun.OnWindow(host =>
        {
            var engine = Engine.Start(new EngineSettings());
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            // 100 x 90 in the window's top-left corner (the window is 320 x 240; canvases count from the bottom-left).
            var element = new SceneObject("Button", typeof(RectTransform), typeof(Image), typeof(Button));
            element.Transform.SetParent(canvas.Transform, false);
            var rect = (RectTransform)element.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(100, 90);
            rect.AnchoredPosition = new Vector2(0, WindowRun.Height - 90);
            element.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            recorder = new SceneObject("Recorder").AddComponent<Recorder>();
            // The frame limit is only a backstop (20 s at 60 frames a second); the recorder ends the run.
            return host.Run(engine, new WindowHostOptions { FrameLimit = 1200 });
        });

        Assert.Equal(0, exitCode);
        Assert.True(recorder!.Tool!.HasExited && recorder.Tool.ExitCode == 0, recorder.Tool.StandardError.ReadToEnd());
        recorder.Releasing!.GetAwaiter().GetResult();
        Assert.Equal([(11, true), (11, false)], recorder.Pointer.Select(p => (p.Frame, p.Event.Pressed)));
        Assert.Equal(new Vector2(40, 40), recorder.Pointer[0].Event.Position);
        Assert.Equal(1, clicks);
        Assert.Single(recorder.EscapeFrames);
    }
}
