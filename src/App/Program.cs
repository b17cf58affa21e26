/*
 * Passes the arguments and standard error to AppCommandLine, whose result becomes the exit code.
 */
namespace Orvane.App;

public static class Program
{
    public static int Main(string[] args) => AppCommandLine.Invoke(args, Console.Error);
}
