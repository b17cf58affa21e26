/*
 * Feeds LaunchConfigParser.TryParse a table of arguments and checks three results: whether the
 * argument is accepted, the text it decodes to, and what reaches the engine log. Each row runs in
 * its own instance of the class, so the log captured by the content tree holds that row's entries
 * alone.
 */
using System.Text;
using Framework.Tests.content;
using Vantor;

namespace Framework.Tests.launcher;

/// <summary>The "AppConfig:" argument: Base64 of a UTF-8 JSON text, cut differently on the Windows player.</summary>
public sealed class LaunchConfigParserTests : IDisposable
{
    /// <summary>
    /// The key 名 takes three bytes in UTF-8, so the text has 21 characters but 23 bytes; a decoder
    /// that took each byte for a character would fail here.
    /// </summary>
    private const string Json = "{\"game\":\"quon\",\"名\":1}";
    private static readonly string Base64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(Json));

    private readonly ContentTestTree tree = new();

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// Acceptance depends on the prefix alone: a payload that is missing or cannot be decoded still
    /// counts as accepted and yields an empty text.
    /// </summary>
    public static TheoryData<string, PlatformProfile, string, bool, string> Cases => new()
    {
        // case, platform, argument, accepted, text
        { "not the prefix", PlatformProfile.Android, "--AppConfig:" + Base64, false, "" },
        { "prefix case differs", PlatformProfile.Android, "appconfig:" + Base64, false, "" },
        { "android: between the first and second colon", PlatformProfile.Android, "AppConfig:" + Base64 + ":more:parts", true, Json },
        { "android: nothing after the colon", PlatformProfile.Android, "AppConfig:", true, "" },
        { "android: bad base64 is empty", PlatformProfile.Android, "AppConfig:not*base64", true, "" },
        { "editor profile takes the colon rule", PlatformProfile.Editor, "AppConfig:" + Base64, true, Json },
        { "windows: last character dropped", PlatformProfile.WindowsPlayer, "AppConfig:" + Base64 + "\"", true, Json },
        { "windows: whatever the last character is", PlatformProfile.WindowsPlayer, "AppConfig:" + Base64 + ":", true, Json },
        { "windows: nothing after the prefix", PlatformProfile.WindowsPlayer, "AppConfig:", true, "" },
        { "windows: only the closing character", PlatformProfile.WindowsPlayer, "AppConfig:x", true, "" },
        { "windows: bad base64 is empty", PlatformProfile.WindowsPlayer, "AppConfig:%%%%x", true, "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ArgumentYieldsTheDecodedText(string name, PlatformProfile platform, string argument, bool accepted, string text)
    {
        Assert.True(accepted == LaunchConfigParser.TryParse(argument, platform, out string decoded), name);
        Assert.Equal(text, decoded);
        // This check is chosen by the row's name, so a renamed row silently loses it.
        if (name.Contains("bad base64", StringComparison.Ordinal))
        {
            Assert.Contains(tree.Log.Entries, e => e.Type == EngineLogType.Exception);
        }

        // For the full JSON the expected entry is "jsonStr:(21 characters)", which counts
        // characters and not bytes.
        if (accepted && platform != PlatformProfile.WindowsPlayer)
        {
            // The configuration itself stays out of the log: only its length is told.
            Assert.True(tree.Logged(text.Length == 0 ? "jsonStr:" : $"jsonStr:({text.Length} characters)"), name);
            Assert.DoesNotContain(tree.Log.Entries, e => text.Length > 0 && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }
}
