/*
 * Calls the update server's Run method in the test process with its own writers, so exit code and
 * messages can be checked without starting a server.
 */
namespace App.Tests;

/// <summary>The update server tool's command line: what a user mistypes is one line and exit code 1.</summary>
public class UpdateServerCommandLineTests
{
    /// <summary>
    /// 70000 and -1 are valid integers and fail the range check, while abc already fails in the
    /// argument parser and gets that parser's wording. All three end with the same hint.
    /// </summary>
    [Theory]
    [InlineData("70000", "UpdateServer: --port must be a port number from 0 to 65535, not 70000 (see --help)")]
    [InlineData("-1", "UpdateServer: --port must be a port number from 0 to 65535, not -1 (see --help)")]
    [InlineData("abc", "UpdateServer: Cannot parse argument 'abc' for option '--port' as expected type 'System.Int32'. (see --help)")]
    public void ABadPortIsOneErrorLine(string port, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The folder to serve exists, so the port is the only mistake.
        int exitCode = Orvane.UpdateServer.Program.Run(["--root", Path.GetTempPath(), "--port", port], output, errors);

        Assert.Equal(1, exitCode);
        Assert.Equal("", output.ToString());
        Assert.Equal([message], errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void AFolderThatDoesNotExistIsOneErrorLine()
    {
        var errors = new StringWriter();
        // A fresh GUID in the name ensures that the folder does not exist.
        string missing = Path.Combine(Path.GetTempPath(), "orvane-missing-" + Guid.NewGuid().ToString("N"));

        int exitCode = Orvane.UpdateServer.Program.Run(["--root", missing], TextWriter.Null, errors);

        Assert.Equal(1, exitCode);
        Assert.Equal("The folder to serve does not exist: " + missing, errors.ToString().Trim());
    }
}
