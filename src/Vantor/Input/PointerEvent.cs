using System.Numerics;

namespace Vantor;

/// <summary>A press or a release of the pointer's main button, where it happened (screen pixels, origin top-left).</summary>
public readonly record struct PointerEvent(bool Pressed, Vector2 Position);
