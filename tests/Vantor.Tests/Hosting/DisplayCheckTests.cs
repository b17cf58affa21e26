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
    public void A_window_needs_a_display_server_where_the_platform_has_one(string? display, string? wayland, bool needsServer, bool expected)
    {
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        bool found = DisplayCheck.HasDisplay(name => environment.GetValueOrDefault(name), needsServer, out string problem);

        Assert.Equal(expected, found);
        Assert.Equal(expected ? "" : DisplayCheck.NoDisplayMessage, problem);
        Assert.DoesNotContain('\n', problem);
    }
}
