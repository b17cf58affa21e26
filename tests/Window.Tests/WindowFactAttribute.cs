using Vantor.Hosting;

namespace Window.Tests;

/// <summary>A test that needs a real window: skipped, with the reason, when the machine has no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DisplayCheck.HasDisplay(out _))
        {
            Skip = "no display: window tests run under a virtual screen (xvfb-run -a dotnet test tests/Window.Tests)";
        }
    }
}
