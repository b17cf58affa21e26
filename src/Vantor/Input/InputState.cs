using System.Numerics;

namespace Vantor;

/// <summary>
/// The input of one engine. A host (or a test) reports key and pointer changes as they happen between frames; at
/// the start of each frame they become that frame's input: which keys went down or up, which are held, and the
/// pointer's presses and releases in the order they happened, so a press and a release between two frames are
/// both seen. Main thread only.
/// </summary>
internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _pendingHeld = new bool[KeyCount];
    private List<PointerEvent> _pointerEvents = [];
    private List<PointerEvent> _pendingPointerEvents = [];
    private Vector2 _pendingPointer;
    private bool _pendingPointerHeld;

    public static InputState Current => Engine.Current.Input;

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    public IReadOnlyList<PointerEvent> PointerEvents => _pointerEvents;

    /// <summary>Whether the pointer's main button went down since the last frame.</summary>
    public bool PointerWentDown => HasPointerEvent(pressed: true);

    public bool PointerWentUp => HasPointerEvent(pressed: false);

    public bool IsHeld(KeyCode key) => _held[Index(key)];

    public bool WentDown(KeyCode key) => _down[Index(key)];

    public bool WentUp(KeyCode key) => _up[Index(key)];

    public void PressKey(KeyCode key)
    {
        int index = Index(key);
        _pendingDown[index] = true;
        _pendingHeld[index] = true;
    }

    public void ReleaseKey(KeyCode key)
    {
        int index = Index(key);
        _pendingUp[index] = true;
        _pendingHeld[index] = false;
    }

    public void MovePointer(Vector2 position) => _pendingPointer = position;

    public void PressPointer(Vector2 position)
    {
        _pendingPointer = position;
        _pendingPointerHeld = true;
        _pendingPointerEvents.Add(new PointerEvent(true, position));
    }

    public void ReleasePointer(Vector2 position)
    {
        _pendingPointer = position;
        _pendingPointerHeld = false;
        _pendingPointerEvents.Add(new PointerEvent(false, position));
    }

    /// <summary>Step 1 of the frame: what was reported since the last frame becomes this frame's input.</summary>
    public void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _down[i] = _pendingDown[i];
            _up[i] = _pendingUp[i];
            _held[i] = _pendingHeld[i];
            _pendingDown[i] = false;
            _pendingUp[i] = false;
        }

        (_pointerEvents, _pendingPointerEvents) = (_pendingPointerEvents, _pointerEvents);
        _pendingPointerEvents.Clear();
        PointerPosition = _pendingPointer;
        PointerHeld = _pendingPointerHeld;
    }

    private bool HasPointerEvent(bool pressed)
    {
        foreach (var pointerEvent in _pointerEvents)
        {
            if (pointerEvent.Pressed == pressed)
            {
                return true;
            }
        }

        return false;
    }

    private static int Index(KeyCode key)
    {
        int index = (int)key;
        return index >= 0 && index < KeyCount ? index : 0;
    }
}
