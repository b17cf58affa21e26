/*
 * Checks how scene objects are looked up by path and how components are looked up by type, type
 * name and position in the hierarchy. Both tests register the Start scene, load it and step one
 * frame, because a load takes effect in the next frame. They then search the tree, whose inactive
 * branch tells the lookups that skip inactive objects from those that reach them.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Scenes;

public sealed class FindTests : EngineTest
{
    /// <summary>
    /// Has two roots named Canvas, with UIRoot under the second, so a search that gives up after
    /// the first match by name fails.
    /// </summary>
    private const string Start = """
        {
          "objects": [
            { "name": "Canvas", "children": [ { "name": "Other" } ] },
            { "name": "Application", "children": [
                { "name": "SplashCanvas", "children": [ { "name": "splash" } ] },
                { "name": "SelectGameCanvas", "active": false, "children": [ { "name": "SelectButton" } ] }
            ] },
            { "name": "Canvas", "children": [ { "name": "UIRoot" } ] }
          ]
        }
        """;

    /// <summary>
    /// A leading slash ties the path to a root, while without one it may begin at any depth. Empty
    /// segments are skipped, but a level may not be left out, so "Application/splash" finds
    /// nothing.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "Application/SplashCanvas/splash", "splash" },
        { "/Application/SplashCanvas/splash", "splash" },
        { "SplashCanvas/splash", "splash" },
        { "/SplashCanvas/splash", null },
        { "splash", "splash" },
        { "/Canvas/UIRoot", "UIRoot" },
        { "Canvas/UIRoot", "UIRoot" },
        { "Application/SelectGameCanvas/SelectButton", null },
        { "SelectGameCanvas", null },
        { "Application//SplashCanvas/", "SplashCanvas" },
        { "Application/splash", null },
        { "", null },
        { "/", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void FindFollowsPathsThroughActiveObjects(string path, string? expected)
    {
        SceneManager.RegisterScene("InternalRes/Launcher", Start);
        SceneManager.LoadScene("InternalRes/Launcher");
        Frame();

        var found = SceneObject.Find(path);

        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void ComponentsAreFoundByTypeNameAndInChildren()
    {
        SceneManager.RegisterScene("InternalRes/Launcher", Start);
        SceneManager.LoadScene("InternalRes/Launcher");
        Frame();
        var application = SceneObject.Find("Application")!;
        // Transform.Find reaches inactive children, unlike SceneObject.Find, so it is the way to
        // the hidden button.
        var button = application.Transform.Find("SelectGameCanvas/SelectButton")!.SceneObject;
        var hidden = button.AddComponent<Sample>();

        Assert.Null(application.GetComponentInChildren<Sample>());
        Assert.Same(hidden, application.GetComponentInChildren<Sample>(includeInactive: true));
        Assert.Single(application.GetComponentsInChildren<Sample>(includeInactive: true));
        Assert.Same(hidden, button.GetComponent("Sample"));
        Assert.Same(hidden, button.GetComponent("Vantor.Tests.Support.Sample"));
        // The name of a base type matches too, and not just the component's own short or full
        // name.
        Assert.Same(hidden, button.GetComponent("Behaviour"));
        Assert.Null(button.GetComponent("Probe"));
        // The search upwards begins at the component's own object, so it finds the button's
        // Transform and not that of its parent.
        Assert.Same(button.Transform, hidden.GetComponentInParent<Transform>());
        Assert.Same(hidden, button.Transform.GetComponentInParent<Sample>());
    }
}
