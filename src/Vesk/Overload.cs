using System.Reflection;

namespace Vesk;

/// <summary>One callable signature of a method group: a method, a constructor, or a value type's default.</summary>
internal sealed class Overload
{
    private Invoker? _invoker;

    public Overload(string groupName, MethodBase? method, Type declaringType)
    {
        GroupName = groupName;
        Method = method;
        DeclaringType = declaringType;
        Parameters = method?.GetParameters() ?? [];
        IsInstance = method is MethodInfo { IsStatic: false };
        FirstArg = IsInstance ? 2 : 1;

        var argTypes = new List<Type>();
        int required = 0;
        int results = method is MethodInfo m && m.ReturnType != typeof(void) || method is ConstructorInfo || method == null ? 1 : 0;
        foreach (var p in Parameters)
        {
            var t = p.ParameterType;
            if (t.IsByRef)
            {
                if (p.IsOut)
                {
                    results++;
                    continue;
                }
                if (!p.IsIn)
                {
                    results++;
                }
                t = t.GetElementType()!;
            }
            if (IsParamsArray(p))
            {
                ParamsElement = t.GetElementType();
                continue;
            }
            argTypes.Add(t);
            if (!p.IsOptional)
            {
                required = argTypes.Count;
            }
        }
        ArgTypes = [.. argTypes];
        MinArgs = required;
        MaxArgs = ParamsElement != null ? int.MaxValue : ArgTypes.Length;
        ResultCount = results;
        Signature = BuildSignature();
    }

    /// <summary>"Type.Method", for messages.</summary>
    public string GroupName { get; }

    /// <summary>Null for the implicit default constructor of a value type.</summary>
    public MethodBase? Method { get; }

    public Type DeclaringType { get; }

    public ParameterInfo[] Parameters { get; }

    public bool IsInstance { get; }

    /// <summary>Stack index of the first argument: 2 after the object of an instance call, else 1.</summary>
    public int FirstArg { get; }

    /// <summary>Types of the parameters that take a Lua argument, in order (out parameters take none).</summary>
    public Type[] ArgTypes { get; }

    /// <summary>Element type of a trailing params array, which takes every further argument.</summary>
    public Type? ParamsElement { get; }

    public int MinArgs { get; }

    public int MaxArgs { get; }

    /// <summary>Return value (when not void) plus one result per out or ref parameter (in parameters give none).</summary>
    public int ResultCount { get; }

    public string Signature { get; }

    public Invoker Invoker => _invoker ??= InvokerBuilder.BuildCall(this, compiled => _invoker = compiled);

    public static bool IsParamsArray(ParameterInfo p) =>
        p.ParameterType.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false);

    private string BuildSignature()
    {
        string name = Method is ConstructorInfo || Method == null ? DeclaringType.Name : Method.Name;
        var parts = new List<string>();
        foreach (var p in Parameters)
        {
            var t = p.ParameterType;
            string prefix = t.IsByRef ? (p.IsOut ? "out " : p.IsIn ? "in " : "ref ") : IsParamsArray(p) ? "params " : "";
            parts.Add(prefix + LuaBindings.FriendlyName(t.IsByRef ? t.GetElementType()! : t));
        }
        return name + "(" + string.Join(", ", parts) + ")";
    }
}
