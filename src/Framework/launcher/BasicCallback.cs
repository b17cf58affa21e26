/// <summary>The callbacks <see cref="LuaBasicBehaviour"/> fetches from its table, in fetch order: each name is the callback's, each value its slot.</summary>
internal enum BasicCallback
{
    Awake,
    Start,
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
