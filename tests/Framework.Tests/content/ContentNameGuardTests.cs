/*
 * Checks that joining a content name to a root folder gives the plain path, or null and one logged
 * error quoting the name when it is refused.
 */
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.content;

public class ContentNameGuardTests
{
    /// <summary>
    /// Two adjacent dots are refused anywhere, even in "a..b", while single dots as in
    /// "fish.v2.bundle" pass.
    /// </summary>
    [Theory]
    [InlineData("quon", true)]
    [InlineData("quon/ui/panel.bundle", true)]
    [InlineData("common_by_kvb/fish.v2.bundle", true)]
    [InlineData("/etc/passwd", false)]
    [InlineData("\\\\server\\share", false)]
    [InlineData("C:/content/quon", false)]
    [InlineData("../quon", false)]
    [InlineData("quon/../../secret", false)]
    [InlineData("quon\\..\\x", false)]
    [InlineData("a..b", false)]
    public void RootedNamesAndNamesWithTwoDotsAreRefused(string name, bool safe)
    {
        using var log = EngineLog.Capture();

        string? joined = ContentNameGuard.Join("/data/src", name, "package");

        Assert.Equal(safe ? "/data/src/" + name : null, joined);
        Assert.Equal(safe ? 0 : 1, log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains(name)));
    }
}
