/*
 * Checks the warnings LaunchConfigurationCheck gives before a run about AppConfig arguments that
 * will not work, and that the launcher's own report of the same problem stays off the terminal.
 * Both tests give TerminalLog string writers in place of the console.
 */
using Orvane.App;
using Vantor;

namespace App.Tests;

public class LaunchConfigurationCheckTests
{
    /// <summary>
    /// The expected array is empty where nothing is wrong; {} is e30= in Base64, and an empty
    /// configuration is accepted too. WindowsPlayer drops the last character first, so e30= with a
    /// trailing quote is fine, while a bare e30= is cut to e30 and fails.
    /// </summary>
    [Theory]
    [InlineData(PlatformProfile.Android, new[] { "AppConfig:e30=" }, new string[0])]
    [InlineData(PlatformProfile.Android, new[] { "AppConfig:" }, new string[0])]
    [InlineData(PlatformProfile.WindowsPlayer, new[] { "AppConfig:e30=\"" }, new string[0])]
    [InlineData(PlatformProfile.OtherPlayer, new[] { "AppConfig:e30=" },
        new[] { "Orvane: warning: the OtherPlayer profile reads no launch configuration from its arguments, so the \"AppConfig:\" arguments are ignored (--platform Android or WindowsPlayer reads them)" })]
    [InlineData(PlatformProfile.Android, new[] { "AppConfig:!!!" },
        new[] { "Orvane: warning: the launch configuration 'AppConfig:!!!' is not Base64 text, so it is left empty and the game selection is shown" })]
    [InlineData(PlatformProfile.WindowsPlayer, new[] { "AppConfig:e30=" },
        new[] { "Orvane: warning: the launch configuration 'AppConfig:e30=' is not Base64 text (this profile drops the argument's last character first), so it is left empty and the game selection is shown" })]
    [InlineData(PlatformProfile.Android, new[] { "AppConfig:e30=", "AppConfig:e30=" },
        new[] { "Orvane: warning: only the first \"AppConfig:\" argument is read; the other 1 are ignored" })]
    public void WhatWillNotWorkIsSaidInOneLineBeforeTheRun(PlatformProfile platform, string[] arguments, string[] expected)
    {
        var errors = new StringWriter();
        using (var terminal = new TerminalLog(TerminalLogLevel.Errors, TextWriter.Null, errors))
        {
            LaunchConfigurationCheck.Check(platform, arguments, terminal);
        }

        // Dropping empty lines and carriage returns makes the comparison the same on each
        // platform.
        Assert.Equal(expected, errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r')));
    }

    [Fact]
    public void TheLaunchersOwnReportOfTextThatIsNotBase64GoesToTheLogFileOnly()
    {
        var output = new StringWriter();
        using (var terminal = new TerminalLog(TerminalLogLevel.Errors, output, TextWriter.Null))
        {
            // Check must come before the parser, as in a real launch. TryParse then still returns
            // true with an empty text, and nothing of its report may appear in output.
            LaunchConfigurationCheck.Check(PlatformProfile.Android, ["AppConfig:!!!"], terminal);
            Assert.True(LaunchConfigParser.TryParse("AppConfig:!!!", PlatformProfile.Android, out string text));
            Assert.Equal("", text);
        }

        Assert.Equal("", output.ToString());
    }
}
