/*
 * Checks that QString's reused builders never leak text between calls, whether through returned
 * strings or the shared builder.
 */
namespace Framework.Tests.Core;

public class QStringTests
{
    [Fact]
    public void ConsecutiveCallsReturnIndependentTexts()
    {
        string first = QString.Concat("a", "b");
        string second = QString.Concat("x", "y", "z");
        string third = QString.Format("{0}-{1:0.0}", 7, 1.5);

        Assert.Equal("ab", first);
        Assert.Equal("xyz", second);
        Assert.Equal("7-1.5", third);
    }

    /// <summary>
    /// Fetching the shared builder again returns the same object emptied, so text must be taken out
    /// before the next fetch.
    /// </summary>
    [Fact]
    public void SharedBuilderIsHandedOutEmptyWhateverTheOtherBuilderHolds()
    {
        var shared = QString.GetShareStringBuilder();
        shared.Append("left over");
        _ = QString.Concat("fills", "the other builder");

        var again = QString.GetShareStringBuilder();

        Assert.Same(shared, again);
        Assert.Equal(0, again.Length);
        Assert.Equal("ab", QString.Concat("a", "b"));
    }
}
