using Vantor;
using Vesk;

/// <summary>
/// The function slots of a script bridge, filled from its table by name. The forwarding calls go through typed
/// function handles, so a per-frame forward allocates nothing; a script error is logged by the handle with its Lua
/// traceback and the caller goes on.
/// </summary>
internal sealed class ScriptCallbacks(ScriptCallbackNames names)
{
    private readonly LuaFunction?[] slots = new LuaFunction?[names.Names.Length];

    public LuaFunction? this[int slot]
    {
        get => slots[slot];
        set => slots[slot] = value;
    }

    /// <summary>Fetches every slot from <paramref name="table"/>; a name whose value is not a function leaves its slot empty.</summary>
    public void Fill(LuaTable table)
    {
        string[] all = names.Names;
        for (int i = 0; i < all.Length; i++)
        {
            slots[i] = table.Get(all[i]) as LuaFunction;
        }
    }

    public bool Set(string name, LuaFunction? function)
    {
        int slot = names.IndexOf(name);
        if (slot < 0)
        {
            return false;
        }

        slots[slot] = function;
        return true;
    }

    public LuaFunction? Get(string name)
    {
        int slot = names.IndexOf(name);
        return slot < 0 ? null : slots[slot];
    }

    /// <summary>Calls the slot's function with the component when the bridge is bound and the slot is set.</summary>
    public void Forward(int slot, LuaTable? instance, Component self)
    {
        if (instance != null && slots[slot] is { } function)
        {
            function.Call(self);
        }
    }

    public void Forward<T>(int slot, LuaTable? instance, Component self, T argument)
    {
        if (instance != null && slots[slot] is { } function)
        {
            function.Call(self, argument);
        }
    }

    public void Forward<T1, T2>(int slot, LuaTable? instance, Component self, T1 first, T2 second)
    {
        if (instance != null && slots[slot] is { } function)
        {
            function.Call(self, first, second);
        }
    }

    /// <summary>
    /// Binds a table to a bridge: when the table lives in the game interpreter and its global <c>vesk.setuservalue</c>
    /// exists, attaches the table to the component's script object and sets the table's field "self".
    /// </summary>
    public static void Attach(Component self, LuaTable? table)
    {
        var game = LuaEnvUtil.LuaEnv;
        if (table == null || game == null || game.IsDisposed || !ReferenceEquals(table.Interpreter, game))
        {
            return;
        }
        // The handles fetched here are released at once rather than left to the housekeeping tick.
        object? bindingValue = game.Globals.Get(LuaInterpreter.BindingTableName);
        object? setterValue = (bindingValue as LuaTable)?.Get("setuservalue");
        try
        {
            if (setterValue is LuaFunction setUserValue)
            {
                setUserValue.Call(self, table);
                table.Set("self", self);
            }
        }
        finally
        {
            (setterValue as IDisposable)?.Dispose();
            (bindingValue as IDisposable)?.Dispose();
        }
    }
}
