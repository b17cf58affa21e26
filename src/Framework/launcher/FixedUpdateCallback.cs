/// <summary>The callback <see cref="LuaFixedUpdateBehaviour"/> fetches from its table: its name is the callback's, its value its slot.</summary>
internal enum FixedUpdateCallback
{
    FixedUpdate,
}
