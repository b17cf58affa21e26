/// <summary>The callbacks <see cref="LuaUpdateBehaviour"/> fetches from its table, in fetch order: each name is the callback's, each value its slot.</summary>
internal enum UpdateCallback
{
    Update,
    LateUpdate,
}
