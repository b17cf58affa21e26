using System.Numerics;
using Vantor;
using Vantor.Timeline;

/// <summary>
/// A keyed animation of local position, scale and rotation, kept with the timeline that plays it, with a horizontal
/// mirror (<see cref="Reverse"/>) and an aspect correction of x (<see cref="AdjustWidth"/>).
/// </summary>
public sealed class AdjustAnimationAsset : StoredAsset, IStoreCallbacks
{
    /// <summary>Screen height × 2 / screen width; 1024 until the first position is evaluated.</summary>
    public static float AdjustWidth = 1024f;

    // The value AdjustWidth was worked out as, and the screen size it was worked out for: while it still holds that
    // value, a change of size or orientation works it out again. A value a script set stays.
    private static float s_AdjustedValue = float.NaN;
    private static int s_AdjustedWidth;
    private static int s_AdjustedHeight;

    /// <summary>Stored; nothing reads it.</summary>
    public float Duration;

    /// <summary>Seconds since 1970-01-01 00:00 local time (see <see cref="GetTimestamp"/>).</summary>
    public long CreateTime;

    /// <summary>Mirror horizontally: x of position and of scale change sign.</summary>
    public bool Reverse;

    public AdjustAnimationNodeVec Position = new();

    public AdjustAnimationNodeVec Scale = new();

    public AdjustAnimationNodeQuaternion Rotation = new();

    /// <summary>Seconds from 1970-01-01 00:00 to now, both in the device's local time.</summary>
    public static long GetTimestamp() => (long)(DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local)).TotalSeconds;

    /// <summary>The local date and time <paramref name="timestamp"/> seconds after 1970-01-01 00:00.</summary>
    public static DateTime GetDateTime(long timestamp) => new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local).AddSeconds(timestamp);

    /// <summary>
    /// The position at <paramref name="time"/> with x divided by <see cref="AdjustWidth"/> when
    /// <paramref name="isPosition"/>, else the scale; the sentinel <see cref="AdjustAnimationNodeVec.ErrorVal"/> without keys.
    /// </summary>
    public Vector3 Evaluate(float time, bool isPosition)
    {
        if (!isPosition)
        {
            return Scale is { Datas.Count: > 0 } ? Scale.Evaluate(time) : AdjustAnimationNodeVec.ErrorVal;
        }

        if (Position is not { Datas.Count: > 0 })
        {
            return AdjustAnimationNodeVec.ErrorVal;
        }

        var value = Position.Evaluate(time);
        if (value == AdjustAnimationNodeVec.ErrorVal)
        {
            return value;
        }

        bool screenChanged = AdjustWidth == s_AdjustedValue && (Screen.Width != s_AdjustedWidth || Screen.Height != s_AdjustedHeight);
        if (MathF.Abs(AdjustWidth - 1024f) < 1f || screenChanged)
        {
            s_AdjustedWidth = Screen.Width;
            s_AdjustedHeight = Screen.Height;
            AdjustWidth = Screen.Height * 2f / Screen.Width;
            s_AdjustedValue = AdjustWidth;
        }

        return new Vector3(value.X / AdjustWidth, value.Y, value.Z);
    }

    /// <summary>The rotation at <paramref name="time"/>; the sentinel <see cref="AdjustAnimationNodeQuaternion.ErrorVal"/> without keys.</summary>
    public Quaternion Evaluate(float time) =>
        Rotation is { Datas.Count: > 0 } ? Rotation.Evaluate(time) : AdjustAnimationNodeQuaternion.ErrorVal;

    public void OnBeforeSerialize()
    {
        Position?.OnBeforeSerialize();
        Scale?.OnBeforeSerialize();
        Rotation?.OnBeforeSerialize();
    }

    public void OnAfterDeserialize()
    {
        Position?.OnAfterDeserialize();
        Scale?.OnAfterDeserialize();
        Rotation?.OnAfterDeserialize();
    }
}
