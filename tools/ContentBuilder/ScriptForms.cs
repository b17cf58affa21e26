namespace Orvane.ContentBuilder;

/// <summary>Which files a build writes for the Lua scripts of the source tree.</summary>
[Flags]
public enum ScriptForms
{
    /// <summary>One script pack "config.bytes" per module folder.</summary>
    Pack = 1,

    /// <summary>One chunk file ".luac.bytes" per script.</summary>
    Chunks = 2,

    Both = Pack | Chunks,
}
