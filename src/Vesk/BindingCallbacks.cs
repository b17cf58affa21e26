/*
 * Answers Lua's requests to read, write and look up members of .NET types, namespaces and lists.
 * Ids arriving from Lua pass through TypeAt or AccessorAt, which validate them before use.
 * Instance lookups try a cache table in the closure's upvalues, then the type's members, then its
 * indexer, and carry out the access themselves; static and namespace lookups only return a kind
 * code and a value for Lua to act on. Failures are raised as LuaCallException, and the return
 * value of a callback is the number of results it leaves on top of the stack.
 */
using System.Collections;

namespace Vesk;

/// <summary>
/// What the C functions of <see cref="NativeEntries"/> do. The stack layouts are those the runtime
/// chunk calls them with; lookups answer with a kind code first (1 method, 2 accessor id, 3 value,
/// 4 constant, 5 type id, 6 namespace path) so the Lua side can cache what it learns.
/// </summary>
internal static unsafe class BindingCallbacks
{
    /// <summary>
    /// These numbers are shared with the Lua side, so a change here needs the same change there. No
    /// lookup in this class answers with 3.
    /// </summary>
    private const int KindMethod = 1;
    private const int KindAccessor = 2;
    private const int KindConstant = 4;
    private const int KindType = 5;
    private const int KindNamespace = 6;

    /// <summary>get(object or nil, accessor id) → value.</summary>
    public static int Get(LuaInterpreter interpreter, IntPtr L)
    {
        var accessor = AccessorAt(interpreter, L, 2);
        // The stack top is passed as the argument count, so it includes the object and the
        // accessor id.
        return InvokeMember(interpreter, L, accessor.Getter, accessor.Name, LuaApi.lua_gettop(L));
    }

    /// <summary>set(object or nil, accessor id, value).</summary>
    public static int Set(LuaInterpreter interpreter, IntPtr L)
    {
        var accessor = AccessorAt(interpreter, L, 2);
        return InvokeMember(interpreter, L, accessor.Setter, accessor.Name, LuaApi.lua_gettop(L));
    }

    /// <summary>
    /// __index (object, key) of an instance metatable, when the native part found no cached method. Upvalue 2 is
    /// the type id, 3 the method cache and 4 the getter cache (key to accessor id), both filled here on the first
    /// lookup of a name.
    /// </summary>
    public static int InstanceIndex(LuaInterpreter interpreter, IntPtr L)
    {
        // Upvalue indices are pseudo-indices: they stay right while values are pushed and popped
        // below.
        int methods = LuaApi.UpvalueIndex(3);
        int getters = LuaApi.UpvalueIndex(4);
        // The caches are checked to be tables: a script can replace a C function's upvalues.
        if (LuaApi.lua_type(L, methods) != LuaApi.TypeTable || LuaApi.lua_type(L, getters) != LuaApi.TypeTable)
        {
            throw new LuaCallException("not a bound type");
        }
        // Extra arguments are cut off so that the object is at 1, the key at 2, and whatever is
        // pushed next starts at 3.
        LuaApi.lua_settop_pushed(L, 2);
        LuaApi.lua_pushvalue(L, 2);
        // The raw read consumes the pushed key and leaves the cached value on top, so a hit can be
        // returned as it is.
        if (LuaApi.lua_rawget(L, methods) != LuaApi.TypeNil)
        {
            return 1;
        }
        LuaApi.lua_pushvalue(L, 2);
        if (LuaApi.lua_rawget(L, getters) == LuaApi.TypeNumber)
        {
            long cached = LuaApi.lua_tointegerx(L, -1, null);
            // The id is removed before the call, so the getter sees the same two-value stack
            // whether or not the name was cached.
            LuaApi.lua_settop_pushed(L, 2);
            // The cached id is checked again like one from an argument, since the table it came
            // from may have been replaced.
            var getter = AccessorAt(interpreter, cached);
            return InvokeMember(interpreter, L, getter.Getter, getter.Name, 2);
        }
        LuaApi.lua_settop_pushed(L, 2);

        var type = TypeAt(interpreter, L, LuaApi.UpvalueIndex(2));
        // Only string keys can name a member; a number, for instance, goes straight to the indexer
        // below.
        if (LuaApi.lua_type(L, 2) == LuaApi.TypeString)
        {
            string name = LuaApi.ToManagedString(L, 2)!;
            if (type.Instances.TryGetValue(name, out var member))
            {
                switch (member)
                {
                    case MethodGroup group:
                        // The stack grows from object, key to object, key, key, group, group;
                        // Insert moves the top copy under the second key, giving object, key,
                        // group, key, group. The raw set then takes the last two, and the group
                        // left on top is the result.
                        LuaApi.lua_pushvalue(L, 2);
                        interpreter.PushGroup(L, group);
                        LuaApi.lua_pushvalue(L, -1);
                        LuaApi.Insert(L, -3);
                        LuaApi.lua_rawset(L, methods);
                        return 1;
                    // This case must stay ahead of the plain Accessor case, which would otherwise
                    // reject readable members too. The id is cached before the getter runs, so a
                    // getter that throws is still found quickly next time.
                    case Accessor { CanRead: true } accessor:
                        LuaApi.lua_pushvalue(L, 2);
                        LuaApi.lua_pushinteger(L, accessor.Id);
                        LuaApi.lua_rawset(L, getters);
                        return InvokeMember(interpreter, L, accessor.Getter, accessor.Name, 2);
                    case Accessor accessor:
                        throw new LuaCallException($"'{accessor.Name}' cannot be read");
                }
            }
            // A name that is no member reaches the indexer only if some overload takes a string or
            // object key. With just an integer indexer, an unknown name gives no result, which Lua
            // reads as nil, instead of an argument error.
            if (!HasStringIndexer(type.IndexerGet))
            {
                return 0;
            }
        }
        if (type.IndexerGet == null)
        {
            return 0;
        }
        return InvokeGroup(interpreter, L, type.IndexerGet);
    }

