using Vantor;

namespace UnusedInVesk;

/// <summary>The path preview tools work only under the editor platform profile; elsewhere they say so once and do nothing.</summary>
internal static class EditorOnly
{
    public static bool Check(Behaviour tool)
    {
        if (Application.IsEditor)
        {
            return true;
        }

        EngineLog.LogWarning(tool.GetType().Name + " works only under the editor platform profile; it is switched off");
        tool.Enabled = false;
        return false;
    }
}
