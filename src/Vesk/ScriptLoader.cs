namespace Vesk;

/// <summary>
/// Supplies the text of a module that a script requires. The loader may replace
/// <paramref name="moduleName"/>; the chunk is then named by the new name in error messages and
/// tracebacks. Returns the chunk's bytes (text, never a compiled chunk), or null when this loader
/// does not have the module.
/// </summary>
public delegate byte[]? ScriptLoader(ref string moduleName);
