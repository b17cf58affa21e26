using UnusedInVesk;
using Vantor;

/// <summary>
/// A simple frame-rate box, red at 40 frames a second or less, with the graphics device type, vendor and name in
/// boxes above it. The content places it on a scene object. Main thread only.
/// </summary>
public class ShowFPS : Behaviour
{
    public float updateInterval = 0.5f;
    public int frames;
    public float passed;
    public float currFPS;
    public Rect rect = new(0, 180, 250, 50);
    public GuiStyle? style;

    protected override void Awake()
    {
        passed = 0;
        currFPS = 0;
        frames = 0;
        rect = new Rect(0, 180, 250, 50);
    }

    protected override void Update()
    {
        frames++;
        passed += Time.DeltaTime;
        if (passed > updateInterval)
        {
            currFPS = frames / passed;
            frames = 0;
            passed = 0;
        }
    }

    protected override void OnGUI()
    {
        style ??= new GuiStyle(Gui.Skin.Box) { FontSize = 35 };
        var previous = Gui.Color;
        Gui.Color = currFPS <= 40 ? Color.Red : Color.White;
        Gui.Box(rect, string.Format(DiagnosticsText.Culture, "FPS:{0:f2}", currFPS), style);
        Gui.Color = previous;
        Gui.Box(new Rect(0, 0, 200, 50), SystemInfo.GraphicsDeviceType.ToString());
        Gui.Box(new Rect(0, 60, 200, 50), SystemInfo.GraphicsDeviceVendor ?? "");
        Gui.Box(new Rect(0, 120, 450, 50), SystemInfo.GraphicsDeviceName ?? "");
    }
}
