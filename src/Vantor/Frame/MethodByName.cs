/*
 * Calls methods by name on arbitrary objects through reflection. Candidates collects the
 * non-generic methods of a name, most derived type first, and caches them per type and name.
 * CreateCall, Invoke and InvokeAnimationEvent each pick from that array by their own parameter
 * rules: no parameter, a given argument, or a value taken from an animation event. Invoke and
 * InvokeAnimationEvent log an exception thrown by the called method and still report that a method
 * was found.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>Finds instance methods by name for send-message and delayed calls; lookups are cached per type.</summary>
internal static class MethodByName
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Names that were not found are cached as empty arrays, so a repeated miss costs no new
    /// search. The arrays are shared between callers and must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo[]> Cache = new();

    /// <summary>A delegate calling the parameterless, void or value-returning method <paramref name="name"/>, or null.</summary>
    public static Action? CreateCall(object target, string name)
    {
        foreach (var method in Candidates(target.GetType(), name))
        {
            if (method.GetParameters().Length == 0)
            {
                // An Action can bind directly only to a void method. Another return type goes
                // through reflection on each call, and the result is discarded.
                if (method.ReturnType == typeof(void))
                {
                    return method.CreateDelegate<Action>(target);
                }

                return () => method.Invoke(target, null);
            }
        }

        return null;
    }

    /// <summary>Calls <paramref name="name"/> on <paramref name="target"/> when it has a fitting method; says whether it had one.</summary>
    public static bool Invoke(object target, string name, object? argument)
    {
        MethodInfo? chosen = null;
        bool withArgument = false;
        foreach (var method in Candidates(target.GetType(), name))
        {
            var parameters = method.GetParameters();
            // A method that takes the argument wins over one without parameters, whatever their
            // order. For the argument 5 and the overloads M() and M(int), M(int) is called.
            if (parameters.Length == 1 && Accepts(parameters[0].ParameterType, argument))
            {
                chosen = method;
                withArgument = true;
                break;
            }

            // Kept as a fallback while the search goes on; if it is used, the argument is dropped.
            if (parameters.Length == 0 && chosen is null)
            {
                chosen = method;
            }
        }

        if (chosen is null)
        {
            return false;
        }

        try
        {
            chosen.Invoke(target, withArgument ? [argument] : null);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            EngineLog.LogException(exception.InnerException);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }

        return true;
    }

    /// <summary>
    /// Calls the method named by the event on <paramref name="target"/>: without an argument, or with the event or the
    /// parameter that its one parameter takes (text, float, integer or engine object). Says whether it had one.
    /// </summary>
    public static bool InvokeAnimationEvent(object target, AnimationEvent animationEvent)
    {
        // The first fitting method in candidate order is called, with no preference for one that
        // takes a parameter, so a derived type's method comes before those of its bases.
        foreach (var method in Candidates(target.GetType(), animationEvent.FunctionName))
        {
            var parameters = method.GetParameters();
            object?[]? arguments;
            if (parameters.Length == 0)
            {
                arguments = null;
            }
            else if (parameters.Length == 1 && EventArgument(parameters[0].ParameterType, animationEvent, out object? argument))
            {
                arguments = [argument];
            }
            else
            {
                // An overload that the event cannot fill is skipped, and a later candidate may
                // still fit.
                continue;
            }

            try
            {
                method.Invoke(target, arguments);
            }
            catch (TargetInvocationException exception) when (exception.InnerException is not null)
            {
                EngineLog.LogException(exception.InnerException);
            }

            return true;
        }

        return false;
    }

    private static bool EventArgument(Type type, AnimationEvent animationEvent, out object? argument)
    {
        var reference = animationEvent.ObjectReferenceParameter;
        // Tested first, so a parameter of type object receives the whole event and not one of its
        // values.
        if (type.IsAssignableFrom(typeof(AnimationEvent)))
        {
            argument = animationEvent;
        }
        else if (type == typeof(string))
        {
            argument = animationEvent.StringParameter;
        }
        else if (type == typeof(float))
        {
            argument = animationEvent.FloatParameter;
        }
        else if (type == typeof(int))
        {
            argument = animationEvent.IntParameter;
        }
        else if (typeof(EngineObject).IsAssignableFrom(type) && (reference is null || type.IsInstanceOfType(reference)))
        {
            argument = reference;
        }
        else
        {
            argument = null;
            return false;
        }

        return true;
    }

    private static MethodInfo[] Candidates(Type type, string name) =>
        Cache.GetOrAdd((type, name), static key =>
        {
            var found = new List<MethodInfo>();
            for (var current = key.Type; current is not null && current != typeof(object); current = current.BaseType)
            {
                // Each level is read on its own because private methods of base types are not
                // returned for a derived type.
                foreach (var method in current.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // An override and the method it overrides share a base definition, so a
                    // virtual method is listed once, in its most derived form. A method hidden by
                    // a new one has its own definition and stays in the list, after the one that
                    // hides it.
                    if (method.Name == key.Name && !method.IsGenericMethodDefinition && !found.Exists(m =>
                            m.GetBaseDefinition() == method.GetBaseDefinition()))
                    {
                        found.Add(method);
                    }
                }
            }

            return found.ToArray();
        });

    /// <summary>
    /// Null fits reference types and nullable value types, so it fits int? but not int. Other
    /// arguments need a matching run-time type without numeric conversion: a boxed int does not fit
    /// a float parameter.
    /// </summary>
    private static bool Accepts(Type parameterType, object? argument) =>
        argument is null ? !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null
            : parameterType.IsInstanceOfType(argument);
}
