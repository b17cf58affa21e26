using Vantor;

/// <summary>
/// Keeps the overlay-camera stack of its base camera ordered: cameras of a lower <see cref="CameraPriority"/> first,
/// then by order value, so higher priorities draw over lower ones. Overlay cameras join through
/// <see cref="AddNode"/> (a <see cref="FishingCGNode"/> does so when it is enabled) and leave through
/// <see cref="RemoveNode"/>; a camera that asks to join while no manager with a stack exists waits in a queue that
/// the manager drains on its next update. The last manager created is the current one. Main thread only.
/// </summary>
public class FishingCG : Behaviour
{
    /// <summary>The base camera whose overlay stack is kept, taken from the same object when the manager is created.</summary>
    public Camera? CameraData;

    private static readonly List<Camera> Sorting = [];

    /// <summary>The cameras this manager placed, with where each goes.</summary>
    internal Dictionary<Camera, CameraPriorityOrder> CameraPriorities { get; } = [];

    /// <summary>Cameras waiting for a manager, in arrival order.</summary>
    internal static OrderedDictionary<Camera, CameraPriorityOrder> DirtyCameras { get; } = [];

    /// <summary>The current manager; null when there is none.</summary>
    internal static FishingCG? cgManager { get; private set; }

    /// <summary>Places <paramref name="camera"/> in the current manager's stack, or queues it while there is none.</summary>
    public static void AddNode(Camera? camera, CameraPriority priority, CameraOrder order, int orderValue)
    {
        if (camera == null)
        {
            return;
        }

        var manager = cgManager;
        var stack = manager?.Stack;
        if (stack == null)
        {
            DirtyCameras.TryAdd(camera, new CameraPriorityOrder(priority, order, orderValue));
            return;
        }

        int index = stack.IndexOf(camera);
        if (index >= 0)
        {
            // Already in the stack: it keeps its place, and its first record.
            manager!.Add2Dict(camera, priority, order, orderValue, index);
            return;
        }

        manager!.Add2Dict(camera, priority, order, orderValue, stack.Count);
        stack.Add(camera);
        manager.Sort();
    }

    /// <summary>Takes <paramref name="camera"/> out of the queue and out of the current manager's stack; the order of the others stays.</summary>
    public static void RemoveNode(Camera? camera)
    {
        if (camera == null)
        {
            return;
        }

        DirtyCameras.Remove(camera);
        var manager = cgManager;
        var stack = manager?.Stack;
        if (stack == null || stack.Count == 0)
        {
            return;
        }

        int index = stack.IndexOf(camera);
        if (index >= 0)
        {
            manager!.CameraPriorities.Remove(camera);
            stack.RemoveAt(index);
        }
    }

    /// <summary>
    /// Records where <paramref name="camera"/> goes: order value <paramref name="index"/> for a dynamic camera,
    /// <paramref name="orderValue"/> for a static one. A camera already recorded keeps its record.
    /// </summary>
    public void Add2Dict(Camera? camera, CameraPriority priority, CameraOrder order, int orderValue, int index)
    {
        if (camera == null)
        {
            return;
        }

        CameraPriorities.TryAdd(camera, new CameraPriorityOrder(priority, order, order == CameraOrder.Dynamic ? index : orderValue));
    }

    /// <summary>Sorts the stack by priority, then order value; a camera no one recorded counts as priority None, value 0.</summary>
    public void Sort()
    {
        var stack = Stack;
        if (stack == null)
        {
            return;
        }

        // A stable insertion sort: cameras that compare equal keep their order, and nothing is allocated.
        Sorting.Clear();
        Sorting.AddRange(stack);
        for (int i = 1; i < Sorting.Count; i++)
        {
            var camera = Sorting[i];
            var key = Key(camera);
            int j = i - 1;
            while (j >= 0 && Compare(Key(Sorting[j]), key) > 0)
            {
                Sorting[j + 1] = Sorting[j];
                j--;
            }

            Sorting[j + 1] = camera;
        }

        stack.Clear();
        stack.AddRange(Sorting);
        Sorting.Clear();
    }

    protected override void Awake()
    {
        CameraData ??= GetComponent<Camera>();
        cgManager = this;
    }

    protected override void Update()
    {
        var stack = Stack;
        if (DirtyCameras.Count == 0 || stack == null)
        {
            return;
        }

        int n = 0;
        foreach (var (camera, where) in DirtyCameras)
        {
            if (IsAlive(camera))
            {
                if (!stack.Contains(camera))
                {
                    stack.Add(camera);
                }

                Add2Dict(camera, where.Priority, where.Order, where.OrderValue, n);
            }

            n++;
        }

        DirtyCameras.Clear();
        Sort();
    }

    protected override void OnDestroy()
    {
        // Only the current manager's end clears the shared state; a manager that another replaced leaves it alone.
        if (cgManager == this)
        {
            DirtyCameras.Clear();
            cgManager = null;
        }
    }

    /// <summary>The overlay stack of the base camera; null without a living base camera.</summary>
    private List<Camera>? Stack =>
        IsAlive(this) && IsAlive(CameraData) && CameraData.RenderType == CameraRenderType.Base ? CameraData.CameraStack : null;

    private CameraPriorityOrder Key(Camera camera) =>
        CameraPriorities.TryGetValue(camera, out var where) ? where : default;

    private static int Compare(CameraPriorityOrder a, CameraPriorityOrder b)
    {
        int byPriority = a.Priority.CompareTo(b.Priority);
        return byPriority != 0 ? byPriority : a.OrderValue.CompareTo(b.OrderValue);
    }
}
