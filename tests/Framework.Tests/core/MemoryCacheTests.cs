/*
 * Tests MemoryCache, a static store that keeps a separate map for each value type and picks the
 * map from the static type of the argument. Nothing clears the cache between tests, so each test
 * uses its own key names; reusing one could change the results or add replacement warnings.
 */
using Vantor;

namespace Framework.Tests.Core;

public class MemoryCacheTests
{
    /// <summary>
    /// One key may sit in several maps at once. RemoveKey empties one map per call, the int map
    /// before the string map, so HasKey stays true until the second call.
    /// </summary>
    [Fact]
    public void MapsPerTypeAreIndependentAndRemoveKeyTakesTheFirstMapHoldingTheKey()
    {
        const string key = "cache.independent";
        MemoryCache.SetValue(key, 1);
        MemoryCache.SetValue(key, "text");

        Assert.Equal(1, MemoryCache.GetValue(key, 0));
        Assert.Equal("text", MemoryCache.GetValue(key, "default"));

        MemoryCache.RemoveKey(key);
        Assert.Equal(0, MemoryCache.GetValue(key, 0));
        Assert.Equal("text", MemoryCache.GetValue(key, "default"));
        Assert.True(MemoryCache.HasKey(key));

        MemoryCache.RemoveKey(key);
        Assert.Equal("default", MemoryCache.GetValue(key, "default"));
        Assert.False(MemoryCache.HasKey(key));
    }

    [Fact]
    public void HasKeyAndRemoveKeyReachEveryMap()
    {
        MemoryCache.SetValue("cache.only-text", "t");
        MemoryCache.SetValue("cache.only-float", 2.5f);
        // The cast selects the object overload, and with it the object map.
        MemoryCache.SetValue("cache.only-object", (object)new List<int>());

        Assert.True(MemoryCache.HasKey("cache.only-text"));
        Assert.Equal(2.5f, MemoryCache.GetValue("cache.only-float", 0f));

        MemoryCache.RemoveKey("cache.only-float");
        MemoryCache.RemoveKey("cache.only-object");
        Assert.False(MemoryCache.HasKey("cache.only-float"));
        Assert.False(MemoryCache.HasKey("cache.only-object"));
    }

    /// <summary>
    /// A stored null string counts as missing on reading, while a stored null object is returned as
    /// null instead of the default.
    /// </summary>
    [Fact]
    public void StoredNullsReadAsTheDefaultTextButAsANullObject()
    {
        MemoryCache.SetValue("cache.null-text", (string?)null);
        MemoryCache.SetValue("cache.null-object", (object?)null);

        Assert.Equal("fallback", MemoryCache.GetValue("cache.null-text", "fallback"));
        Assert.Null(MemoryCache.GetValue("cache.null-object", (object)"fallback"));
    }

    /// <summary>
    /// Capture starts after the first writes, so only replacements are seen. Three follow but two
    /// warn: replacing the null text with "first" is silent, and replacing "first" with "second" is
    /// not.
    /// </summary>
    [Fact]
    public void ReplacingAValueWarnsWithTheKeyAndOldValue()
    {
        MemoryCache.SetValue("cache.warn-int", 5);
        MemoryCache.SetValue("cache.warn-text", (string?)null);
        using var log = EngineLog.Capture();

        MemoryCache.SetValue("cache.warn-int", 6);
        MemoryCache.SetValue("cache.warn-text", "first");
        MemoryCache.SetValue("cache.warn-text", "second");

        var warnings = log.Entries.Where(e => e.Type == EngineLogType.Warning).Select(e => e.Message).ToList();
        Assert.Equal(
            [
                "[MemoryCache::SetValue.int] key cache.warn-int aleady exists, old value is 5  the value will be reset with new value",
                "[MemoryCache::SetValue.string] key cache.warn-text aleady exists, old value is first  the value will be reset with new value",
            ],
            warnings);
        Assert.Equal(6, MemoryCache.GetValue("cache.warn-int", 0));
        Assert.Equal("second", MemoryCache.GetValue("cache.warn-text", ""));
    }
}
