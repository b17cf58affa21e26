/*
 * Passes Engine.Start a ManualClock and four separate subfolders of the caller's root, so the
 * files of two tests stay apart as long as each brings its own root.
 */
using Vantor;

namespace Framework.Tests.Core;

/// <summary>Starts the engine with its folders inside a test's temporary folder.</summary>
internal static class TestEngine
{
    public static void Start(string root, PlatformProfile platform, bool editor) =>
        Engine.Start(new EngineSettings
        {
            Clock = new ManualClock(),
            Platform = platform,
            IsEditor = editor,
            DataPath = root + "/data",
            PersistentDataPath = root + "/persistent",
            StreamingAssetsPath = root + "/streaming",
            TemporaryCachePath = root + "/cache",
        });
}
