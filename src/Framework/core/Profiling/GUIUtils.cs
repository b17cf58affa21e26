using System.Reflection;
using Vantor;

namespace Qrx;

/// <summary>
/// Builds a test panel in the immediate-mode GUI from an object's public methods, chosen by name prefix: "T_"
/// methods run in every GUI event, "TC_" methods get a button, "TT_" methods run from
/// <see cref="CallTestTopFunction"/>. Labels and descriptions come from <see cref="NameAttribute"/> and
/// <see cref="DescAttribute"/>. Call it from a behaviour's GUI pass.
/// </summary>
public static class GUIUtils
{
    public const string Btn_Always_Func_Prefix = "T_";
    public const string Btn_Single_Func_Prefix = "TC_";
    public const string Btn_Customize_Fuc_Prefix = "TT_";

    private const BindingFlags PublicMethods = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static string GetTypeName(Type type) => type.GetCustomAttribute<NameAttribute>()?.name ?? type.FullName ?? type.Name;

    public static string? GetMethodName(MethodInfo method) => method.GetCustomAttribute<NameAttribute>()?.name;

    /// <summary>The description of the first member of that name, or null when there is none or it has none.</summary>
    public static string? GetMemberDesc(Type type, string memberName)
    {
        var members = type.GetMember(memberName);
        return members.Length == 0 ? null : members[0].GetCustomAttribute<DescAttribute>()?.des;
    }

    public static string? GetMemberDesc(MethodInfo method) => method.GetCustomAttribute<DescAttribute>()?.des;

    /// <summary>A layout button; calls <paramref name="action"/> in the GUI event in which it is clicked.</summary>
    public static void Button(string name, Action? action)
    {
        if (GuiLayout.Button(name) && action != null)
        {
            action();
        }
    }

    /// <summary>An empty box of that height across the full width.</summary>
    public static void HLine(float height) => GuiLayout.Box(null, GuiLayout.Height(height), GuiLayout.ExpandWidth(true));

    /// <summary>An empty box of that width down the full height.</summary>
    public static void VLine(float width) => GuiLayout.Box(null, GuiLayout.Width(width), GuiLayout.ExpandHeight(true));

    /// <summary>Runs the object's "T_" methods and draws a button for each "TC_" method, in the type's method order.</summary>
    public static void CallTestFunction(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var method in obj.GetType().GetMethods(PublicMethods))
        {
            if (method.Name.StartsWith(Btn_Always_Func_Prefix, StringComparison.Ordinal))
            {
                Call(obj, method);
            }
            else if (method.Name.StartsWith(Btn_Single_Func_Prefix, StringComparison.Ordinal))
            {
                var target = method;
                Button(ButtonLabel(method), () => Call(obj, target));
            }
        }
    }

    /// <summary>Runs the object's "TT_" methods.</summary>
    public static void CallTestTopFunction(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var method in obj.GetType().GetMethods(PublicMethods))
        {
            if (method.Name.StartsWith(Btn_Customize_Fuc_Prefix, StringComparison.Ordinal))
            {
                Call(obj, method);
            }
        }
    }

    /// <summary>
    /// The same panel as actions, without drawing: for a "T_" method an action that calls the method it is given,
    /// for a "TC_" method one that draws the method's button. Pass each entry's method to its action.
    /// </summary>
    public static Dictionary<MethodInfo, Action<MethodInfo>> GetCallTestFunction(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var actions = new Dictionary<MethodInfo, Action<MethodInfo>>();
        foreach (var method in obj.GetType().GetMethods(PublicMethods))
        {
            if (method.Name.StartsWith(Btn_Always_Func_Prefix, StringComparison.Ordinal))
            {
                actions[method] = given => Call(obj, given);
            }
            else if (method.Name.StartsWith(Btn_Single_Func_Prefix, StringComparison.Ordinal))
            {
                string label = ButtonLabel(method);
                actions[method] = given => Button(label, () => Call(obj, given));
            }
        }

        return actions;
    }

    private static string ButtonLabel(MethodInfo method) => GetMethodName(method) ?? method.Name.Replace(Btn_Single_Func_Prefix, "", StringComparison.Ordinal);

    // A test method that fails is logged; the panel goes on with the others.
    private static void Call(object obj, MethodInfo method)
    {
        try
        {
            method.Invoke(method.IsStatic ? null : obj, null);
        }
        catch (TargetInvocationException exception)
        {
            EngineLog.LogException(exception.InnerException ?? exception);
        }
        catch (TargetParameterCountException)
        {
            EngineLog.LogError("GUIUtils: " + method.Name + " needs arguments; test methods take none.");
        }
    }
}
