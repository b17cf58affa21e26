using System.Collections;

namespace Vesk;

/// <summary>
/// What the C functions of <see cref="NativeEntries"/> do. The stack layouts are those the runtime
/// chunk calls them with; lookups answer with a kind code first (1 method, 2 accessor id, 3 value,
/// 4 constant, 5 type id, 6 namespace path) so the Lua side can cache what it learns.
/// </summary>
internal static unsafe class BindingCallbacks
{
    private const int KindMethod = 1;
    private const int KindAccessor = 2;
    private const int KindValue = 3;
    private const int KindConstant = 4;
    private const int KindType = 5;
    private const int KindNamespace = 6;

    /// <summary>get(object or nil, accessor id) → value.</summary>
    public static int Get(LuaInterpreter interpreter, IntPtr L)
    {
        var accessor = AccessorAt(interpreter, L, 2);
        return InvokeMember(interpreter, L, accessor.Getter, accessor.Name, LuaApi.lua_gettop(L));
    }

    /// <summary>set(object or nil, accessor id, value).</summary>
    public static int Set(LuaInterpreter interpreter, IntPtr L)
    {
        var accessor = AccessorAt(interpreter, L, 2);
        return InvokeMember(interpreter, L, accessor.Setter, accessor.Name, LuaApi.lua_gettop(L));
    }

    /// <summary>index(type id, object, key): the slow path of an instance lookup.</summary>
    public static int Index(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (LuaApi.lua_type(L, 3) == LuaApi.TypeString)
        {
            string name = LuaApi.ToManagedString(L, 3)!;
            if (type.Instances.TryGetValue(name, out var member))
            {
                return PushReadable(interpreter, L, member);
            }
            if (!HasStringIndexer(type.IndexerGet))
            {
                LuaApi.lua_pushinteger(L, KindValue);
                LuaApi.lua_pushnil(L);
                return 2;
            }
        }
        if (type.IndexerGet == null)
        {
            LuaApi.lua_pushinteger(L, KindValue);
            LuaApi.lua_pushnil(L);
            return 2;
        }
        // Leave (object, key) for the indexer's invoker, then put the kind in front of its result.
        LuaApi.lua_rotate(L, 1, -1);
        LuaApi.lua_settop(L, 2);
        int results = InvokeGroup(interpreter, L, type.IndexerGet);
        LuaApi.lua_pushinteger(L, KindValue);
        LuaApi.Insert(L, -1 - results);
        return 1 + results;
    }

