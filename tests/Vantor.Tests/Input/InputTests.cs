/*
 * Checks how key and pointer events fed to Input between frames turn into the state that scripts
 * read. Events take effect at the next Frame(), so the tests feed input, run a frame and then
 * query. Down, up and pointer events last for one frame, while held state and pointer position
 * carry on.
 */
using System.Numerics;
using Vantor.Tests.Support;

namespace Vantor.Tests.InputTests;

public sealed class InputTests : EngineTest
{
    [Fact]
    public void AKeyIsDownInTheFrameAfterItsPressHeldWhileItStaysDownAndUpInTheFrameAfterItsRelease()
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Samples the three key states together; calling it once after each frame builds the
        // timeline compared at the end.
        void Look() => seen.Add((Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape)));

        Input.PressKey(KeyCode.Escape);
        Frame();
        Look();
        Frame();
        Look();
        Input.ReleaseKey(KeyCode.Escape);
        Frame();
        Look();
        Frame();
        Look();

        Assert.Equal([(true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
        Assert.False(Input.GetKeyDown(KeyCode.Return));
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesAreBothSeenByTheNextFrame()
    {
        Input.TapKey(KeyCode.Return);
        Input.PressPointer(new Vector2(10, 20));
        Input.ReleasePointer(new Vector2(11, 21));
        Frame();

        // A tap shorter than a frame sets both down and up while the key is no longer held, so
        // code polling GetKey alone would miss it.
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        Assert.False(Input.GetKey(KeyCode.Return));
        // The events keep their order and their own positions, whereas PointerPosition shows just
        // the latest one.
        Assert.Equal([new PointerEvent(true, new Vector2(10, 20)), new PointerEvent(false, new Vector2(11, 21))], Input.PointerEvents);
        Assert.False(Input.PointerHeld);
        Assert.Equal(new Vector2(11, 21), Input.PointerPosition);

        Frame();
        Assert.False(Input.GetKeyDown(KeyCode.Return));
        Assert.Empty(Input.PointerEvents);
    }

    [Fact]
    public void AHeldPointerStaysHeldAndFollowsItsMoves()
    {
        Input.PressPointer(new Vector2(1, 1));
        Frame();
        Input.MovePointer(new Vector2(5, 6));
        Frame();

        Assert.True(Input.PointerHeld);
        Assert.Equal(new Vector2(5, 6), Input.PointerPosition);
        // The press belonged to the frame before, and a move updates the position without adding
        // an event.
        Assert.Empty(Input.PointerEvents);
    }

    [Theory]
    [InlineData("Fire1", KeyCode.LeftControl)]
    [InlineData("Fire2", KeyCode.LeftAlt)]
    [InlineData("Fire3", KeyCode.LeftShift)]
    [InlineData("Jump", KeyCode.Space)]
    public void AButtonFollowsItsKey(string button, KeyCode key)
    {
        Input.PressKey(key);
        Frame();
        Assert.Equal((true, true, false), (Input.GetButtonDown(button), Input.GetButton(button), Input.GetButtonUp(button)));
        Input.ReleaseKey(key);
        Frame();
        Assert.Equal((false, false, true), (Input.GetButtonDown(button), Input.GetButton(button), Input.GetButtonUp(button)));
    }

    [Fact]
    public void ThePointersMainButtonIsFire1AndAnUnknownButtonIsRefused()
    {
        Input.PressPointer(new Vector2(5, 5));
        Frame();
        // Fire1 has two sources, the left control key and the pointer; the pointer must not set
        // off Fire2.
        Assert.True(Input.GetButtonDown("Fire1") && Input.GetButton("Fire1"));
        Assert.False(Input.GetButton("Fire2"));
        // A misspelt button name throws instead of quietly reading as not pressed.
        Assert.Throws<ArgumentException>(() => Input.GetButton("Fire9"));
    }
}
