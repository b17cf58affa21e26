/*
 * Checks how a button's state and tint follow the pointer, and which objects get enter and exit
 * events. The scene is one button with a smaller label inside it; both carry a Crossings component
 * that writes to the same list. Move queues a pointer position and runs a frame, and the test then
 * reads State and Tint or that list. State carries over from one step to the next within a test,
 * so the order of the moves matters.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

/// <summary>Controls show hover, press, selection and a disabled state; enter and exit reach the objects the pointer crosses.</summary>
public sealed class SelectableTests : IDisposable
{
    private readonly RenderFixture _fixture = new(800, 600);
    private readonly EventSystem _events;
    private readonly Button _button;
    private readonly Image _image;
    /// <summary>
    /// Filled by the button and the label alike, so the order of their crossings can be compared.
    /// </summary>
    private readonly List<string> _crossings = [];

    public SelectableTests()
    {
        EngineLog.WriteToStandardOutput = false;
        var canvas = CanvasTests.Canvas("Canvas");
        // A 200 x 100 button at (100, 100) in canvas pixels with a 100 x 50 label in its lower-left corner.
        var element = new SceneObject("Button", typeof(RectTransform), typeof(Image), typeof(Button), typeof(Crossings));
        element.Transform.SetParent(canvas.Transform, false);
        Place((RectTransform)element.Transform, new Vector2(100, 100), new Vector2(200, 100));
        var label = new SceneObject("Label", typeof(RectTransform), typeof(Text), typeof(Crossings));
        label.Transform.SetParent(element.Transform, false);
        // In canvas pixels the label covers x 100 to 200 and y 100 to 150, so (150, 120) is on it
        // and (250, 180) is on the button alone.
        Place((RectTransform)label.Transform, Vector2.Zero, new Vector2(100, 50));
        element.GetComponent<Crossings>()!.Seen = _crossings;
        label.GetComponent<Crossings>()!.Seen = _crossings;
        _button = element.GetComponent<Button>()!;
        _image = element.GetComponent<Image>()!;
        // A grey that is not white keeps the image's own colour apart from the tint in the
        // assertions.
        _image.Color = new Color(0.5f, 0.5f, 0.5f, 1f);
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        _fixture.Frame();
    }

    public void Dispose()
    {
        _fixture.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }

    private static void Place(RectTransform rect, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    private sealed class Crossings : Behaviour, IPointerEnterHandler, IPointerExitHandler
    {
        /// <summary>
        /// Crossings are dropped while this is null, so it has to be set before the pointer moves.
        /// </summary>
        public List<string>? Seen { get; set; }

        public void OnPointerEnter(PointerEventData eventData) => Seen?.Add("enter " + SceneObject.Name);

        public void OnPointerExit(PointerEventData eventData) => Seen?.Add("exit " + SceneObject.Name);
    }

    // Window coordinates (origin top-left) of a point in canvas pixels.
    private void Move(float x, float y)
    {
        _events.QueuePointerMove(new Vector2(x, 600 - y));
        _fixture.Frame();
    }

    [Fact]
    public void TheButtonShowsHoverPressAndDisabledOnItsGraphicWithoutChangingItsColour()
    {
        Assert.Equal(SelectionState.Normal, _button.State);

        Move(250, 180);
        Assert.Equal(SelectionState.Highlighted, _button.State);
        Assert.Equal(_button.HighlightedColor, _image.Tint);

        // The same point as the move above, written in window pixels: 600 - 180 = 420.
        _events.QueuePointerDown(new Vector2(250, 420));
        _fixture.Frame();
        Assert.Equal(SelectionState.Pressed, _button.State);

        // Dragged off while held: no longer pressed-looking; released there: no click, and the button stays selected.
        Move(600, 500);
        // Selected rather than Normal, because the press made the button the selected object and
        // leaving it does not undo that.
        Assert.Equal(SelectionState.Selected, _button.State);
        _events.QueuePointerUp(new Vector2(600, 100));
        _fixture.Frame();
        Assert.Equal(SelectionState.Selected, _button.State);

        _button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, _button.State);
        Assert.Equal(_button.DisabledColor, _image.Tint);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), _image.Color);
        // The drawn colour is the product of the image's own colour and the tint, so disabling
        // never has to touch Color.
        Assert.Equal((Color32)(_image.Color * _button.DisabledColor), _image.DrawColor);
    }

    [Fact]
    public void MovingOntoAChildKeepsTheParentEnteredAndLeavingBothExitsBoth()
    {
        Move(250, 180);
        // Onto the label: the button counts as still entered because the label is its child, so no
        // exit is raised here, nor a second enter on the way back.
        Move(150, 120);
        Move(250, 180);
        Move(600, 500);

        Assert.Equal(["enter Button", "enter Label", "exit Label", "exit Button"], _crossings);
    }

    [Fact]
    public void AControlThatIsSwitchedOffWhileHoveredComesBackNormal()
    {
        Move(250, 180);
        Assert.Equal(SelectionState.Highlighted, _button.State);

        _button.SceneObject.SetActive(false);
        _fixture.Frame();
        // The pointer leaves while the button is inactive, so the hover state has to be gone
        // without relying on an exit that reaches it.
        Move(600, 500);
        _button.SceneObject.SetActive(true);
        _fixture.Frame();

        Assert.Equal(SelectionState.Normal, _button.State);
        Assert.Equal(_button.NormalColor, _image.Tint);
    }
}
