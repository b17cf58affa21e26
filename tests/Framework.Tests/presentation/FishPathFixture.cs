using System.Globalization;
using System.Text;
using Framework.Tests.content;
using Vantor;

namespace Framework.Tests.presentation;

/// <summary>
/// A game content tree whose packages hold path files, read through the game phase's loader; fish made of a root
/// and its "FishView" child; and a recorder of each fish's events with the game time at which they came. Frames are
/// 1/64 s, so path times are exact in float.
/// </summary>
internal sealed class FishPathFixture : IDisposable
{
    public const float Frame = 1f / 64f;

    private readonly ContentTestTree tree = new();

    public FishPathFixture()
    {
        FishingRuntime.ClearCache();
        FishingRuntimeEx.ClearCache();
    }

    public ContentTestTree Tree => tree;

    public List<(string Tag, string Text, double Time)> Events { get; } = new();

    /// <summary>Packs path files (name, JSON text) into a game's package and map, and reads them in as that game.</summary>
    public void Paths(string game, params (string Name, string Json)[] files)
    {
        string bundle = game + "/res/fish_curve.bundle";
        tree.Package(content.Tree.Packaged, bundle, writer =>
        {
            foreach (var (name, json) in files)
            {
                writer.AddText(name, Encoding.UTF8.GetBytes(json));
            }
        });
        tree.Map(content.Tree.Packaged, game, files.Select(f => (game + "/res/fish_curve/" + f.Name, f.Name, bundle)).ToArray());
        tree.Depend(content.Tree.Packaged, game, (bundle, []));
        EnvHelper.GameName = game;
        Assert.True(ResourceLoader.Init(), tree.LogText);
    }

    /// <summary>A fish root with its view child (and the view's lock nodes, when asked).</summary>
    public static SceneObject NewFish(string name = "fish")
    {
        var root = new SceneObject(name);
        var view = new SceneObject("FishView");
        view.Transform.SetParent(root.Transform, worldPositionStays: false);
        return root;
    }

    public static Transform View(SceneObject root) => root.Transform.FindChild("FishView")!;

    /// <summary>Records every event of <paramref name="runtime"/> under its tag.</summary>
    public void Record<T>(FishingRuntimeBase<T> runtime) where T : FishingRuntimeBase<T>, new()
    {
        foreach (string tag in new[] { "OnPlay", "OnComplete", "OnDestroy", "OnStayEnter", "OnStayExit", "OnAnim" })
        {
            runtime.RegisterEvent(tag, text => Events.Add((tag, text, Time.ScaledTime)));
        }
    }

    public string EventText => string.Join(", ", Events.Select(e =>
        e.Tag + (e.Text.Length > 0 ? "(" + e.Text + ")" : "") + "@" + e.Time.ToString("0.###", CultureInfo.InvariantCulture)));

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            tree.Step(Frame);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the start.</summary>
    public void RunUntil(double seconds)
    {
        while (Time.ScaledTime < seconds - 1e-9)
        {
            tree.Step(Frame);
        }
    }

    /// <summary>A path file text: way points as (x, y, duration, stay, velocity, animation).</summary>
    public static string Path(params (float X, float Y, float Duration, float Stay, float Velocity, string Animation)[] points) =>
        Path(false, points);

    public static string Path(bool is3D, params (float X, float Y, float Duration, float Stay, float Velocity, string Animation)[] points)
    {
        var text = new StringBuilder("{\"ID\": 1, \"Desc\": \"test\", \"Duration\": 0, \"Is3D\": ")
            .Append(is3D ? "true" : "false").Append(", \"Datas\": [");
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            text.Append(i > 0 ? ", " : "").Append(CultureInfo.InvariantCulture,
                $$"""{"WayPoint": {"x": {{p.X}}, "y": {{p.Y}}, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": {{p.Velocity}}, "AnimationName": "{{p.Animation}}", "Duration": {{p.Duration}}, "StaySec": {{p.Stay}}}""");
        }

        return text.Append("]}").ToString();
    }

    public void Dispose()
    {
        FishingRuntime.ClearCache();
        FishingRuntimeEx.ClearCache();
        Screen.SetResolution(1280, 720);
        tree.Dispose();
    }
}
