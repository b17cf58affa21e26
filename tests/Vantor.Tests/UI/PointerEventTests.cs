/*
 * Follows pointer events from the queue or the engine's input to the handlers that receive them.
 * Recorder components write the object's name and the event to one shared list, so an assertion on
 * that list checks both who was called and in what order. Events are usually queued and then
 * handled by running a frame, while ClickAt, Submit and ExecuteEvents give their result directly.
 * Queued positions have their origin at the top-left and go through At, whereas PointerEventData
 * positions are measured from the bottom-left.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

/// <summary>Press, release, click, drag and submit on overlapping elements and 3D objects, and the raycast order behind them.</summary>
public sealed class PointerEventTests : IDisposable
{
    private readonly RenderFixture fixture = new(800, 600);
    /// <summary>
    /// Shared by the recorders of a test, which is what makes the order across different objects
    /// visible.
    /// </summary>
    private readonly List<string> calls = [];
    private readonly SceneObject canvas = CanvasTests.Canvas("Canvas");
    private readonly EventSystem events = new SceneObject("EventSystem").AddComponent<EventSystem>();

    public void Dispose() => fixture.Dispose();

    // A 200 x 100 element with an image and a recorder, its lower-left corner at (left, bottom) in canvas pixels.
    private Recorder Element(string name, Transform parent, float left, float bottom, bool drags = false)
    {
        var element = new SceneObject(name, typeof(RectTransform), typeof(Image));
        element.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(left, bottom);
        // A plain Recorder has no drag handlers, so an element drags only when this flag adds the
        // derived type.
        var recorder = drags ? element.AddComponent<DragRecorder>() : element.AddComponent<Recorder>();
        recorder.Calls = calls;
        return recorder;
    }

    // Screen positions are given as the window reports them: origin at the top-left.
    private static Vector2 At(float x, float yFromBottom) => new(x, 600 - yFromBottom);

    [Fact]
    public void TheTopmostElementTakesThePressAndTheRaycastListsEverythingTopmostFirst()
    {
        var low = Element("Low", canvas.Transform, 0, 0);
        Element("High", canvas.Transform, 100, 50);
        var child = new SceneObject("Label", typeof(RectTransform), typeof(Text));
        child.Transform.SetParent(low.Transform, worldPositionStays: false);
        // Sorted above the main canvas, so Popup comes first although it overlaps both other
        // elements.
        var front = CanvasTests.Canvas("Front", sortingOrder: 3);
        Element("Popup", front.Transform, 150, 70);
        fixture.Frame();

        var results = new List<RaycastResult>();
        var overlap = new List<RaycastResult>();
        // Positions here count from the bottom-left, so they are not passed through At. Popup
        // covers x 150 to 350 and y 70 to 170, which holds (160, 80) but not (140, 60).
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(160, 80) }, results);
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(140, 60) }, overlap);
        events.QueueClick(At(160, 80));
        events.QueueClick(At(120, 60));
        events.QueueClick(At(60, 60)); // the label takes nothing: the click goes up to the element
        events.QueueClick(At(50, 10));
        fixture.Frame();

        Assert.Equal(["Popup", "High", "Low"], results.Select(r => r.SceneObject!.Name));
        // A child lies above its parent, so Label comes before Low; High is a later sibling of Low
        // and comes before both.
        Assert.Equal(["High", "Label", "Low"], overlap.Select(r => r.SceneObject!.Name));
        // Index is the place in this result list, counted from zero.
        Assert.Equal([0, 1, 2], overlap.Select(r => r.Index));
        Assert.Equal(["Popup.Down", "Popup.Up", "Popup.Click", "High.Down", "High.Up", "High.Click", "Low.Down", "Low.Up", "Low.Click",
            "Low.Down", "Low.Up", "Low.Click"], calls);
    }

    [Fact]
    public void ADragFollowsThePressedElementAndTakesItsClick()
    {
        var a = Element("A", canvas.Transform, 0, 0, drags: true);
        Element("B", canvas.Transform, 300, 0, drags: true);
        fixture.Frame();

        events.QueuePointerDown(At(10, 10));
        events.QueuePointerMove(At(15, 10)); // within the drag threshold
        fixture.Frame();
        events.QueuePointerMove(At(350, 10));
        events.QueuePointerMove(At(360, 20));
        events.QueuePointerUp(At(360, 20));
        fixture.Frame();

        // The 5 px move raises nothing. The next one passes the threshold and raises BeginDrag and
        // Drag together, with a delta taken from the previous position, 350 - 15 = 335, not from
        // the press. B gets no call although the pointer ends over it, and A gets no Click because
        // it was dragged.
        Assert.Equal(["A.Down", "A.BeginDrag", "A.Drag(335,0)", "A.Drag(10,10)", "A.Up", "A.EndDrag"], calls);
        Assert.Equal(new Vector2(10, 10), a.Last!.PressPosition);
        Assert.Equal(new Vector2(360, 20), a.Last.Position);
        // The record sent to A still names what lies under the pointer now, which is how a handler
        // can find a drop target.
        Assert.Equal("B", a.Last.PointerCurrentRaycast.SceneObject!.Name);
    }

    [Fact]
    public void PressesAndReleasesFromTheEnginesInputCountInTheOrderTheyCame()
    {
        Element("A", canvas.Transform, 0, 0, drags: true);
        fixture.Frame();

        // Press and release both fall before one frame; they must still arrive as a full click,
        // not cancel out to an unchanged button state.
        Input.PressPointer(At(10, 10));
        Input.ReleasePointer(At(10, 10));
        fixture.Frame();
        Input.PressPointer(At(10, 10));
        fixture.Frame();
        // A move of 30 px is beyond the threshold, so this second press becomes a drag and ends
        // without a Click.
        Input.MovePointer(At(40, 10));
        fixture.Frame();
        Input.ReleasePointer(At(40, 10));
        // Return goes to the selected object, but Recorder handles no submit, so nothing is added
        // to the calls and A stays selected.
        Input.TapKey(KeyCode.Return);
        fixture.Frame();

        Assert.Equal(["A.Down", "A.Up", "A.Click", "A.Down", "A.BeginDrag", "A.Drag(30,0)", "A.Up", "A.EndDrag"], calls);
        Assert.Equal("A", events.CurrentSelectedObject!.Name);
    }

    [Fact]
    public void AReleaseElsewhereOrAPressThatWasUsedClicksNothing()
    {
        var a = Element("A", canvas.Transform, 0, 0);
        Element("B", canvas.Transform, 300, 0);
        fixture.Frame();

        events.QueuePointerDown(At(10, 10));
        // The release is over B, yet Up goes to A, which took the press; as the two differ,
        // neither gets a Click.
        events.QueuePointerUp(At(310, 10));
        // A press that its handler marks as used still gets its Up but no Click.
        a.UseDown = true;
        events.QueueClick(At(10, 10));
        fixture.Frame();

        Assert.Equal(["A.Down", "A.Up", "A.Down", "A.Up"], calls);
    }

    [Fact]
    public void APressSelectsWhatTookItAndSubmitGoesThere()
    {
        // No size or position is set; the default rect lies around the screen centre, where the
        // click below hits it.
        var button = new SceneObject("Start", typeof(RectTransform), typeof(Image), typeof(Button));
        button.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        int clicks = 0;
        button.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);
        fixture.Frame();

        Assert.True(events.ClickAt(At(400, 300)));
        Assert.Same(button, events.CurrentSelectedObject);
        // Submit acts on the selected button like a click, which makes the second of the two
        // counted below.
        Assert.True(events.Submit());
        // Nothing lies at this point, so the click clears the selection and the next Submit has no
        // target.
        events.ClickAt(At(5, 5));

        Assert.Null(events.CurrentSelectedObject);
        Assert.False(events.Submit());
        Assert.Equal(2, clicks);
        Assert.Same(events, EventSystem.Current);
    }

    [Fact]
    public void ARecordCanBeSentOnToAnotherObject()
    {
        var a = Element("A", canvas.Transform, 0, 0);
        var b = Element("B", canvas.Transform, 300, 0);
        var data = new PointerEventData(events) { Position = new Vector2(10, 10) };

        // Execute calls the handler on the given object whatever the position says: (10, 10) lies
        // over A, but B is called.
        Assert.True(ExecuteEvents.Execute(b.SceneObject, data, ExecuteEvents.PointerDownHandler));
        Assert.True(ExecuteEvents.Execute(b.SceneObject, data, ExecuteEvents.PointerClickHandler));
        // The canvas has no click handler, so the result is false and nothing is recorded.
        Assert.False(ExecuteEvents.Execute(canvas, data, ExecuteEvents.PointerClickHandler));
        // ExecuteHierarchy returns the object that handled the event, here the starting one,
        // instead of a bool.
        Assert.Same(a.SceneObject, ExecuteEvents.ExecuteHierarchy(a.SceneObject, data, ExecuteEvents.PointerUpHandler));
        Assert.Equal(["B.Down", "B.Click", "A.Up"], calls);
        Assert.Same(data, b.Last);
    }

    [Fact]
    public void ThreeDimensionalObjectsComeAfterTheUiNearestFirstThroughTheCamerasRaycaster()
    {
        var camera = RenderFixture.Camera("Camera");
        // The raycaster on the camera is what lets colliders take part in the event system's
        // raycast.
        camera.SceneObject.AddComponent<PhysicsRaycaster>();
        var near = new SceneObject("Near");
        near.AddComponent<BoxCollider>();
        near.AddComponent<Recorder>().Calls = calls;
        var far = new SceneObject("Far");
        far.Transform.Position = new Vector3(0, 0, 5);
        // The sphere spans z 3 to 7, behind the box, whose front face is at z -0.5.
        far.AddComponent<SphereCollider>().Radius = 2f;
        far.AddComponent<Recorder>().Calls = calls;
        Element("Panel", canvas.Transform, 0, 0);
        fixture.Frame();

        var results = new List<RaycastResult>();
        // The screen centre is outside the panel, which covers only x 0 to 200 and y 0 to 100, so
        // just the two colliders are hit.
        events.RaycastAll(new PointerEventData(events) { Position = new Vector2(400, 300) }, results);
        events.QueueClick(At(400, 300));
        events.QueueClick(At(100, 50));
        fixture.Frame();

        Assert.Equal(["Near", "Far"], results.Select(r => r.SceneObject!.Name));
        Assert.Equal(9.2f, results[0].Distance, 3); // from the near plane
        Assert.Equal(["Near.Down", "Near.Up", "Near.Click", "Panel.Down", "Panel.Up", "Panel.Click"], calls);
        Assert.Equal(new Vector3(0, 0, -0.5f), results[0].WorldPosition);
        Assert.Equal(-Vector3.UnitZ, results[0].WorldNormal);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndTheEventGoesOn()
    {
        var log = EngineLog.Capture();
        EngineLog.WriteToStandardOutput = false;
        try
        {
            var a = Element("A", canvas.Transform, 0, 0);
            // Sits next to the Recorder on the same object, so the press meets one handler that
            // records and one that throws.
            a.SceneObject.AddComponent<Failing>();
            fixture.Frame();

            Assert.True(events.ClickAt(At(10, 10)));
            Assert.Equal(["A.Down", "A.Up", "A.Click"], calls);
            Assert.Contains(log.Entries, e => e.Type == EngineLogType.Exception && e.Message.Contains("handler failed", StringComparison.Ordinal));
        }
        finally
        {
            // In a finally block so that a failed assertion does not leave the static flag off for
            // later tests.
            EngineLog.WriteToStandardOutput = true;
            log.Dispose();
        }
    }

    /// <summary>
    /// Notes the events it receives under its object's name.
    /// </summary>
    private class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        /// <summary>
        /// Starts as a list of its own, which tests replace with the shared one; without that, the
        /// calls would not show up in their assertions.
        /// </summary>
        public List<string> Calls = [];
        /// <summary>
        /// Holds the record itself and not a copy, so its fields show the state at the time they
        /// are read.
        /// </summary>
        public PointerEventData? Last;
        public bool UseDown;

        public void OnPointerDown(PointerEventData eventData)
        {
            // Noted before the press is used, so a used press still appears in the calls.
            Note("Down", eventData);
            if (UseDown)
            {
                eventData.Use();
            }
        }

        public void OnPointerUp(PointerEventData eventData) => Note("Up", eventData);

        public void OnPointerClick(PointerEventData eventData) => Note("Click", eventData);

        protected void Note(string what, PointerEventData eventData)
        {
            Calls.Add(Name + "." + what);
            Last = eventData;
        }
    }

    private sealed class DragRecorder : Recorder, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag", eventData);

        /// <summary>
        /// Puts the delta into the name, which lets the call list check distances along with the
        /// order.
        /// </summary>
        public void OnDrag(PointerEventData eventData) => Note($"Drag({eventData.Delta.X},{eventData.Delta.Y})", eventData);

        public void OnEndDrag(PointerEventData eventData) => Note("EndDrag", eventData);
    }

    private sealed class Failing : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData eventData) => throw new InvalidOperationException("handler failed");
    }
}
