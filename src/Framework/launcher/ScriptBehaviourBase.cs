using Vantor;
using Vesk;

/// <summary>
/// What every script behaviour bridge shares: the bound table, the function slots fetched from it by callback name,
/// and the operations that bind, fetch, set and read them. The bridges above add the forwarders.
/// </summary>
public abstract class ScriptBehaviourBase : Behaviour
{
    private protected readonly ScriptCallbacks callbacks;

    private protected ScriptBehaviourBase(ScriptCallbackNames names) => callbacks = new ScriptCallbacks(names);

    /// <summary>A free label for the scripts; the engine object's own name stays as it is.</summary>
    public new string? Name { get; set; }

    /// <summary>The bound script table, or none.</summary>
    public LuaTable? luaInstance;

    /// <summary>Binds the table; with the game interpreter's <c>vesk.setuservalue</c> the table's "self" becomes this component.</summary>
    public virtual void AttachLuaBehavior(LuaTable? table)
    {
        luaInstance = table;
        ScriptCallbacks.Attach(this, table);
    }

    /// <summary>Fetches every callback function of the bound table anew; nothing without a table.</summary>
    public virtual void InitAllLuaFunction()
    {
        if (luaInstance != null)
        {
            callbacks.Fill(luaInstance);
        }
    }

    /// <summary>Stores the function of a callback this class forwards; false for any other name.</summary>
    public virtual bool SetLuaCallback(string name, LuaFunction? fn) => callbacks.Set(name, fn);

    /// <summary>The function of a callback this class forwards, or none.</summary>
    public virtual LuaFunction? GetLuaCallback(string name) => callbacks.Get(name);

    /// <summary>
    /// A function slot by its field name, "lua" followed by the callback name (<c>bridge.luaStart</c>,
    /// <c>bridge.luaOnCollisionEnter</c>); none for a name that is no slot of this class, which also refuses a write.
    /// </summary>
    public LuaFunction? this[string slotName]
    {
        get => SlotCallback(slotName) is { } name ? callbacks.Get(name) : null;
        set
        {
            if (SlotCallback(slotName) is not { } name || !callbacks.Set(name, value))
            {
                throw new MissingMemberException(GetType().Name, slotName);
            }
        }
    }

    public ScriptBehaviourBase GetCSharpBehavior() => this;

    public LuaTable? GetLuaInstance() => luaInstance;

    private static string? SlotCallback(string? slotName) =>
        slotName != null && slotName.Length > 3 && slotName.StartsWith("lua", StringComparison.Ordinal) ? slotName[3..] : null;
}
