using System.Numerics;
using Vantor.Rendering;

namespace Vantor.UI;

/// <summary>
/// Turns pointer input into events on the objects under the pointer: enter and exit (the pointer coming over an
/// object or leaving it, sent to the objects between it and what it shares with the object it came from), press
/// (down), release (up), click (a press and release on the same object, unless a drag came between), drag (begin,
/// drag, end, once the pointer moved <see cref="PixelDragThreshold"/> pixels while pressed) and submit (the Return
/// key, to the selected object). Tab selects the next control (<see cref="Selectable"/>) in drawing order; Up or
/// Down with nothing selected selects the first.
/// <para>
/// What is under the pointer comes from <see cref="RaycastAll"/>, topmost first: the elements of screen-space
/// canvases (higher sorting order first, then the canvas enabled later, then the element drawn later), then the 3D
/// objects that the <see cref="PhysicsRaycaster"/>s of cameras find, nearest first. An element is hit when its
/// rectangle holds the pointer and it has a graphic that is a raycast target or a handler of its own. Each event
/// goes to the first of the hit object and its ancestors that handles it (<see cref="ExecuteEvents"/>). A press
/// belongs to the object that took it: the release, the click and the drag go to that object, wherever the pointer
/// is then. A press selects the object that took it (nothing when none did).
/// </para>
/// Each update handles the pointer's presses and releases that the engine's <see cref="Input"/> reports, in order,
/// then its movement and the Return key; pointer input can also be queued (screen pixels, origin at the top-left,
/// as the window reports them) with <see cref="QueueClick"/> and its siblings.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickSeconds = 0.5f;

    private static readonly Comparison<RaycastResult> TopmostFirst = CompareResults;

    private readonly Queue<(PointerSampleKind Kind, Vector2 Position)> _queued = new();
    private readonly List<RaycastResult> _results = [];
    private readonly List<PhysicsRaycaster> _raycasters = [];
    private readonly RaycastHit[] _physicsHits = new RaycastHit[32];
    private readonly Vector3[] _corners = new Vector3[4];
    private PointerEventData? _pointer;
    private PointerEventData? _probe;
    private SceneObject? _hovered;
    private SceneObject? _selected;
    private SceneObject? _lastClicked;
    private bool _pressed;
    private Vector2 _inputPointer;
    private bool _selecting;

    private enum PointerSampleKind
    {
        Down,
        Move,
        Up,
    }

    /// <summary>The event system of the current engine that was enabled last, or null.</summary>
    public static EventSystem? Current => Engine.Current.GetSubsystem<CurrentEventSystem>().Value;

    /// <summary>How far the pointer moves while pressed, in pixels, before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>The selected object, which submits go to; null when nothing is selected or it was destroyed.</summary>
    public SceneObject? CurrentSelectedObject => IsAlive(_selected) ? _selected : null;

    /// <summary>The frame in which the selection last changed: the keys of that frame made it, so they act on nothing else.</summary>
    internal int SelectedInFrame { get; private set; } = -1;

    /// <summary>The pointer as the last event left it.</summary>
    public PointerEventData Pointer => _pointer ??= new PointerEventData(this);

    /// <summary>Queues a click (a press and a release) at a screen position in pixels, origin at the top-left, for the next update.</summary>
    public void QueueClick(Vector2 screenPosition)
    {
        QueuePointerDown(screenPosition);
        QueuePointerUp(screenPosition);
    }

    public void QueuePointerDown(Vector2 screenPosition) => _queued.Enqueue((PointerSampleKind.Down, screenPosition));

    public void QueuePointerMove(Vector2 screenPosition) => _queued.Enqueue((PointerSampleKind.Move, screenPosition));

    public void QueuePointerUp(Vector2 screenPosition) => _queued.Enqueue((PointerSampleKind.Up, screenPosition));

    /// <summary>Presses and releases at once at a screen position (origin top-left); true when the release clicked something.</summary>
    public bool ClickAt(Vector2 screenPosition)
    {
        var position = FromTopLeft(screenPosition);
        PointerDown(position);
        return PointerUp(position);
    }

    /// <summary>Sends a submit to the selected object (and up its ancestors); true when one handled it.</summary>
    public bool Submit()
    {
        var data = new BaseEventData(this);
        return ExecuteEvents.ExecuteHierarchy(CurrentSelectedObject, data, ExecuteEvents.SubmitHandler) is not null;
    }

    /// <summary>Selects <paramref name="selected"/> (or nothing); a selection made from inside a selection change is refused.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            EngineLog.LogError("EventSystem: '" + selected?.Name + "' cannot be selected while the selection is changing.");
            return;
        }

        _selecting = true;
        try
        {
            if (selected != _selected)
            {
                SelectedInFrame = Time.FrameCount;
            }

            _selected = selected;
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>Whether anything the event system reaches lies under the pointer now.</summary>
    public bool IsPointerOverObject() => TopmostAt(Pointer).IsValid;

    /// <summary>
    /// Whether anything the event system reaches lies at <paramref name="screenPosition"/> (pixels from the
    /// bottom-left), whatever the pointer's last position; for code that reads the raw input in an update that may
    /// come before this system's own.
    /// </summary>
    public bool IsPointerOverObject(Vector2 screenPosition)
    {
        var probe = _probe ??= new PointerEventData(this);
        probe.Position = screenPosition;
        return TopmostAt(probe).IsValid;
    }

    /// <summary>Every object under <paramref name="eventData"/>'s position, topmost first (see the class summary for the order).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(raycastResults);
        raycastResults.Clear();
        var point = eventData.Position;
        var canvases = RenderWorld.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                // A canvas covers the screen; it is fitted when it draws, and here too, so that a canvas shown this
                // frame (or one that never draws, headless) is hit where it will draw.
                canvas.FitScreen(Screen.Width, Screen.Height);
                int depth = 0;
                CollectElements(canvas, canvas.Transform, point, ref depth, raycastResults);
            }
        }

        raycastResults.Sort(TopmostFirst);
        CollectObjects(point, raycastResults);
        for (int i = 0; i < raycastResults.Count; i++)
        {
            var result = raycastResults[i];
            result.Index = i;
            result.ScreenPosition = point;
            raycastResults[i] = result;
        }
    }

    protected override void OnEnable()
    {
        Engine.Current.GetComponentList<EventSystem>().Add(this);
        Engine.Current.GetSubsystem<CurrentEventSystem>().Value = this;
    }

    protected override void OnDisable()
    {
        var all = Engine.Current.GetComponentList<EventSystem>();
        all.Remove(this);
        var current = Engine.Current.GetSubsystem<CurrentEventSystem>();
        if (current.Value == this)
        {
            current.Value = all.Count > 0 ? all[all.Count - 1] : null;
        }
    }

    protected override void Update()
    {
        while (_queued.Count > 0)
        {
            var (kind, position) = _queued.Dequeue();
            var point = FromTopLeft(position);
            switch (kind)
            {
                case PointerSampleKind.Down:
                    PointerDown(point);
                    break;
                case PointerSampleKind.Move:
                    PointerMove(point);
                    break;
                default:
                    PointerUp(point);
                    break;
            }
        }

        // What the window (or a test) reported to the engine's input since the last frame, in the order it came.
        var reported = Input.PointerEvents;
        for (int i = 0; i < reported.Count; i++)
        {
            var point = FromTopLeft(reported[i].Position);
            if (reported[i].Pressed)
            {
                PointerDown(point);
            }
            else
            {
                PointerUp(point);
            }
        }

        var pointer = Input.PointerPosition;
        if (pointer != _inputPointer)
        {
            _inputPointer = pointer;
            PointerMove(FromTopLeft(pointer));
        }

        // What lies under the pointer can change without the pointer moving (a canvas shown or hidden).
        UpdateHover(TopmostAt(Pointer).SceneObject);

        if (Input.GetKeyDown(KeyCode.Tab)
            || (CurrentSelectedObject == null && (Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.DownArrow))))
        {
            SelectNext();
        }

        if (Input.GetKeyDown(KeyCode.Return))
        {
            Submit();
        }
    }

    /// <summary>The object the pointer is over (its topmost hit), or null.</summary>
    public SceneObject? HoveredObject => IsAlive(_hovered) ? _hovered : null;

    // Exit goes to the objects the pointer left, from the one it was over up to (not including) what the old and
    // the new object share; enter to the new one's side likewise, so moving onto a child keeps the parent entered.
    private void UpdateHover(SceneObject? target)
    {
        var previous = HoveredObject;
        if (target == previous)
        {
            _hovered = target;
            return;
        }

        var data = Pointer;
        var shared = SharedAncestor(previous, target);
        for (var node = previous?.Transform; node != null && node.SceneObject != shared; node = node.Parent)
        {
            ExecuteEvents.Execute(node.SceneObject, data, ExecuteEvents.PointerExitHandler);
        }

        _hovered = target;
        for (var node = target?.Transform; node != null && node.SceneObject != shared; node = node.Parent)
        {
            ExecuteEvents.Execute(node.SceneObject, data, ExecuteEvents.PointerEnterHandler);
        }
    }

    private static SceneObject? SharedAncestor(SceneObject? a, SceneObject? b)
    {
        for (var left = a?.Transform; left != null; left = left.Parent)
        {
            for (var right = b?.Transform; right != null; right = right.Parent)
            {
                if (left == right)
                {
                    return left.SceneObject;
                }
            }
        }

        return null;
    }

    // The next control after the selected one that can be worked with, in drawing order: canvases in the order they
    // draw, each canvas's controls in hierarchy order. Only on a key press, so the lists it fills may be new.
    private void SelectNext()
    {
        var canvases = new List<Canvas>();
        for (int i = 0; i < RenderWorld.Canvases.Count; i++)
        {
            var canvas = RenderWorld.Canvases[i];
            if (canvas.IsActiveAndEnabled && canvas.IsRoot)
            {
                canvases.Add(canvas);
            }
        }

        canvases.Sort(static (a, b) => a.SortingOrder != b.SortingOrder
            ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.Sequence.CompareTo(b.Sequence));
        var selectables = new List<Selectable>();
        foreach (var canvas in canvases)
        {
            selectables.AddRange(canvas.SceneObject.GetComponentsInChildren<Selectable>());
        }

        int current = selectables.FindIndex(s => s.SceneObject == CurrentSelectedObject);
        for (int step = 1; step <= selectables.Count; step++)
        {
            var candidate = selectables[(current + step + selectables.Count) % selectables.Count];
            if (candidate.Interactable && candidate.IsActiveAndEnabled)
            {
                SetSelectedObject(candidate.SceneObject);
                return;
            }
        }
    }

    private static Vector2 FromTopLeft(Vector2 position) => new(position.X, Screen.Height - position.Y);

    private static int CompareResults(RaycastResult a, RaycastResult b)
    {
        int c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = ((Canvas)b.Module!).Sequence.CompareTo(((Canvas)a.Module!).Sequence);
        return c != 0 ? c : b.Depth.CompareTo(a.Depth);
    }

    private void PointerDown(Vector2 position)
    {
        if (_pressed)
        {
            // A release the input never reported: end the old press first.
            PointerUp(position);
        }

        var data = Pointer;
        data.Reset();
        data.Delta = Vector2.Zero;
        data.Position = position;
        data.PressPosition = position;
        data.Button = PointerButton.Left;
        var hit = TopmostAt(data);
        data.PointerCurrentRaycast = hit;
        data.PointerPressRaycast = hit;
        var target = hit.SceneObject;
        var pressed = ExecuteEvents.ExecuteHierarchy(target, data, ExecuteEvents.PointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = (float)Time.UnscaledTime;
        data.ClickCount = pressed is not null && pressed == _lastClicked && now - data.ClickTime < DoubleClickSeconds
            ? data.ClickCount + 1
            : 1;
        data.PointerPress = pressed;
        data.RawPointerPress = target;
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        data.Dragging = false;
        data.EligibleForClick = !data.Used;
        _pressed = true;
        SetSelectedObject(pressed, data);
    }

    private void PointerMove(Vector2 position)
    {
        var data = Pointer;
        data.Delta = position - data.Position;
        data.Position = position;
        if (!_pressed)
        {
            return;
        }

        data.PointerCurrentRaycast = TopmostAt(data);
        if (data.PointerDrag is not null && !data.Dragging
            && (!data.UseDragThreshold || (position - data.PressPosition).LengthSquared() >= PixelDragThreshold * PixelDragThreshold))
        {
            data.Dragging = true;
            data.EligibleForClick = false;
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
        }

        if (data.Dragging && data.Delta != Vector2.Zero)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    // True when the release clicked an object.
    private bool PointerUp(Vector2 position)
    {
        if (!_pressed)
        {
            return false;
        }

        PointerMove(position);
        var data = Pointer;
        var press = data.PointerPress;
        ExecuteEvents.Execute(press, data, ExecuteEvents.PointerUpHandler);
        var releasedOver = ExecuteEvents.GetEventHandler<IPointerClickHandler>(data.PointerCurrentRaycast.SceneObject);
        bool clicked = false;
        if (press is not null && press == releasedOver && data.EligibleForClick && !data.Used)
        {
            clicked = ExecuteEvents.Execute(press, data, ExecuteEvents.PointerClickHandler);
            data.ClickTime = (float)Time.UnscaledTime;
            _lastClicked = press;
        }

        if (data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
        _pressed = false;
        return clicked;
    }

    private RaycastResult TopmostAt(PointerEventData data)
    {
        RaycastAll(data, _results);
        var top = _results.Count > 0 ? _results[0] : default;
        _results.Clear();
        return top;
    }

    // Elements in drawing order (parents first, children in sibling order): the depth counts up as they draw.
    private void CollectElements(Canvas canvas, Transform root, Vector2 point, ref int depth, List<RaycastResult> results)
    {
        using var walk = new HierarchyWalk(root);
        while (walk.MoveNext(out var node))
        {
            var obj = node.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                walk.SkipChildren();
                continue;
            }

            int own = depth++;
            if (node is RectTransform rect && IsTarget(obj) && Contains(rect, point))
            {
                results.Add(new RaycastResult { SceneObject = obj, Module = canvas, Depth = own, SortingOrder = canvas.SortingOrder });
            }
        }
    }

    private static bool IsTarget(SceneObject obj)
    {
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { RaycastTarget: true, IsActiveAndEnabled: true }:
                case IEventSystemHandler and Behaviour { IsActiveAndEnabled: true }:
                    return true;
            }
        }

        return false;
    }

    private bool Contains(RectTransform rect, Vector2 point)
    {
        rect.GetWorldCorners(_corners);
        float minX = Math.Min(_corners[0].X, _corners[2].X);
        float maxX = Math.Max(_corners[0].X, _corners[2].X);
        float minY = Math.Min(_corners[0].Y, _corners[2].Y);
        float maxY = Math.Max(_corners[0].Y, _corners[2].Y);
        return point.X >= minX && point.X <= maxX && point.Y >= minY && point.Y <= maxY;
    }

    // The 3D objects of every physics raycaster: cameras of higher depth first, each nearest first.
    private void CollectObjects(Vector2 point, List<RaycastResult> results)
    {
        PhysicsRaycaster.All.CopyTo(_raycasters);
        _raycasters.Sort(static (a, b) => (b.EventCamera?.Depth ?? 0f).CompareTo(a.EventCamera?.Depth ?? 0f));
        foreach (var raycaster in _raycasters)
        {
            var camera = raycaster.EventCamera;
            if (camera is null || !camera.IsActiveAndEnabled || !raycaster.IsActiveAndEnabled || !camera.PixelRect.Contains(point))
            {
                continue;
            }

            var ray = camera.ScreenPointToRay(new Vector3(point, 0f));
            float reach = raycaster.MaxDistance > 0f ? raycaster.MaxDistance : camera.FarClipPlane - camera.NearClipPlane;
            int count = Physics.RaycastNonAlloc(ray, _physicsHits, reach, raycaster.EventMask, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < count; i++)
            {
                var hit = _physicsHits[i];
                results.Add(new RaycastResult
                {
                    SceneObject = hit.SceneObject,
                    Module = raycaster,
                    Distance = hit.Distance,
                    WorldPosition = hit.Point,
                    WorldNormal = hit.Normal,
                    SortingOrder = 0,
                });
            }
        }

        _raycasters.Clear();
    }

    /// <summary>The event system that was enabled last, per engine.</summary>
    private sealed class CurrentEventSystem
    {
        public EventSystem? Value;
    }
}
