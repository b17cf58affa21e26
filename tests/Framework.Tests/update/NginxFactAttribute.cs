namespace Framework.Tests.Update;

/// <summary>A fact that needs Debian's nginx; skipped with a message where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable == null)
        {
            Skip = "nginx is not installed on this machine (scripts/setup.sh installs Debian's nginx when it can): "
                   + "the test that serves an update folder with an ordinary web server needs it.";
        }
    }
}
