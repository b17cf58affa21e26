/*
 * Drives one dropdown with three options the way a user would. The Click and Key helpers queue a
 * pointer event or tap a key and then run one frame, after which a test reads the dropdown, its
 * label and the open list. xUnit makes a new instance for each test, so the constructor builds a
 * fresh scene and _changes starts empty. Points are written in canvas pixels and flipped to window
 * pixels by At just before they are queued. Dispose releases the fixture and turns console logging
 * back on.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

/// <summary>The dropdown opens a list of its options, chosen with the pointer or the keyboard. Screen 800 x 600.</summary>
public sealed class DropdownTests : IDisposable
{
    private readonly RenderFixture _fixture = new(800, 600);
    private readonly EventSystem _events;
    private readonly Dropdown _dropdown;
    private readonly Text _label;
    private readonly List<int> _changes = [];

    public DropdownTests()
    {
        // The flag is static and outlives this instance, so Dispose has to set it back.
        EngineLog.WriteToStandardOutput = false;
        // Order 3 rather than the default gives the first test something to compare the list's own
        // canvas with.
        var canvas = CanvasTests.Canvas("Canvas", sortingOrder: 3);
        // 200 x 40 with its lower-left corner at (300, bottom) in canvas pixels (origin bottom-left).
        var element = Element("Dropdown", canvas.Transform, new Vector2(300, 400), new Vector2(200, 40));
        element.AddComponent<Image>();
        // The dropdown is never handed this label, yet the tests expect the chosen text to appear
        // in it.
        var label = Element("Label", element.Transform, Vector2.Zero, new Vector2(200, 40));
        _label = label.AddComponent<Text>();
        _dropdown = element.AddComponent<Dropdown>();
        _dropdown.AddOptions(["None", "quon", "morvak"]);
        // Reads Value inside the callback, so the record also proves that the new value is already
        // in place when the event fires.
        _dropdown.OnValueChanged.AddListener(() => _changes.Add(_dropdown.Value));
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _fixture.Frame();
    }

    public void Dispose()
    {
        _fixture.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }

    /// <summary>
    /// With anchors and pivot at zero, position is the offset of the element's lower-left corner
    /// from that of its parent, so tests can work out click points by plain addition.
    /// </summary>
    private static SceneObject Element(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var element = new SceneObject(name, typeof(RectTransform));
        element.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return element;
    }

    // Window coordinates (origin top-left) of a point in canvas pixels (origin bottom-left).
    private static Vector2 At(float x, float y) => new(x, 600 - y);

    private void Click(float x, float y)
    {
        _events.QueueClick(At(x, y));
        _fixture.Frame();
    }

    private void Key(KeyCode key)
    {
        Input.TapKey(key);
        _fixture.Frame();
    }

    /// <summary>
    /// Looked up afresh on each use, because the object exists only around the time the list is
    /// open; null means there is none.
    /// </summary>
    private static SceneObject? List => SceneObject.Find("/Dropdown List");

    /// <summary>
    /// Needs an open list; without one the lookup throws a null reference.
    /// </summary>
    private static string[] ItemTexts() =>
        List!.Transform.Find("List")!.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();

    [Fact]
    public void AClickOpensTheListOfAllOptionsAndAClickOnOneChoosesItAndClosesTheList()
    {
        // The middle of the dropdown: 300 + 200 / 2 across and 400 + 40 / 2 up.
        Click(400, 420);

        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(["None", "quon", "morvak"], ItemTexts());
        Assert.True(List!.GetComponent<Canvas>()!.SortingOrder > 3);

        // Below the dropdown, items 40 px high from 4 px under its bottom edge: "morvak" is the third.
        Click(400, 400 - 4 - 2 * 40 - 20);

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal("morvak", _label.Value);
        Assert.Equal([2], _changes);
        // IsExpanded falls in the frame of the click, but the list object is only expected to be
        // gone after one more.
        _fixture.Frame();
        Assert.Null(List);
        Assert.Equal(_dropdown.SceneObject, _events.CurrentSelectedObject);
    }

    [Theory]
    [InlineData(50f, 50f)] // far from both
    [InlineData(400f, 420f)] // on the dropdown itself, under the open list's blocker
    public void AClickBesideTheOpenListClosesItWithoutChoosing(float x, float y)
    {
        Click(400, 420);

        Click(x, y);

        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(0, _dropdown.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void ThePointerOverAnOptionHighlightsIt()
    {
        Click(400, 420);
        Assert.Equal(0, _dropdown.HighlightedIndex);

        // y = 336 is the middle of the second row, which spans 316 to 356.
        _events.QueuePointerMove(At(400, 400 - 4 - 40 - 20));
        _fixture.Frame();

        Assert.Equal(1, _dropdown.HighlightedIndex);
        // The first image found is not an option's background; skipping it leaves one per option,
        // and alpha 1 marks the highlighted one.
        var backgrounds = List!.Transform.Find("List")!.SceneObject.GetComponentsInChildren<Image>().Skip(1).ToArray();
        Assert.Equal([0f, 1f, 0f], backgrounds.Select(b => b.Color.A));
    }

    [Fact]
    public void TheKeyboardWorksOnTheSelectedDropdown()
    {
        Key(KeyCode.Tab);
        Assert.Equal(_dropdown.SceneObject, _events.CurrentSelectedObject);

        // While the list is closed an arrow changes the value at once; while it is open, an arrow
        // only moves the highlight until Space or Return confirms.
        Key(KeyCode.DownArrow);
        Assert.Equal(1, _dropdown.Value);
        Assert.False(_dropdown.IsExpanded);

        Key(KeyCode.Return);
        Assert.True(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.HighlightedIndex);
        Key(KeyCode.DownArrow);
        // The highlight goes from 1 to 2 and stays there on the second press, as it does not wrap
        // past the last option.
        Key(KeyCode.DownArrow);
        Assert.Equal(2, _dropdown.HighlightedIndex);
        Assert.Equal(1, _dropdown.Value);

        Key(KeyCode.Space);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);

        Key(KeyCode.Return);
        Key(KeyCode.UpArrow);
        // Escape drops the moved highlight, so the value stays 2 and no third change is recorded.
        Key(KeyCode.Escape);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(2, _dropdown.Value);
        Assert.Equal([1, 2], _changes);
    }

    [Fact]
    public void DisplayTextsAreShownInPlaceOfTheOptionsOwnTexts()
    {
        // Shorter than the option list on purpose: only index 0 is replaced, and the other two
        // fall back to their own texts.
        _dropdown.DisplayTexts = ["默认游戏"];
        _dropdown.Value = 0;

        Assert.Equal("默认游戏", _label.Value);
        Click(400, 420);
        Assert.Equal(["默认游戏", "quon", "morvak"], ItemTexts());
        Assert.Equal(["None", "quon", "morvak"], _dropdown.Options);
    }

    [Fact]
    public void TheListOpensAboveWhenThereIsNoRoomBelow()
    {
        ((RectTransform)_dropdown.Transform).AnchoredPosition = new Vector2(300, 60);
        // The bottom edge is now at 60, but three rows of 40 and the gap of 4 need 124 below it.
        _fixture.Frame();

        Click(400, 80);
        // Above: items from 4 px over its top edge; the first one is the highest.
        Click(400, 100 + 4 + 2 * 40 + 20);

        Assert.Equal(0, _dropdown.Value);
        Assert.False(_dropdown.IsExpanded);
        Click(400, 80);
        // y = 124 is the middle of the lowest row, which holds the third option.
        Click(400, 100 + 4 + 20);
        Assert.Equal(2, _dropdown.Value);
    }

    [Fact]
    public void AListThatIsOpenWhenTheDropdownGoesAwayGoesWithIt()
    {
        Click(400, 420);

        _dropdown.SceneObject.SetActive(false);
        _fixture.Frame();

        Assert.False(_dropdown.IsExpanded);
        Assert.Null(List);
    }
}
