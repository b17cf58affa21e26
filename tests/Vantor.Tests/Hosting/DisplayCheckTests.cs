using Vantor.Hosting;

namespace Vantor.Tests.Hosting;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", "  ", true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(null, "wayland-0", true, true)]
    [InlineData(null, null, false, true)]
    public void AWindowNeedsADisplayServerWhereThePlatformHasOne(string? display, string? wayland, bool needsServer, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        bool found = DisplayCheck.HasDisplay(name => environment.GetValueOrDefault(name), needsServer, out string problem);

        Assert.Equal(expected, found);
        Assert.Equal(expected ? "" : DisplayCheck.NoDisplayMessage, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData(":99", true, "", 99)]
    [InlineData(":0.1", true, "", 0)]
    [InlineData("unix:3", true, "unix", 3)]
    [InlineData("localhost:10.0", true, "localhost", 10)]
    [InlineData("/tmp/launch-x/org.display:0", false, "", 0)]
    [InlineData("99", false, "", 0)]
    [InlineData(":abc", false, "", 0)]
    [InlineData(":-1", false, "", 0)]
    public void DisplayNamesAreSplitIntoHostAndNumber(string display, bool parsed, string host, int number)
    {
        Assert.Equal(parsed, DisplayCheck.TryParseDisplay(display, out string foundHost, out int foundNumber));
        if (parsed)
        {
            Assert.Equal((host, number), (foundHost, foundNumber));
        }
    }
}
