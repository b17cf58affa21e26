/*
 * Turns a delegate type and a LuaDelegateTarget into a delegate in two steps: Build inspects the
 * type's Invoke signature and yields a factory, and Create applies that factory to each target.
 * The factories are cached statically by delegate type, so they must hold nothing that belongs to
 * one target or interpreter. A signature that cannot be served also gets a cached factory, one
 * that throws when applied.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Vesk;

/// <summary>
/// Makes a delegate of any delegate type call a Lua function. Up to four parameters the delegate
/// is bound straight to a typed method of <see cref="LuaDelegateTarget"/>; beyond that a small
/// compiled adapter boxes the arguments. The way to build each delegate type is found once.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaDelegateTarget, Delegate>> Factories = new();
    private static readonly MethodInfo InvokeBoxed = typeof(LuaDelegateTarget).GetMethod(nameof(LuaDelegateTarget.InvokeBoxed))!;

    public static Delegate Create(Type delegateType, LuaDelegateTarget target) =>
        Factories.GetOrAdd(delegateType, Build)(target);

    private static Func<LuaDelegateTarget, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters();
        var result = invoke.ReturnType;
        foreach (var p in parameters)
        {
            if (p.ParameterType.IsByRef || p.ParameterType.IsPointer || p.ParameterType.IsByRefLike)
            {
                string name = LuaBindings.FriendlyName(delegateType);
                return _ => throw new LuaCallException(
                    $"a Lua function cannot stand for {name}: it has by-reference or pointer parameters");
            }
        }

        if (parameters.Length <= 4)
        {
            // Func<int, string> has one parameter and a result, so it gives "Func1", closed over
            // int and string. The name is built as text, so the target's methods must keep this
            // pattern.
            string methodName = (result == typeof(void) ? "Action" : "Func") + parameters.Length.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var method = typeof(LuaDelegateTarget).GetMethod(methodName)!;
            var typeArguments = new List<Type>();
            foreach (var p in parameters)
            {
                typeArguments.Add(p.ParameterType);
            }
            if (result != typeof(void))
            {
                typeArguments.Add(result);
            }
            // A plain Action gives "Action0" with nothing to close over, and MakeGenericMethod
            // would throw on a method that is not generic.
            var closed = typeArguments.Count == 0 ? method : method.MakeGenericMethod([.. typeArguments]);
            return target => Delegate.CreateDelegate(delegateType, target, closed);
        }

        var targetParameter = Expression.Parameter(typeof(LuaDelegateTarget), "target");
        var arguments = new List<ParameterExpression>();
        foreach (var p in parameters)
        {
            arguments.Add(Expression.Parameter(p.ParameterType, p.Name));
        }
        Expression call = Expression.Call(targetParameter, InvokeBoxed,
            Expression.NewArrayInit(typeof(object), arguments.ConvertAll(a => (Expression)Expression.Convert(a, typeof(object)))),
            Expression.Constant(result, typeof(Type)));
        // InvokeBoxed's result is dropped for void, cast for a reference type, and unboxed for a
        // value type, which needs a box of exactly that type.
        Expression body = result == typeof(void)
            ? Expression.Block(typeof(void), call)
            : result.IsValueType ? Expression.Unbox(call, result) : Expression.Convert(call, result);
        // The inner lambda captures the target parameter, so the outer one is compiled once per
        // delegate type and each run only makes a new closure.
        var inner = Expression.Lambda(delegateType, body, arguments);
        return Expression.Lambda<Func<LuaDelegateTarget, Delegate>>(
            Expression.Convert(inner, typeof(Delegate)), targetParameter).Compile();
    }
}
