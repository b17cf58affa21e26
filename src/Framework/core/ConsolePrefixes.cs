/// <summary>The console prefix of each message type and its colour (input and prompt lines have none).</summary>
internal static class ConsolePrefixes
{
    /// <summary>
    /// The position is the numeric value of LogMessageType, so the entries must keep the enum's
    /// order: value 4 gives "[INFO]: " in green, and an entry inserted above it would shift all
    /// later ones.
    /// </summary>
    private static readonly (string Prefix, ConsoleColor Color)[] s_prefixes =
    [
        ("[NONE]: ", ConsoleColor.Gray),
        ("[STATUS]: ", ConsoleColor.Green),
        ("[SQL]: ", ConsoleColor.Magenta),
        ("[DEBUG]: ", ConsoleColor.Blue),
        ("[INFO]: ", ConsoleColor.Green),
        ("[NOTICE]: ", ConsoleColor.Yellow),
        ("[WARNING]: ", ConsoleColor.Cyan),
        ("[ERROR]: ", ConsoleColor.Red),
        ("[FATAL ERROR]: ", ConsoleColor.Red),
        ("[HACK]: ", ConsoleColor.Red),
        ("[LOAD]: ", ConsoleColor.Red),
    ];

    public static bool TryGet(LogMessageType type, out string prefix, out ConsoleColor color)
    {
        int index = (int)type;
        // An enum variable can hold any int, hence both bounds; with eleven entries, 10 is the
        // last hit, while 11 or -1 gets false.
        if (index >= 0 && index < s_prefixes.Length)
        {
            (prefix, color) = s_prefixes[index];
            return true;
        }
        prefix = string.Empty;
        color = ConsoleColor.Gray;
        return false;
    }
}