    /// <summary>__newindex (object, key, value) of an instance metatable. Upvalue 2 is the type id, 3 the setter cache.</summary>
    public static int InstanceNewIndex(LuaInterpreter interpreter, IntPtr L)
    {
        int setters = LuaApi.UpvalueIndex(3);
        if (LuaApi.lua_type(L, setters) != LuaApi.TypeTable)
        {
            throw new LuaCallException("not a bound type");
        }
        // Fixes the layout as object, key, value; missing values become nil, so the setter finds
        // something at index 3.
        LuaApi.lua_settop(L, 3);
        LuaApi.lua_pushvalue(L, 2);
        // Anything but a number counts as a cache miss, and the lookup continues with the type's
        // members.
        if (LuaApi.lua_rawget(L, setters) == LuaApi.TypeNumber)
        {
            long cached = LuaApi.lua_tointegerx(L, -1, null);
            LuaApi.lua_settop_pushed(L, 3);
            var setter = AccessorAt(interpreter, cached);
            return InvokeMember(interpreter, L, setter.Setter, setter.Name, 3);
        }
        LuaApi.lua_settop_pushed(L, 3);

        var type = TypeAt(interpreter, L, LuaApi.UpvalueIndex(2));
        if (LuaApi.lua_type(L, 2) == LuaApi.TypeString)
        {
            string name = LuaApi.ToManagedString(L, 2)!;
            if (type.Instances.TryGetValue(name, out var member))
            {
                switch (member)
                {
                    // Only writable accessors are cached. Read-only members and methods stay out
                    // of the table, so each attempt to assign them comes back here and raises its
                    // error.
                    case Accessor { CanWrite: true } accessor:
                        LuaApi.lua_pushvalue(L, 2);
                        LuaApi.lua_pushinteger(L, accessor.Id);
                        LuaApi.lua_rawset(L, setters);
                        return InvokeMember(interpreter, L, accessor.Setter, accessor.Name, 3);
                    case Accessor accessor:
                        throw new LuaCallException($"'{accessor.Name}' is read-only");
                    case MethodGroup group:
                        throw new LuaCallException($"cannot assign to method '{group.Name}'");
                }
            }
            if (!HasStringIndexer(type.IndexerSet))
            {
                // Unlike a read, which yields nil, assigning to an unknown name is an error, so a
                // misspelt field does not go unnoticed.
                throw new LuaCallException($"'{type.DisplayName}' has no member '{name}'");
            }
        }
        if (type.IndexerSet == null)
        {
            throw new LuaCallException($"'{type.DisplayName}' cannot be indexed by {LuaApi.TypeName(LuaApi.lua_type(L, 2))}");
        }
        // The indexer's result count is discarded, because an assignment has no results.
        InvokeGroup(interpreter, L, type.IndexerSet);
        return 0;
    }

