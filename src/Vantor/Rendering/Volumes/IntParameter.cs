namespace Vantor.Rendering;

/// <summary>A whole-number volume parameter; a blend takes the target's value once its share is above 0.</summary>
public class IntParameter(int value, bool overrideState = false) : VolumeParameter<int>(value, overrideState);