    /// <summary>newindex(type id, object, key, value): finds the setter, or assigns through the indexer.</summary>
    public static int NewIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (LuaApi.lua_type(L, 3) == LuaApi.TypeString)
        {
            string name = LuaApi.ToManagedString(L, 3)!;
            if (type.Instances.TryGetValue(name, out var member))
            {
                switch (member)
                {
                    case Accessor accessor when accessor.CanWrite:
                        LuaApi.lua_pushinteger(L, KindAccessor);
                        LuaApi.lua_pushinteger(L, accessor.Id);
                        return 2;
                    case Accessor accessor:
                        throw new LuaCallException($"'{accessor.Name}' is read-only");
                    case MethodGroup group:
                        throw new LuaCallException($"cannot assign to method '{group.Name}'");
                }
            }
            if (!HasStringIndexer(type.IndexerSet))
            {
                throw new LuaCallException($"'{type.DisplayName}' has no member '{name}'");
            }
        }
        if (type.IndexerSet == null)
        {
            throw new LuaCallException($"'{type.DisplayName}' cannot be indexed by {LuaApi.TypeName(LuaApi.lua_type(L, 3))}");
        }
        LuaApi.lua_rotate(L, 1, -1);
        LuaApi.lua_settop(L, 3);
        InvokeGroup(interpreter, L, type.IndexerSet);
        LuaApi.lua_pushinteger(L, KindValue);
        return 1;
    }

    /// <summary>sindex(type id, key): a static member, a constant or a nested type.</summary>
    public static int StaticIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (LuaApi.lua_type(L, 2) != LuaApi.TypeString ||
            !type.Statics.TryGetValue(LuaApi.ToManagedString(L, 2)!, out var member))
        {
            return 0;
        }
        return PushReadable(interpreter, L, member);
    }

    /// <summary>snewindex(type id, key): the id of a writable static member, or an error.</summary>
    public static int StaticNewIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        string name = LuaApi.ToManagedString(L, 2) ?? LuaApi.TypeName(LuaApi.lua_type(L, 2));
        if (type.Statics.TryGetValue(name, out var member) && member is Accessor accessor)
        {
            if (!accessor.CanWrite)
            {
                throw new LuaCallException($"'{accessor.Name}' is read-only");
            }
            LuaApi.lua_pushinteger(L, KindAccessor);
            LuaApi.lua_pushinteger(L, accessor.Id);
            return 2;
        }
        throw new LuaCallException($"'{type.DisplayName}' has no static field or property '{name}'");
    }

    /// <summary>typeinfo(type id) → constructor or nil, operator table or nil, display name.</summary>
    public static int TypeInfo(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (type.Constructor != null)
        {
            interpreter.PushGroup(L, type.Constructor);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }
        if (type.Operators.Count > 0)
        {
            LuaApi.lua_createtable(L, 0, type.Operators.Count);
            foreach ((string metamethod, var group) in type.Operators)
            {
                LuaApi.PushString(L, metamethod);
                interpreter.PushGroup(L, group);
                LuaApi.lua_rawset(L, -3);
            }
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }
        LuaApi.PushString(L, type.Path);
        return 3;
    }

    /// <summary>nsindex(path, key) → a type id or a deeper namespace path, or nothing.</summary>
    public static int NamespaceIndex(LuaInterpreter interpreter, IntPtr L)
    {
        string path = LuaApi.ToManagedString(L, 1) ?? "";
        string key = LuaApi.ToManagedString(L, 2) ?? "";
        string full = path.Length == 0 ? key : path + "." + key;
        var type = interpreter.Bindings.FindByPath(full);
        if (type != null)
        {
            LuaApi.lua_pushinteger(L, KindType);
            LuaApi.lua_pushinteger(L, type.Id);
            return 2;
        }
        if (interpreter.Bindings.IsNamespace(full))
        {
            LuaApi.lua_pushinteger(L, KindNamespace);
            LuaApi.PushString(L, full);
            return 2;
        }
        return 0;
    }

    /// <summary>isnull(value): true for nil, for a released object and for a destroyed engine object.</summary>
    public static int IsNull(LuaInterpreter interpreter, IntPtr L)
    {
        int type = LuaApi.lua_type(L, 1);
        bool isNull = type <= LuaApi.TypeNil ||
                      (interpreter.TryGetUserObject(L, 1, out object? value) &&
                       (value == null || value is Vantor.EngineObject { IsDestroyed: true }));
        LuaApi.lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    /// <summary>The finalizer of every userdata: queues its handle for the housekeeping tick.</summary>
    public static int Release(LuaInterpreter interpreter, IntPtr L)
    {
        interpreter.ReleaseUserData(L, 1);
        return 0;
    }

    /// <summary>tostring of a userdata: the object's own text for bound types, the type name otherwise.</summary>
    public static int ToText(LuaInterpreter interpreter, IntPtr L)
    {
        string text;
        if (!interpreter.TryGetUserObject(L, 1, out object? value) || value == null)
        {
            text = "null";
        }
        else if (interpreter.Bindings.ShapeOf(value.GetType()).Kind == TypeShapeKind.Bound)
        {
            text = value.ToString() ?? LuaBindings.FriendlyName(value.GetType());
        }
        else
        {
            text = LuaBindings.FriendlyName(value.GetType());
        }
        LuaApi.PushString(L, text);
        return 1;
    }

    /// <summary>search(name): asks the interpreter's loaders for a module (the searcher behind require).</summary>
    public static int Search(LuaInterpreter interpreter, IntPtr L) => interpreter.SearchLoaders(L);

    /// <summary>textload(isfile, hasenv, chunk, name, env) or textload(isfile, hasenv, filename, env): load or loadfile, text only.</summary>
    public static int TextLoad(LuaInterpreter interpreter, IntPtr L) => interpreter.LoadTextOnly(L);

    /// <summary>listindex(list, key): 0-based elements, and Length / Count.</summary>
    public static int ListIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var list = ListAt(interpreter, L);
        if (LuaApi.lua_type(L, 2) == LuaApi.TypeNumber)
        {
            interpreter.PushObject(L, list[ListPosition(L, list)]);
            return 1;
        }
        string? key = LuaApi.lua_type(L, 2) == LuaApi.TypeString ? LuaApi.ToManagedString(L, 2) : null;
        if (key is "Length" or "Count")
        {
            LuaApi.lua_pushinteger(L, list.Count);
            return 1;
        }
        LuaApi.lua_pushnil(L);
        return 1;
    }

    /// <summary>listnewindex(list, index, value).</summary>
    public static int ListNewIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var list = ListAt(interpreter, L);
        if (LuaApi.lua_type(L, 2) != LuaApi.TypeNumber)
        {
            throw new LuaCallException($"a list is indexed by number, not by {LuaApi.TypeName(LuaApi.lua_type(L, 2))}");
        }
        int position = ListPosition(L, list);
        var element = ElementType(list.GetType());
        list[position] = LuaRead.ValueOf(interpreter, L, 3, element,
            new ArgSite(LuaBindings.FriendlyName(list.GetType()) + "[]", 2, "value", element));
        return 0;
    }

    public static int ListLength(LuaInterpreter interpreter, IntPtr L)
    {
        LuaApi.lua_pushinteger(L, ListAt(interpreter, L).Count);
        return 1;
    }

    /// <summary>The answer to a lookup that found <paramref name="member"/>, for the Lua side to cache.</summary>
    private static int PushReadable(LuaInterpreter interpreter, IntPtr L, BoundMember member)
    {
        switch (member)
        {
            case MethodGroup group:
                LuaApi.lua_pushinteger(L, KindMethod);
                interpreter.PushGroup(L, group);
                LuaApi.lua_pushinteger(L, group.MaxResults);
                return 3;
            case Accessor accessor when accessor.CanRead:
                LuaApi.lua_pushinteger(L, KindAccessor);
                LuaApi.lua_pushinteger(L, accessor.Id);
                return 2;
            case Accessor accessor:
                throw new LuaCallException($"'{accessor.Name}' cannot be read");
            case ConstantMember constant:
                LuaApi.lua_pushinteger(L, KindConstant);
                interpreter.PushObject(L, constant.Value);
                return 2;
            case NestedTypeMember nested:
                LuaApi.lua_pushinteger(L, KindType);
                LuaApi.lua_pushinteger(L, nested.Type.Id);
                return 2;
            default:
                return 0;
        }
    }

    private static int InvokeMember(LuaInterpreter interpreter, IntPtr L, Invoker invoker, string member, int argc)
    {
        try
        {
            return invoker(interpreter, L, argc);
        }
        catch (Exception exception) when (exception is not LuaCallException)
        {
            throw new LuaCallException(LuaInterpreter.Describe(member, exception));
        }
    }

    private static int InvokeGroup(LuaInterpreter interpreter, IntPtr L, MethodGroup group)
    {
        try
        {
            return group.Invoke(interpreter, L);
        }
        catch (Exception exception) when (exception is not LuaCallException)
        {
            throw new LuaCallException(LuaInterpreter.Describe(group.Name, exception));
        }
    }

    private static bool HasStringIndexer(MethodGroup? group)
    {
        if (group == null)
        {
            return false;
        }
        foreach (var o in group.Overloads)
        {
            if (o.ArgTypes.Length > 0 && (o.ArgTypes[0] == typeof(string) || o.ArgTypes[0] == typeof(object)))
            {
                return true;
            }
        }
        return false;
    }

    private static BoundType TypeAt(LuaInterpreter interpreter, IntPtr L, int index)
    {
        long id = LuaApi.lua_tointegerx(L, index, null);
        if (id <= 0 || id > int.MaxValue || !interpreter.Bindings.IsValidType((int)id))
        {
            throw new LuaCallException("not a bound type");
        }
        var type = interpreter.Bindings.GetType((int)id);
        interpreter.Bindings.EnsureBuilt(type);
        return type;
    }

    private static Accessor AccessorAt(LuaInterpreter interpreter, IntPtr L, int index)
    {
        long id = LuaApi.lua_tointegerx(L, index, null);
        if (id < 0 || id > int.MaxValue || !interpreter.Bindings.IsValidAccessor((int)id))
        {
            throw new LuaCallException("not a bound member");
        }
        return interpreter.Bindings.GetAccessor((int)id);
    }

    private static IList ListAt(LuaInterpreter interpreter, IntPtr L)
    {
        if (interpreter.TryGetUserObject(L, 1, out object? value) && value is IList list)
        {
            return list;
        }
        throw new LuaCallException("bad self to a list operation (list expected)");
    }

    private static int ListPosition(IntPtr L, IList list)
    {
        int ok;
        long position = LuaApi.lua_tointegerx(L, 2, &ok);
        if (ok == 0 || position < 0 || position >= list.Count)
        {
            throw new LuaCallException(
                $"list index {LuaApi.ToManagedString(L, 2)} out of range (0 to {list.Count - 1})");
        }
        return (int)position;
    }

    private static Type ElementType(Type listType)
    {
        if (listType.IsArray)
        {
            return listType.GetElementType()!;
        }
        foreach (var i in listType.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))
            {
                return i.GetGenericArguments()[0];
            }
        }
        return typeof(object);
    }
}