    /// <summary>sindex(type id, key): a static member, a constant or a nested type.</summary>
    public static int StaticIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (LuaApi.lua_type(L, 2) != LuaApi.TypeString ||
            !type.Statics.TryGetValue(LuaApi.ToManagedString(L, 2)!, out var member))
        {
            // Zero results tell the Lua side that the type has no such static; a key that is not a
            // string ends here as well.
            return 0;
        }
        return PushReadable(interpreter, L, member);
    }

    /// <summary>snewindex(type id, key): the id of a writable static member, or an error.</summary>
    public static int StaticNewIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        // A key without text is represented by its Lua type name, so the error below still has
        // something to show.
        string name = LuaApi.ToManagedString(L, 2) ?? LuaApi.TypeName(LuaApi.lua_type(L, 2));
        if (type.Statics.TryGetValue(name, out var member) && member is Accessor accessor)
        {
            if (!accessor.CanWrite)
            {
                throw new LuaCallException($"'{accessor.Name}' is read-only");
            }
            // Nothing is assigned here: the caller gets the id and must make the assignment
            // itself, through Set.
            LuaApi.lua_pushinteger(L, KindAccessor);
            LuaApi.lua_pushinteger(L, accessor.Id);
            return 2;
        }
        throw new LuaCallException($"'{type.DisplayName}' has no static field or property '{name}'");
    }

    /// <summary>typeinfo(type id) → constructor (for the type table's __call) or nil, display name.</summary>
    public static int TypeInfo(LuaInterpreter interpreter, IntPtr L)
    {
        var type = TypeAt(interpreter, L, 1);
        if (type.Constructor != null)
        {
            interpreter.PushGroup(L, type.Constructor, Entry.Construct);
        }
        else
        {
            LuaApi.lua_pushnil(L);
        }
        LuaApi.PushString(L, type.Path);
        return 2;
    }

    /// <summary>nsindex(path, key) → a type id or a deeper namespace path, or nothing.</summary>
    public static int NamespaceIndex(LuaInterpreter interpreter, IntPtr L)
    {
        string path = LuaApi.ToManagedString(L, 1) ?? "";
        string key = LuaApi.ToManagedString(L, 2) ?? "";
        // The root has an empty path, so key "Vantor" gives "Vantor"; from there, key "UI" gives
        // "Vantor.UI".
        string full = path.Length == 0 ? key : path + "." + key;
        var type = interpreter.Bindings.FindByPath(full);
        // Types are tried first, so a path that is both a type and a namespace is answered as the
        // type.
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
        // Lua reports a missing argument as type -1, below nil, so calling without a value also
        // gives true. Values for which no user object is found, such as numbers, give false.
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
        // The null test has to come first, because both branches below ask the value for its type.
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

    /// <summary>listindex(list, key): 0-based elements, and Length / Count.</summary>
    public static int ListIndex(LuaInterpreter interpreter, IntPtr L)
    {
        var list = ListAt(interpreter, L);
        if (LuaApi.lua_type(L, 2) == LuaApi.TypeNumber)
        {
            // ListPosition throws for an index outside the list, so reading past the end is an
            // error and not nil as with a Lua table.
            interpreter.PushObject(L, list[ListPosition(L, list)]);
            return 1;
        }
        string? key = LuaApi.lua_type(L, 2) == LuaApi.TypeString ? LuaApi.ToManagedString(L, 2) : null;
        if (key is "Length" or "Count")
        {
            LuaApi.lua_pushinteger(L, list.Count);
            return 1;
        }
        // An unknown name is answered with an explicit nil, so a misspelt "Count" raises no error
        // here.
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
        // The index is checked before the value is converted, so when both are wrong the script
        // hears about the index.
        int position = ListPosition(L, list);
        var element = ElementType(list.GetType());
        // The value sits at stack index 3 but is reported as argument 2, because the list itself
        // counts as the object and the index as argument 1.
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
        // A hit returns a kind code followed by one value, and the default returns nothing. The
        // Lua side tells the two apart by the result count, so each case must keep to that shape.
        switch (member)
        {
            case MethodGroup group:
                LuaApi.lua_pushinteger(L, KindMethod);
                interpreter.PushGroup(L, group);
                return 2;
            // Readable accessors must be matched before the next case, which turns the remaining
            // ones into an error.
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

    /// <summary>
    /// Runs a getter or setter and rewords its exceptions with the member's name. A
    /// LuaCallException passes through untouched, as its message is already meant for the script.
    /// The argc given here is the height of the stack, object and key included: 2 for an instance
    /// read, 3 for a write.
    /// </summary>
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

    /// <summary>
    /// The counterpart of InvokeMember for indexers: the same rewording of exceptions, but the
    /// group works out its arguments from the stack without a count.
    /// </summary>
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

    /// <summary>
    /// Tells whether a string key could suit an indexer; a parameter of type object counts, since
    /// it takes a string too. A type without an indexer passes null and gets false.
    /// </summary>
    private static bool HasStringIndexer(MethodGroup? group)
    {
        if (group == null)
        {
            return false;
        }
        foreach (var o in group.Overloads)
        {
            // The length test guards the access to the first parameter type for overloads without
            // parameters.
            if (o.ArgTypes.Length > 0 && (o.ArgTypes[0] == typeof(string) || o.ArgTypes[0] == typeof(object)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Turns an id on the stack or in an upvalue into a type whose members are ready to read. A
    /// value that is no number reads as 0 and is refused.
    /// </summary>
    private static BoundType TypeAt(LuaInterpreter interpreter, IntPtr L, int index)
    {
        long id = LuaApi.lua_tointegerx(L, index, null);
        // The range is tested before the cast, because a cut-down id could match a real one:
        // 4294967297 would become 1.
        if (id <= 0 || id > int.MaxValue || !interpreter.Bindings.IsValidType((int)id))
        {
            throw new LuaCallException("not a bound type");
        }
        var type = interpreter.Bindings.GetType((int)id);
        // Members may not have been collected yet, so this has to happen before a caller looks
        // into Instances, Statics or the indexers.
        interpreter.Bindings.EnsureBuilt(type);
        return type;
    }

    private static Accessor AccessorAt(LuaInterpreter interpreter, IntPtr L, int index) =>
        AccessorAt(interpreter, LuaApi.lua_tointegerx(L, index, null));

    /// <summary>
    /// Keeps the same range test before the cast as TypeAt, except that 0 is left for
    /// IsValidAccessor to judge.
    /// </summary>
    private static Accessor AccessorAt(LuaInterpreter interpreter, long id)
    {
        if (id < 0 || id > int.MaxValue || !interpreter.Bindings.IsValidAccessor((int)id))
        {
            throw new LuaCallException("not a bound member");
        }
        return interpreter.Bindings.GetAccessor((int)id);
    }

    /// <summary>
    /// Arrays pass as well as List objects, since both implement the non-generic IList. A userdata
    /// holding anything else, or a plain Lua value, is refused.
    /// </summary>
    private static IList ListAt(LuaInterpreter interpreter, IntPtr L)
    {
        if (interpreter.TryGetUserObject(L, 1, out object? value) && value is IList list)
        {
            return list;
        }
        throw new LuaCallException("bad self to a list operation (list expected)");
    }

    /// <summary>
    /// Converts the key at stack index 2 to a 0-based position. With three elements, 0 to 2 are
    /// accepted and 3 gives "list index 3 out of range (0 to 2)"; 2.5 fails too, as it has no
    /// integer form. An empty list refuses every index.
    /// </summary>
    private static int ListPosition(IntPtr L, IList list)
    {
        int ok;
        long position = LuaApi.lua_tointegerx(L, 2, &ok);
        if (ok == 0 || position < 0 || position >= list.Count)
        {
            throw new LuaCallException(
                $"list index {LuaApi.ToManagedString(L, 2)} out of range (0 to {list.Count - 1})");
        }
        // The cast cannot lose anything, because the position was compared with Count as a long.
        return (int)position;
    }

    /// <summary>
    /// Finds the type a new element must be converted to: the array's element type, or else the
    /// argument of the first IList&lt;T&gt; the class implements. A list without one, such as
    /// ArrayList, accepts object.
    /// </summary>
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
