using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type by reflection.</summary>
[Flags]
internal enum LifecycleMethods
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    LateUpdate = 1 << 4,
    FixedUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    OnApplicationPause = 1 << 8,
    OnApplicationFocus = 1 << 9,
    OnApplicationQuit = 1 << 10,
    OnGUI = 1 << 11,

    /// <summary>Methods that put a behaviour on a per-frame list once it has started.</summary>
    PerFrame = Update | LateUpdate | FixedUpdate | OnGUI,
}

internal static class LifecycleMethodCache
{
    private static readonly ConcurrentDictionary<Type, LifecycleMethods> Cache = new();

    private static readonly (string Name, Type[] Parameters, LifecycleMethods Flag)[] Methods =
    [
        ("Awake", Type.EmptyTypes, LifecycleMethods.Awake),
        ("OnEnable", Type.EmptyTypes, LifecycleMethods.OnEnable),
        ("Start", Type.EmptyTypes, LifecycleMethods.Start),
        ("Update", Type.EmptyTypes, LifecycleMethods.Update),
        ("LateUpdate", Type.EmptyTypes, LifecycleMethods.LateUpdate),
        ("FixedUpdate", Type.EmptyTypes, LifecycleMethods.FixedUpdate),
        ("OnDisable", Type.EmptyTypes, LifecycleMethods.OnDisable),
        ("OnDestroy", Type.EmptyTypes, LifecycleMethods.OnDestroy),
        ("OnApplicationPause", [typeof(bool)], LifecycleMethods.OnApplicationPause),
        ("OnApplicationFocus", [typeof(bool)], LifecycleMethods.OnApplicationFocus),
        ("OnApplicationQuit", Type.EmptyTypes, LifecycleMethods.OnApplicationQuit),
        ("OnGUI", Type.EmptyTypes, LifecycleMethods.OnGUI),
    ];

    public static LifecycleMethods Get(Type type) => Cache.GetOrAdd(type, Detect);

    private static LifecycleMethods Detect(Type type)
    {
        var found = LifecycleMethods.None;
        // Each class of the chain is asked on its own: a class may hide a lifecycle name with a new member of its
        // own (a public method of the same name) while a base class between it and Behaviour overrides the method.
        foreach ((string name, var parameters, var flag) in Methods)
        {
            for (var current = type; current is not null && current != typeof(Behaviour); current = current.BaseType)
            {
                var method = current.GetMethod(name,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, parameters, null);
                if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    found |= flag;
                    break;
                }
            }
        }

        return found;
    }
}
