/*
 * Checks which button a click ends up on when buttons lie over one another or sit on different
 * canvases. Each test builds its scene, runs one frame, sends clicks and compares the names that
 * the buttons' listeners wrote to a shared list. Clicks go in either through QueueClick, followed
 * by a frame, or through ClickAt, which acts at once and returns a result.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

/// <summary>Clicks reach the topmost clickable element under the pointer, in screen pixels with the origin at the top-left.</summary>
public class EventSystemTests
{
    private static SceneObject Canvas(string name, int sortingOrder = 0) => CanvasTests.Canvas(name, sortingOrder);

    // A 200 x 100 button whose lower-left corner is at (left, bottom) in canvas pixels (origin bottom-left).
    private static Button Button(string name, Transform parent, float left, float bottom, List<string> clicks)
    {
        var element = new SceneObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        element.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(200, 100);
        rect.AnchoredPosition = new Vector2(left, bottom);
        var button = element.GetComponent<Button>()!;
        // The listener captures the name, so the list shows both which button was clicked and in
        // what order.
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Theory]
    [InlineData(50f, 550f, "Low")] // 50 px from the bottom: only the low button
    [InlineData(150f, 480f, "High")] // where both overlap, the later sibling is on top
    [InlineData(390f, 580f, null)] // beside both
    public void ClickGoesToTheTopmostButtonUnderThePointer(float x, float y, string? expected)
    {
        using var fixture = new RenderFixture(800, 600);
        var clicks = new List<string>();
        var canvas = Canvas("Canvas");
        Button("Low", canvas.Transform, 0, 0, clicks);
        Button("High", canvas.Transform, 100, 50, clicks);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        fixture.Frame();

        events.QueueClick(new Vector2(x, y));
        fixture.Frame();

        // A null expectation means that no button may have been clicked, so the list must be
        // empty.
        Assert.Equal(expected == null ? [] : [expected], clicks);
        // IsPointerOverObject measures y from the bottom, unlike QueueClick, so the window's y is
        // flipped: 550 becomes 50.
        Assert.Equal(expected != null, events.IsPointerOverObject(new Vector2(x, 600 - y)));
    }

    [Fact]
    public void ACanvasOfHigherOrderWinsAndInactiveOrUninteractableButtonsTakeNoClick()
    {
        using var fixture = new RenderFixture(800, 600);
        var clicks = new List<string>();
        var front = Canvas("Front", sortingOrder: 5);
        var back = Canvas("Back");
        Button("FrontButton", front.Transform, 0, 0, clicks);
        Button("BackButton", back.Transform, 0, 0, clicks);
        var events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        fixture.Frame();

        // Window y 590 is 10 px above the bottom, inside both buttons, so only the canvas order
        // decides.
        Assert.True(events.ClickAt(new Vector2(10, 590)));
        front.SetActive(false);
        Assert.True(events.ClickAt(new Vector2(10, 590)));
        back.GetComponentInChildren<Button>()!.Interactable = false;
        // Still true although the button cannot be used: the result does not say that OnClick ran.
        // The list below shows that it did not, as it holds just two names.
        Assert.True(events.ClickAt(new Vector2(10, 590)));

        Assert.Equal(["FrontButton", "BackButton"], clicks);
    }
}
