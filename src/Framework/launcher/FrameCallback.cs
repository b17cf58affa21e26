/// <summary>The callbacks <see cref="LuaBehaviour"/> fetches from its table, in fetch order: each name is the callback's, each value its slot.</summary>
internal enum FrameCallback
{
    Awake,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnApplicationFocus,
    OnApplicationPause,
    OnApplicationQuit,
    OnBecameInvisible,
    OnBecameVisible,
    OnDestroy,
    OnDisable,
    OnEnable,
    OnGUI,
    OnValidate,
    OnTransformChildrenChanged,
    OnTransformParentChanged,
}
