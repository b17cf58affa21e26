/*
 * Generates the glue between the Lua stack and C# members as expression trees. BuildCall,
 * BuildGetter and BuildSetter each make a fresh Context and append statements to one body list in
 * the order they must run: Self checks the object, Read takes values off the stack, the member
 * runs, Push puts results back, and a last constant gives the result count. Context.Build then
 * wraps the body in a lambda and has it compiled or tiered. Nothing reads the Lua stack while a
 * tree is being built; stack indices, defaults and argument sites are baked in as constants.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Vesk;

/// <summary>
/// Builds, once per member, the code that moves arguments from the Lua stack into a call and its results back:
/// interpreted for its first calls (see <see cref="TieredInvoker"/>), then compiled, so that a member called often
/// runs no reflection.
/// </summary>
internal static class InvokerBuilder
{
    /// <summary>
    /// These lookups by bare name find public methods and throw if the name is overloaded, so a
    /// second overload of one of them would break this class's static initialization.
    /// </summary>
    private static readonly MethodInfo TargetMethod = Method(nameof(LuaRead.Target));
    private static readonly MethodInfo SelfErrorMethod = Method(nameof(LuaRead.SelfError));
    private static readonly MethodInfo IsDestroyedMethod = Method(nameof(LuaRead.IsDestroyed));
    private static readonly MethodInfo DestroyedErrorMethod = Method(nameof(LuaRead.DestroyedError));
    private static readonly MethodInfo CheckMaxArgsMethod = Method(nameof(LuaRead.CheckMaxArgs));
    private static readonly MethodInfo IsPresentMethod = Method(nameof(LuaRead.IsPresent));
    private static readonly MethodInfo BooleanMethod = Method(nameof(LuaRead.Boolean));
    private static readonly MethodInfo NumberMethod = Method(nameof(LuaRead.Number));
    private static readonly MethodInfo Int32Method = Method(nameof(LuaRead.Int32));
    private static readonly MethodInfo Int64Method = Method(nameof(LuaRead.Int64));
    private static readonly MethodInfo IntegerMethod = Method(nameof(LuaRead.Integer));
    private static readonly MethodInfo StringMethod = Method(nameof(LuaRead.String));
    private static readonly MethodInfo EnumMethod = Method(nameof(LuaRead.EnumValue));
    private static readonly MethodInfo ValueMethod = Method(nameof(LuaRead.Value));
    private static readonly MethodInfo ParamsMethod = Method(nameof(LuaRead.ParamsArray));
    private static readonly MethodInfo PushBoolean = typeof(LuaPush).GetMethod(nameof(LuaPush.Boolean))!;
    private static readonly MethodInfo PushInteger = typeof(LuaPush).GetMethod(nameof(LuaPush.Integer))!;
    private static readonly MethodInfo PushUInt64 = typeof(LuaPush).GetMethod(nameof(LuaPush.UInt64))!;
    private static readonly MethodInfo PushNumber = typeof(LuaPush).GetMethod(nameof(LuaPush.Number))!;
    private static readonly MethodInfo PushString = typeof(LuaPush).GetMethod(nameof(LuaPush.String))!;
    /// <summary>
    /// PushObject is not public, so the default lookup would give null and the failure would show
    /// only once a tree is built.
    /// </summary>
    private static readonly MethodInfo PushObject = typeof(LuaInterpreter).GetMethod(
        nameof(LuaInterpreter.PushObject), BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The generated code checks the object first, then the argument count, then reads the
    /// arguments, so a bad call fails before the member has run. The install callback is only
    /// passed on to TieredInvoker; for an instance member of a struct it goes unused.
    /// </summary>
    public static Invoker BuildCall(Overload overload, Action<Invoker> install)
    {
        var c = new Context();
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();

        Expression? instance = null;
        if (overload.IsInstance)
        {
            instance = Self(c, overload.DeclaringType, new ArgSite(overload.GroupName, 0, "self", overload.DeclaringType),
                locals, body, overload.Method!);
        }
        // The third argument is the highest stack index the call may fill: with FirstArg 2 and
        // three ArgTypes it is 4. A params overload takes any number of trailing values, so it
        // gets no such limit.
        if (overload.ParamsElement == null)
        {
            body.Add(Expression.Call(CheckMaxArgsMethod, c.L, c.Argc,
                Expression.Constant(overload.FirstArg + overload.ArgTypes.Length - 1),
                Expression.Constant(overload.FirstArg), Expression.Constant(overload.GroupName)));
        }

        var arguments = new List<Expression>();
        var byRefs = new List<ParameterExpression>();
        // Two counters run side by side: index is the stack slot to read, position the 1-based
        // argument number kept in the ArgSite. Out parameters advance neither. For (int a, out int
        // b, int c) with FirstArg 2, a is slot 2 and argument 1, c is slot 3 and argument 2.
        int index = overload.FirstArg;
        int position = 1;
        foreach (var p in overload.Parameters)
        {
            var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // An out parameter takes nothing from Lua: its local starts at the type's default, is
            // passed by reference, and is pushed after the call.
            if (p.ParameterType.IsByRef && p.IsOut)
            {
                var output = Expression.Variable(type, p.Name);
                locals.Add(output);
                byRefs.Add(output);
                arguments.Add(output);
                continue;
            }
            var site = new ArgSite(overload.GroupName, position, p.Name ?? "arg" + position, type);
            Expression value;
            if (Overload.IsParamsArray(p))
            {
                var elementSite = new ArgSite(overload.GroupName, position, p.Name ?? "args", type.GetElementType()!);
                // ParamsArray gets the first slot and argc, so it can gather the remaining values
                // into one array; its site carries the element type rather than the array type.
                value = Expression.Convert(
                    Expression.Call(ParamsMethod, c.Interpreter, c.L, Expression.Constant(index), c.Argc,
                        Expression.Constant(elementSite)), type);
            }
            else
            {
                value = Read(c, type, index, site);
                if (p.IsOptional)
                {
                    // Only the chosen branch runs, so an absent argument is never read. Both
                    // branches must have exactly the parameter's type, which is why DefaultOf
                    // converts its constant.
                    value = Expression.Condition(
                        Expression.Call(IsPresentMethod, c.L, Expression.Constant(index), c.Argc),
                        value, DefaultOf(p, type));
                }
            }
            if (p.ParameterType.IsByRef)
            {
                var reference = Expression.Variable(type, p.Name);
                locals.Add(reference);
                // A ref parameter is both read from Lua and returned to it; an in parameter is
                // only read, since the callee may not change it.
                if (!p.IsIn)
                {
                    byRefs.Add(reference);
                }
                body.Add(Expression.Assign(reference, value));
                arguments.Add(reference);
            }
            else
            {
                // Read into a local first so that arguments are read (and checked) left to right
                // before anything runs.
                var local = Expression.Variable(type, p.Name);
                locals.Add(local);
                body.Add(Expression.Assign(local, value));
                arguments.Add(local);
            }
            index++;
            position++;
        }

        // When Method is neither a method nor a constructor, the result is the declaring type's
        // default value, which for a struct equals a zeroed instance.
        Expression call = overload.Method switch
        {
            MethodInfo m => Expression.Call(m.IsStatic ? null : instance, m, arguments),
            ConstructorInfo ctor => Expression.New(ctor, arguments),
            _ => Expression.Default(overload.DeclaringType),
        };
        var resultType = call.Type;
        if (resultType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(Push(c, call, resultType));
        }
        // By-reference results follow the return value in parameter order. For bool TryGet(string
        // key, out int value) the stack gets the bool and then the int, so ResultCount must be 2;
        // a count that disagrees with the pushes would give Lua the wrong values.
        foreach (var reference in byRefs)
        {
            body.Add(Push(c, reference, reference.Type));
        }
        body.Add(Expression.Constant(overload.ResultCount));
        return c.Build(locals, body, install, changesSelf: overload.IsInstance && overload.DeclaringType.IsValueType);
    }

    /// <summary>
    /// Another kind of member than a property or field throws here, while building, not when the
    /// script reads it. A getter of a struct counts as changing its object too, because a
    /// property's code may write to the struct's fields.
    /// </summary>
    public static Invoker BuildGetter(Accessor accessor, Action<Invoker> install)
    {
        var c = new Context();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var instance = accessor.IsStatic
            ? null
            : Self(c, accessor.Member.DeclaringType!, new ArgSite(accessor.Name, 0, "self", accessor.Member.DeclaringType!),
                locals, body, accessor.Member);
        Expression value = accessor.Member switch
        {
            PropertyInfo p => Expression.Property(instance, p),
            FieldInfo f => Expression.Field(instance, f),
            _ => throw new InvalidOperationException(accessor.Name),
        };
        body.Add(Push(c, value, value.Type));
        body.Add(Expression.Constant(1));
        return c.Build(locals, body, install, changesSelf: instance != null && instance.Type.IsValueType);
    }

    /// <summary>
    /// The object is checked before the value is read, and the value before the member is assigned.
    /// Slot 3 holds for static members as well, where no object is read at all.
    /// </summary>
    public static Invoker BuildSetter(Accessor accessor, Action<Invoker> install)
    {
        var c = new Context();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var instance = accessor.IsStatic
            ? null
            : Self(c, accessor.Member.DeclaringType!, new ArgSite(accessor.Name, 0, "self", accessor.Member.DeclaringType!),
                locals, body, accessor.Member);
        var type = accessor.Member is PropertyInfo p ? p.PropertyType : ((FieldInfo)accessor.Member).FieldType;
        Expression target = accessor.Member is PropertyInfo property
            ? Expression.Property(instance, property)
            : Expression.Field(instance, (FieldInfo)accessor.Member);
        // The value is the third value on the stack: the setter is called as set(object, id, value).
        var value = Read(c, type, 3, new ArgSite(accessor.Name, 1, "value", type));
        // Assigning to a property expression runs its setter. For a struct the target lies inside
        // the unboxed object, so the write lands in the box the script holds.
        body.Add(Expression.Assign(target, value));
        body.Add(Expression.Constant(0));
        return c.Build(locals, body, install, changesSelf: instance != null && instance.Type.IsValueType);
    }

    /// <summary>
    /// The object of an instance member, read into a local with its checks added to <paramref name="body"/>: it is
    /// of the declaring type, and not a destroyed engine object (only <see cref="Vantor.EngineObject.IsDestroyed"/>
    /// itself may still be asked).
    /// </summary>
    private static Expression Self(Context c, Type declaringType, ArgSite site, List<ParameterExpression> locals,
        List<Expression> body, MemberInfo member)
    {
        // The object is fetched once into this local; the checks and the returned expression all
        // refer to it.
        var target = Expression.Variable(typeof(object), "target");
        locals.Add(target);
        body.Add(Expression.Assign(target, Expression.Call(TargetMethod, c.Interpreter, c.L)));
        // TypeIs is false for null, so a missing object ends in the self error as well, and the
        // conversion at the end cannot meet a wrong type.
        body.Add(Expression.IfThen(Expression.Not(Expression.TypeIs(target, declaringType)),
            Expression.Throw(Expression.Call(SelfErrorMethod, c.L, Expression.Constant(site)))));
        // The destroyed check is built in only if the declaring type is a base or interface of
        // EngineObject, or derives from it. A member declared on object needs it, because its
        // target may be an engine object; a struct's member does not pay for it.
        bool mayBeEngineObject = declaringType.IsAssignableFrom(typeof(Vantor.EngineObject)) ||
                                 typeof(Vantor.EngineObject).IsAssignableFrom(declaringType);
        bool asksDestroyed = member.DeclaringType == typeof(Vantor.EngineObject) && member.Name == nameof(Vantor.EngineObject.IsDestroyed);
        if (mayBeEngineObject && !asksDestroyed)
        {
            body.Add(Expression.IfThen(Expression.Call(IsDestroyedMethod, target),
                Expression.Throw(Expression.Call(DestroyedErrorMethod, target, Expression.Constant(site)))));
        }
        // Unbox yields the boxed value itself, so members called on a struct change the script's copy.
        return declaringType.IsValueType ? Expression.Unbox(target, declaringType) : Expression.Convert(target, declaringType);
    }

    private static Expression Read(Context c, Type type, int index, ArgSite site)
    {
        Expression i = Expression.Constant(index);
        Expression s = Expression.Constant(site);
        // Enums must be handled before the switch, because GetTypeCode reports an enum's
        // underlying type: an enum over int would be read as a plain Int32, which cannot be
        // assigned to the enum-typed local.
        if (type.IsEnum)
        {
            return Expression.Convert(
                Expression.Convert(Expression.Call(EnumMethod, c.L, i, s, Expression.Constant(type)), Enum.GetUnderlyingType(type)),
                type);
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return Expression.Call(BooleanMethod, c.L, i, s);
            case TypeCode.Double:
                return Expression.Call(NumberMethod, c.L, i, s);
            case TypeCode.Single:
                return Expression.Convert(Expression.Call(NumberMethod, c.L, i, s), type);
            case TypeCode.Int32:
                return Expression.Call(Int32Method, c.L, i, s);
            case TypeCode.Int64:
                return Expression.Call(Int64Method, c.L, i, s);
            case TypeCode.SByte:
                return Ranged(c, type, i, s, sbyte.MinValue, sbyte.MaxValue);
            case TypeCode.Byte:
                return Ranged(c, type, i, s, byte.MinValue, byte.MaxValue);
            case TypeCode.Int16:
                return Ranged(c, type, i, s, short.MinValue, short.MaxValue);
            case TypeCode.UInt16:
                return Ranged(c, type, i, s, ushort.MinValue, ushort.MaxValue);
            case TypeCode.Char:
                return Ranged(c, type, i, s, char.MinValue, char.MaxValue);
            case TypeCode.UInt32:
                return Ranged(c, type, i, s, uint.MinValue, uint.MaxValue);
            case TypeCode.String:
                return Expression.Call(StringMethod, c.L, i, s);
        }
        // Types without a case, such as ulong, decimal, int?, other structs and classes, arrive as
        // an object from LuaRead.Value, with the wanted type given in the site. For a value type
        // the box must hold exactly that type, or the unboxing throws; a null unboxes to an empty
        // int?.
        Expression value = Expression.Call(ValueMethod, c.Interpreter, c.L, i, s);
        return type.IsValueType ? Expression.Unbox(value, type) : Expression.Convert(value, type);
    }

    /// <summary>
    /// Convert does not check for overflow, so the bounds must be enforced by LuaRead.Integer
    /// beforehand: without them 300 would become the byte 44. The bounds are longs, which hold
    /// uint's maximum of 4294967295 but not ulong's, so ulong cannot be read this way.
    /// </summary>
    private static Expression Ranged(Context c, Type type, Expression index, Expression site, long min, long max) =>
        Expression.Convert(
            Expression.Call(IntegerMethod, c.L, index, site, Expression.Constant(min), Expression.Constant(max)), type);

    /// <summary>
    /// The value expression is placed in the tree exactly once. It may be the member call itself,
    /// so using it twice would run the member twice.
    /// </summary>
    private static Expression Push(Context c, Expression value, Type type)
    {
        // As in Read, this test comes first because GetTypeCode sees through enums; a script gets
        // the underlying number.
        if (type.IsEnum)
        {
            return Expression.Call(PushInteger, c.L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean:
                return Expression.Call(PushBoolean, c.L, value);
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Char:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
                // Each of these types widens to long without loss, and a char goes out as its
                // code, 'A' as 65. Values of ulong may exceed long, hence their separate method.
                return Expression.Call(PushInteger, c.L, Expression.Convert(value, typeof(long)));
            case TypeCode.UInt64:
                return Expression.Call(PushUInt64, c.L, value);
            case TypeCode.Single:
            case TypeCode.Double:
            case TypeCode.Decimal:
                // A float converts exactly, but a decimal is rounded to double precision.
                return Expression.Call(PushNumber, c.L, Expression.Convert(value, typeof(double)));
            case TypeCode.String:
                return Expression.Call(PushString, c.L, value);
        }
        // Everything else is boxed: a struct is pushed as a copy of its own, and an int? without a
        // value becomes null.
        return Expression.Call(c.Interpreter, PushObject, c.L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// Gives the constant used when an optional argument is absent, always typed as the parameter.
    /// The value is taken from metadata once, while building.
    /// </summary>
    private static Expression DefaultOf(ParameterInfo p, Type type)
    {
        object? value = p.HasDefaultValue ? p.DefaultValue : null;
        // A parameter can be optional without stating a value, which reflection shows as DBNull or
        // Type.Missing, and a struct's "= default" shows as null. All of these become the type's
        // default.
        if (value == null || value is DBNull || value == Type.Missing)
        {
            return Expression.Default(type);
        }
        // For int? n = 5 metadata holds a plain int, so the constant is 5 as an int and is then
        // converted to int?. A nullable enum's default may likewise come as a bare number, which
        // ToObject turns into the enum before the conversion.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        if (target.IsEnum)
        {
            value = Enum.ToObject(target, value);
        }
        return Expression.Convert(Expression.Constant(value, value.GetType()), type);
    }

    private static MethodInfo Method(string name) => typeof(LuaRead).GetMethod(name)!;

    /// <summary>
    /// Holds the lambda's three parameters for one invoker. Expression trees match parameters by
    /// object identity, not by name, so the body and the lambda must use the same Context; its
    /// instances cannot be mixed.
    /// </summary>
    private sealed class Context
    {
        public readonly ParameterExpression Interpreter = Expression.Parameter(typeof(LuaInterpreter), "interpreter");
        public readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        public readonly ParameterExpression Argc = Expression.Parameter(typeof(int), "argc");

        /// <summary>
        /// The member's invoker. One that works on a struct's boxed copy in place (its instance members) is compiled at
        /// once: the interpreter would change a copy of the copy.
        /// </summary>
        public Invoker Build(List<ParameterExpression> locals, List<Expression> body, Action<Invoker> install, bool changesSelf)
        {
            // The block's value is its last expression, so the result count must be the final
            // entry in body. The parameter order has to match the Invoker delegate.
            var code = Expression.Lambda<Invoker>(Expression.Block(typeof(int), locals, body), Interpreter, L, Argc);
            return changesSelf ? code.Compile() : TieredInvoker.Create(code, install);
        }
    }
}
