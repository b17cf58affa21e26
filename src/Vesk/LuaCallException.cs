namespace Vesk;

/// <summary>
/// An error to hand to the calling script as it stands: bad arguments, an unknown member, a module
/// that failed to load. Its message is the whole Lua error text.
/// </summary>
internal sealed class LuaCallException(string message) : Exception(message)
{
}
