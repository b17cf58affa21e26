using Vantor;

namespace Framework.Tests.Core;

/// <summary>Starts the engine with its folders inside a test's temporary folder.</summary>
internal static class TestEngine
{
    public static void Start(string root, PlatformProfile platform, bool editor)
    {
        Application.Platform = platform;
        Application.IsEditor = editor;
        Application.DataPath = root + "/data";
        Application.PersistentDataPath = root + "/persistent";
        Application.TemporaryCachePath = root + "/cache";
    }
}
