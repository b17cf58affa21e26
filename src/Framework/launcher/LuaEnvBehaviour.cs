using Vantor;

/// <summary>A scene component that runs the game interpreter's housekeeping tick about once per second of game time.</summary>
public class LuaEnvBehaviour : Behaviour
{
    public const float GCInterval = 1f;

    /// <summary>Game time of the last tick.</summary>
    public static float lastGCTime;

    protected override void Update()
    {
        float now = (float)Time.ScaledTime;
        if (now - lastGCTime > GCInterval && LuaEnvUtil.LuaEnv is { } interpreter)
        {
            interpreter.Tick();
            lastGCTime = now;
        }
    }
}
