using System.Numerics;
using System.Text;
using Vantor;

/// <summary>
/// A debug outline of the screen's safe area: when it starts it logs the screen's resolution, safe area, dots per
/// inch and supported resolutions and works out the area's corners in normalised screen coordinates; the GUI pass
/// draws the outline with pass 0 of <see cref="mat"/>.
/// </summary>
public class ScreenSafeAreaDrawer : Behaviour
{
    public Material? mat;

    /// <summary>The corners, normalised: 0 upper left, 1 upper right, 2 lower left, 3 lower right.</summary>
    public Vector3[] points = new Vector3[4];

    protected override void Start()
    {
        var safeArea = Screen.SafeArea;
        EngineLog.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Screen]  currentResolution={0}    safeArea={1}    dpi={2}",
            Screen.CurrentResolution, safeArea, Screen.Dpi));
        var list = new StringBuilder("支持的所有分辨率：");
        foreach (var resolution in Screen.Resolutions)
        {
            list.Append('\n').Append(resolution);
        }

        EngineLog.Log(list.ToString());
        float width = Screen.Width;
        float height = Screen.Height;
        points = new Vector3[4];
        points[0] = new Vector3(safeArea.X / width, safeArea.YMax / height, 0f);
        points[1] = new Vector3(safeArea.XMax / width, safeArea.YMax / height, 0f);
        points[2] = new Vector3(safeArea.X / width, safeArea.Y / height, 0f);
        points[3] = new Vector3(safeArea.XMax / width, safeArea.Y / height, 0f);
    }

    protected override void OnGUI()
    {
        if (mat is null)
        {
            EngineLog.LogWarning("Please Assign a material on the inspector");
            return;
        }

        if (points is not { Length: >= 4 })
        {
            return;
        }

        ImmediateDraw.PushMatrix();
        ImmediateDraw.LoadOrtho();
        ImmediateDraw.Begin(ImmediateDraw.Lines, mat, 0);
        ImmediateDraw.Vertex(points[0]);
        ImmediateDraw.Vertex(points[2]);
        ImmediateDraw.Vertex(points[1]);
        ImmediateDraw.Vertex(points[3]);
        ImmediateDraw.Vertex(points[0]);
        ImmediateDraw.Vertex(points[1]);
        ImmediateDraw.Vertex(points[2]);
        ImmediateDraw.Vertex(points[3]);
        ImmediateDraw.End();
        ImmediateDraw.PopMatrix();
    }
}
