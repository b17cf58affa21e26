using System.Diagnostics;
using System.Numerics;
using Vantor;
using Vantor.Hosting;
using Vantor.UI;

namespace Window.Tests;

/// <summary>Input through a real window: what the X server delivers reaches the engine's input and the event system.</summary>
public class WindowInputTests
{
    // Runs xdotool on the test window once the window has run a few frames, and records what the engine saw.
    private sealed class Recorder : Behaviour
    {
        public string Actions { get; set; } = "";

        public Process? Tool { get; private set; }

        public List<(int Frame, PointerEvent Event)> Pointer { get; } = [];

        public List<int> EscapeFrames { get; } = [];

        protected override void Update()
        {
            if (Time.FrameCount == 10)
            {
                Tool = Process.Start(new ProcessStartInfo("xdotool", "search --name \"^Window test$\" " + Actions)
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
            }

            foreach (var pointerEvent in Input.PointerEvents)
            {
                Pointer.Add((Time.FrameCount, pointerEvent));
            }

            if (Input.GetKeyDown(KeyCode.Escape))
            {
                EscapeFrames.Add(Time.FrameCount);
            }

            // The tool's last action is the key: a few frames after it the run ends, however long a busy machine
            // took to start the tool.
            if (EscapeFrames.Count > 0 && Time.FrameCount == EscapeFrames[0] + 10)
            {
                Application.Quit();
            }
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
            // Press and release 4 ms apart: well inside one frame at 60 frames a second.
            recorder.Actions = "mousemove --window %1 40 40 mousedown 1 sleep 0.004 mouseup 1 sleep 0.1 key Escape";
            // The frame limit is only a backstop (20 s at 60 frames a second); the recorder ends the run.
            return host.Run(engine, new WindowHostOptions { FrameLimit = 1200 });
        });

        Assert.Equal(0, exitCode);
        Assert.True(recorder!.Tool!.WaitForExit(10_000) && recorder.Tool.ExitCode == 0, recorder.Tool.StandardError.ReadToEnd());
        Assert.Equal([true, false], recorder.Pointer.Select(p => p.Event.Pressed));
        Assert.Equal(new Vector2(40, 40), recorder.Pointer[0].Event.Position);
        Assert.Equal(1, clicks);
        Assert.Single(recorder.EscapeFrames);
    }
}
