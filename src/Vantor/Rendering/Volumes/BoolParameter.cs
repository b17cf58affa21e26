namespace Vantor.Rendering;

/// <summary>A true-or-false volume parameter; a blend takes the target's value once its share is above 0.</summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);
