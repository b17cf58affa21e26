/*
 * Maps an engine message to a delegate for one behaviour type. For hands out the shared instance
 * of a type, and Get answers from two arrays indexed by the message's Id, calling Resolve under a
 * lock on the first request. Resolve searches the type and its bases by reflection and passes the
 * method to one of three generic builders, chosen by the number of arguments. The delegates take
 * the behaviour as a parameter, so one serves all instances of the type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>
/// Which engine messages one behaviour type declares, each as a delegate that calls the method on an instance:
/// found by reflection the first time a message reaches the type, then kept.
/// </summary>
internal sealed class MessageReceivers
{
    /// <summary>
    /// DeclaredOnly fits the walk in Resolve, which visits each base type itself; GetMethods on a
    /// derived type would leave out the private methods of its bases.
    /// </summary>
    private const BindingFlags Flags =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, MessageReceivers> ByType = new();
    /// <summary>
    /// The builders are generic in the declaring type, which is known only at run time, so they are
    /// held as open methods and closed by MakeGenericMethod.
    /// </summary>
    private static readonly MethodInfo BuildPlainMethod =
        typeof(MessageReceivers).GetMethod(nameof(BuildPlain), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BuildWithArgumentMethod =
        typeof(MessageReceivers).GetMethod(nameof(BuildWithArgument), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo BuildWithArgumentsMethod =
        typeof(MessageReceivers).GetMethod(nameof(BuildWithArguments), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly Type _type;
    private Delegate?[] _calls = [];
    /// <summary>
    /// Tells a message not looked up yet from one that was looked up and has no method, since both
    /// have null in _calls.
    /// </summary>
    private bool[] _resolved = [];

    private MessageReceivers(Type type) => _type = type;

    public static MessageReceivers For(Type type) => ByType.GetOrAdd(type, static t => new MessageReceivers(t));

    /// <summary>The delegate calling the type's method for <paramref name="message"/>, or null when it declares none.</summary>
    public Delegate? Get(EngineMessage message)
    {
        int id = message.Id;
        if (id < _resolved.Length && _resolved[id])
        {
            return _calls[id];
        }

        lock (this)
        {
            if (id >= _resolved.Length)
            {
                // Grows to fit the id and at least doubles: id 40 on empty arrays gives 41 slots,
                // then id 41 gives 82.
                int size = Math.Max(id + 1, _resolved.Length * 2);
                Array.Resize(ref _calls, size);
                Array.Resize(ref _resolved, size);
            }

            // A null result is kept too, so a type without the method is searched once.
            _calls[id] = Resolve(message);
            _resolved[id] = true;
            return _calls[id];
        }
    }

    private Delegate? Resolve(EngineMessage message)
    {
        var wanted = message.ParameterType;
        // Goes from the most derived type upwards, so the nearest fitting declaration wins. The
        // walk stops before Behaviour, whose own methods are not receivers.
        for (var type = _type; type is not null && type != typeof(Behaviour); type = type.BaseType)
        {
            foreach (var method in type.GetMethods(Flags))
            {
                // A method that returns a value does not count, even when its name and parameters
                // fit.
                if (method.Name != message.Name || method.IsGenericMethodDefinition || method.IsAbstract
                    || method.ReturnType != typeof(void))
                {
                    continue;
                }

                var parameters = method.GetParameters();
                // A method without parameters fits only a message without arguments.
                if (wanted is null && parameters.Length == 0)
                {
                    return (Delegate)BuildPlainMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, [method])!;
                }

                var second = message.SecondParameterType;
                if (second is not null)
                {
                    if (parameters.Length == 2 && Takes(parameters[0], wanted!) && Takes(parameters[1], second))
                    {
                        return (Delegate)BuildWithArgumentsMethod.MakeGenericMethod(method.DeclaringType!, wanted!, second)
                            .Invoke(null, [method])!;
                    }

                    // An overload with another parameter list is passed over and the search goes
                    // on, through the base types as well.
                    continue;
                }

                // The parameter may be a base of the message's type: a method taking object fits a
                // message that carries a Collider.
                if (wanted is not null && parameters.Length == 1 && !parameters[0].ParameterType.IsByRef
                    && parameters[0].ParameterType.IsAssignableFrom(wanted))
                {
                    return (Delegate)BuildWithArgumentMethod.MakeGenericMethod(method.DeclaringType!, wanted)
                        .Invoke(null, [method])!;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Parameters passed by reference are refused because the Action types pass their arguments by
    /// value.
    /// </summary>
    private static bool Takes(ParameterInfo parameter, Type argument) =>
        !parameter.ParameterType.IsByRef && parameter.ParameterType.IsAssignableFrom(argument);

    private static Action<Behaviour, T1, T2> BuildWithArguments<TTarget, T1, T2>(MethodInfo method)
        where TTarget : Behaviour
    {
        // The typed delegate needs the declaring type as its first parameter, while senders know
        // only Behaviour. The returned lambda bridges the two with a cast, which holds because the
        // instance is of the type that was searched.
        var call = method.CreateDelegate<Action<TTarget, T1, T2>>();
        return (behaviour, first, second) => call((TTarget)behaviour, first, second);
    }

    private static Action<Behaviour> BuildPlain<TTarget>(MethodInfo method) where TTarget : Behaviour
    {
        var call = method.CreateDelegate<Action<TTarget>>();
        return behaviour => call((TTarget)behaviour);
    }

    private static Action<Behaviour, TArgument> BuildWithArgument<TTarget, TArgument>(MethodInfo method)
        where TTarget : Behaviour
    {
        var call = method.CreateDelegate<Action<TTarget, TArgument>>();
        return (behaviour, argument) => call((TTarget)behaviour, argument);
    }
}
