using System.Text;

namespace Vesk;

/// <summary>
/// The overloads one name stands for on one bound type. With a single overload the arguments go
/// straight to its compiled invoker, which checks them as it reads; with several, the overload
/// whose parameters fit the Lua arguments best is chosen per call.
/// </summary>
internal sealed class MethodGroup(int id, string name, Overload[] overloads, bool isInstance) : BoundMember
{
    public int Id { get; } = id;

    /// <summary>"Type.Method", for messages.</summary>
    public string Name { get; } = name;

    public Overload[] Overloads { get; } = overloads;

    public bool IsInstance { get; } = isInstance;

    public int Invoke(LuaInterpreter interpreter, IntPtr L)
    {
        int argc = LuaApi.lua_gettop(L);
        var overloads = Overloads;
        var chosen = overloads.Length == 1 ? overloads[0] : Select(interpreter, L, argc);
        return chosen.Invoker(interpreter, L, argc);
    }

    private Overload Select(LuaInterpreter interpreter, IntPtr L, int argc)
    {
        if (IsInstance && LuaRead.Score(interpreter, L, 1, Overloads[0].DeclaringType) == 0)
        {
            // Report the usual mistake (obj.Method() for obj:Method()) as such, not as a mismatch.
            throw new ArgSite(Name, 0, "self", Overloads[0].DeclaringType).Error(L, 1);
        }
        Overload? best = null;
        int bestScore = -1;
        foreach (var o in Overloads)
        {
            int given = argc - o.FirstArg + 1;
            if (given < o.MinArgs || given > o.MaxArgs)
            {
                continue;
            }
            int score = o.IsInstance ? LuaRead.Score(interpreter, L, 1, o.DeclaringType) : 1;
            for (int i = 0; score > 0 && i < given; i++)
            {
                var t = i < o.ArgTypes.Length ? o.ArgTypes[i] : o.ParamsElement!;
                int s = LuaRead.Score(interpreter, L, o.FirstArg + i, t);
                score = s == 0 ? 0 : score + s;
            }
            if (score > bestScore && score > 0)
            {
                best = o;
                bestScore = score;
            }
        }
        return best ?? throw new LuaCallException(NoMatchMessage(L, argc));
    }

    private string NoMatchMessage(IntPtr L, int argc)
    {
        var text = new StringBuilder();
        text.Append("no overload of '").Append(Name).Append("' takes (");
        for (int i = IsInstance ? 2 : 1; i <= argc; i++)
        {
            if (i > (IsInstance ? 2 : 1))
            {
                text.Append(", ");
            }
            text.Append(LuaApi.TypeName(LuaApi.lua_type(L, i)));
        }
        text.Append("); candidates: ");
        for (int i = 0; i < Overloads.Length; i++)
        {
            text.Append(i == 0 ? "" : ", ").Append(Overloads[i].Signature);
        }
        return text.ToString();
    }
}
