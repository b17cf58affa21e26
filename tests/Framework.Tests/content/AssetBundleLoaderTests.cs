/*
 * Exercises the package loader against two content trees that the test tree helper writes: a local
 * one and a packaged one. The constructor writes small text packages and hands the loader its
 * dependency table, so that setup is in place before a test body runs. The loader is reached
 * through a static instance, and reference counts, open packages and pending workers live in it.
 * Table-driven scenarios check the counts. Other tests check tree precedence, object caching,
 * refused names and frame-stepped loads, which advance only when a test calls Update. Many checks
 * read the captured log as well as the results.
 */
using AssetManager;
using Vantor;

namespace Framework.Tests.content;

public sealed class AssetBundleLoaderTests : IDisposable
{
    private readonly ContentTestTree tree = new();

    public AssetBundleLoaderTests()
    {
        // A and C share B; D needs B but has no file; E and F need each other.
        tree.TextPackage(Tree.Local, "p/a.bundle");
        tree.TextPackage(Tree.Packaged, "p/b.bundle");
        tree.TextPackage(Tree.Local, "p/c.bundle");
        // The packaged copy of c holds an object under another name than the local copy does, so a
        // lookup by name tells which of the two files was opened.
        tree.TextPackage(Tree.Packaged, "p/c.bundle", "packaged note");
        tree.TextPackage(Tree.Packaged, "p/e.bundle");
        tree.TextPackage(Tree.Local, "p/f.bundle");
        Loader.Init(ContentTestTree.DependTable(
            ("p/a.bundle", ["p/b.bundle"]),
            ("p/c.bundle", ["p/b.bundle"]),
            ("p/d.bundle", ["p/b.bundle"]),
            ("p/e.bundle", ["p/f.bundle"]),
            ("p/f.bundle", ["p/e.bundle"])));
    }

    private static AssetBundleLoader Loader => AssetBundleLoader.Instance;

    public void Dispose() => tree.Dispose();

    /// <summary>
    /// Loading or unloading a package also moves the count of what it needs. "L a; L c" gives b=2
    /// because both need b. In the cycle, "L e; L f" brings e and f to 2 each, and "U e" then
    /// lowers both to 1. An entry disappears when its count reaches zero, except while InGame is
    /// on: after "G; L d" package b stays listed with b=0.
    /// </summary>
    public static TheoryData<string, string, string> Scenarios() => new()
    {
        // case, steps (L load, U unload, G/g InGame on/off, R release all), counts afterwards
        { "load", "L a", "a=1 b=1" },
        { "load again", "L a; L a", "a=2 b=2" },
        { "dependency shared by two packages", "L a; L c", "a=1 b=2 c=1" },
        { "unload once of two loads", "L a; L a; U a", "a=1 b=1" },
        { "unload to zero unloads the dependency too", "L a; L a; U a; U a", "" },
        { "unload keeps a dependency another package holds", "L a; L c; U a", "b=1 c=1" },
        { "unload more often than loaded", "L a; U a; U a", "" },
        { "unload of a package never loaded", "U a", "" },
        { "InGame keeps counts and packages", "L a; G; U a; U a", "a=1 b=1" },
        { "InGame cleared again", "L a; G; U a; g; U a", "" },
        { "release all", "L a; L c; L a; R", "" },
        { "failed load gives back its dependencies", "L d", "" },
        { "failed load next to a holder of the dependency", "L a; L d", "a=1 b=1" },
        { "failed load while InGame lowers but keeps", "G; L d", "b=0" },
        { "cyclic table loads each package once", "L e", "e=1 f=1" },
        { "cyclic table unloads without end", "L e; L f; U e", "e=1 f=1" },
        { "cyclic table unloads to zero", "L e; U e", "" },
        { "release after InGame", "L a; G; R", "" },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void ReferenceCountsFollowLoadsAndUnloads(string @case, string steps, string counts)
    {
        foreach (string step in steps.Split("; "))
        {
            // A step longer than two characters carries a package letter: "L a" becomes
            // "p/a.bundle". G, g and R stand alone and get an empty name, which their cases do not
            // use.
            string package = step.Length > 2 ? "p/" + step[2..] + ".bundle" : "";
            switch (step[0])
            {
                case 'L':
                    Loader.LoadAssetBundle(package);
                    break;
                case 'U':
                    Loader.UnloadAssetBundle(package, true);
                    break;
                case 'G':
                    ResourceLoader.InGame = true;
                    break;
                case 'g':
                    ResourceLoader.InGame = false;
                    break;
                case 'R':
                    Loader.Release(true);
                    break;
            }
        }

        // Cuts "p/" from the front and the seven characters of ".bundle" from the end, so
        // "p/a.bundle" with count 2 reads "a=2". The ordinal sort makes the text independent of
        // dictionary order, and an empty loader gives the empty string the scenarios use.
        string actual = string.Join(" ", Loader.GetLoadedAssetBundles().Values
            .OrderBy(e => e.AssetsBundleName, StringComparer.Ordinal)
            .Select(e => e.AssetsBundleName[2..^7] + "=" + e.ReferencedCount));
        Assert.True(counts == actual, $"{@case}: expected \"{counts}\", got \"{actual}\"\n{tree.LogText}");
        // Equal counts are not enough: unloading too often or failing to load must also pass
        // without an exception in the log.
        Assert.DoesNotContain(tree.Log.Entries, e => e.Type == EngineLogType.Exception);
    }

    [Fact]
    public void LocalTreeWinsAndPackagedTreeServesTheRest()
    {
        Assert.Equal("p/c.bundle", Loader.LoadAsset<TextAsset>("p/c.bundle", "note")!.Text);
        // The packaged copy does hold this object, so null shows that a local file hides the whole
        // packaged file and the two are not merged.
        Assert.Null(Loader.LoadAsset<TextAsset>("p/c.bundle", "packaged note"));
        Assert.Equal("p/b.bundle", Loader.LoadAsset<TextAsset>("p/b.bundle", "note")!.Text);

        Assert.True(tree.Logged("[GetAB]" + tree.PathOf(Tree.Local, "p/c.bundle")), tree.LogText);
        Assert.True(tree.Logged("[GetAB]" + tree.PathOf(Tree.Packaged, "p/b.bundle")), tree.LogText);
        Assert.True(tree.Logged("[AssetBundleLoader] Load AssetBundle OK : p/b.bundle"));
    }

    [Fact]
    public void UnloadTakesTheObjectsAlongOnlyWhenAsked()
    {
        var kept = Loader.LoadAsset<TextAsset>("p/a.bundle", "note")!;
        Loader.UnloadAssetBundle("p/a.bundle", release: false);
        // The unload before this took the count from 1 to 0 and closed the package, so this load
        // opens it again and yields a second object. That lets the test compare one object per
        // release mode.
        var dropped = Loader.LoadAsset<TextAsset>("p/a.bundle", "note")!;
        Loader.UnloadAssetBundle("p/a.bundle", release: true);

        Assert.True(EngineObject.IsAlive(kept));
        Assert.False(EngineObject.IsAlive(dropped));
        Assert.Empty(Loader.GetLoadedAssetBundles());
        Assert.True(tree.Logged("[AssetBundleLoader] Unload : p/a.bundle"));
    }

    [Fact]
    public void ObjectsAreCachedByNameAndType()
    {
        // Texture and sprite share the name "fish", so a cache keyed by name alone would hand one
        // out for the other. This package is not in the dependency table and loads without
        // dependencies.
        tree.Package(Tree.Local, "p/fish.bundle", w =>
        {
            w.AddTexture("fish", ContentTestTree.Png(4, 4, new Color32(1, 2, 3, 255)));
            w.AddSprite("fish", "fish", new Vantor.Content.ContentRect(0, 0, 2, 2));
            w.AddText("fin", [1]);
        });

        var texture = Loader.LoadAsset<Texture2D>("p/fish.bundle", "fish")!;
        var sprite = Loader.LoadAsset<Sprite>("p/fish.bundle", "fish")!;
        // Asking for the base type matches both objects called "fish"; the texture, added first,
        // is expected.
        var any = Loader.LoadAsset("p/fish.bundle", "fish", typeof(EngineObject))!;
        var all = Loader.LoadAllAsset("p/fish.bundle")!;

        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, any);
        Assert.Equal(["fish:Texture2D", "fish:Sprite", "fin:TextAsset"], all.Select(o => o.Name + ":" + o.GetType().Name));
        Assert.Same(sprite, all[1]);
        // Four calls give four references: a load that finds its object in the cache still counts,
        // and so does loading all objects.
        Assert.Equal(4, Loader.GetAssetBundleLoader("p/fish.bundle")!.ReferencedCount);
    }

    [Fact]
    public void MissingObjectOrPackageGivesNone()
    {
        Assert.Null(Loader.LoadAsset<TextAsset>("p/a.bundle", "nothing"));
        Assert.Null(Loader.LoadAsset<TextAsset>("p/none.bundle", "note"));
        Assert.Null(Loader.LoadAsset<TextAsset>("", "note"));
        Assert.Null(Loader.LoadAllAsset("p/none.bundle"));

        Assert.True(tree.Logged(EngineLogType.Warning, "assetBundleName Can not be Empty"));
        // Package a stays loaded with its dependency b although the object was not found, so a
        // caller that gets null may still hold a reference. The package without a file leaves no
        // entry.
        Assert.Equal(["p/a.bundle", "p/b.bundle"], Loader.GetLoadedAssetBundles().Keys.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("../outside.bundle")]
    [InlineData("/etc/outside.bundle")]
    [InlineData("p/../../outside.bundle")]
    public void PackageNameThatLeavesTheContentRootsIsRefused(string name)
    {
        // The third name starts inside "p" but collapses to the same place as the first, so
        // looking at the first path segment would not be enough to refuse it.
        File.WriteAllText(tree.Root + "/persistent/outside.bundle", "not read");

        Assert.Null(Loader.LoadAssetBundle(name));

        Assert.True(tree.Logged(EngineLogType.Error, "Refused package name"), tree.LogText);
        // The loader logs "[GetAB]" with the path when it opens a package, so its absence shows
        // that the name was refused before that point.
        Assert.False(tree.Logged("[GetAB]"));
    }

    [Fact]
    public void FrameSteppedLoadDeliversOnTheThirdTick()
    {
        var delivered = new List<(int Tick, EngineObject? Asset)>();
        int tick = 0;
        // The callback reads the captured tick variable when it runs. It is still 0 here, so a
        // delivery from inside the call would be recorded as tick 0.
        var result = Loader.LoadAssetAsync<TextAsset>("p/a.bundle", "note", o => delivered.Add((tick, o)));
        var missing = Loader.LoadAssetAsync<TextAsset>("p/none.bundle", "note", o => delivered.Add((tick, o)));

        // Runs one tick past the expected third, so a second delivery of the same load would show
        // up in the count of two.
        for (tick = 1; tick <= 4; tick++)
        {
            Loader.Update();
        }

        Assert.Equal(2, delivered.Count);
        Assert.Equal(3, delivered[0].Tick);
        Assert.Equal("p/a.bundle", ((TextAsset)delivered[0].Asset!).Text);
        Assert.Equal((3, null), delivered[1]);
        Assert.True(result.finish);
        Assert.Same(delivered[0].Asset, result.asset);
        Assert.Equal(1, Loader.GetAssetBundleLoader("p/a.bundle")!.ReferencedCount);
        Assert.True(tree.Logged("LoadAssetWorkerAsync 1: p/a.bundle - note"));
        Assert.Equal(0, Loader.workers.Count);
        Assert.True(missing.finish);
    }

    [Fact]
    public void FrameSteppedLoadWithoutAPackageNameFinishesBeforeItReturns()
    {
        // Starts as a non-null object, so the null seen later proves that the callback ran, and
        // ran before the call returned.
        EngineObject? delivered = new TextAsset("sentinel", []);

        var result = Loader.LoadAssetAsync("", "note", typeof(TextAsset), o => delivered = o);

        Assert.Null(delivered);
        Assert.True(result.finish);
        Assert.Equal("assetBundleName Can not be Empty", result.error);
        Assert.Equal(0, Loader.workers.Count);
    }

    /// <summary>
    /// Delivery comes on the third tick, so 0, 1 and 2 cover every whole number of ticks at which a
    /// load can still be cancelled.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void ReleasedResultNeverDelivers(int ticksBefore)
    {
        bool called = false;
        var result = Loader.LoadAssetAsync<TextAsset>("p/a.bundle", "note", _ => called = true);
        for (int i = 0; i < ticksBefore; i++)
        {
            Loader.Update();
        }

        result.Reset();
        for (int i = 0; i < 4; i++)
        {
            Loader.Update();
        }

        Assert.False(called);
        Assert.Null(result.asset);
        Assert.Equal(0, Loader.workers.Count);
    }

    [Fact]
    public void ReleaseDropsPendingWorkers()
    {
        bool called = false;
        var result = Loader.LoadAssetAsync<TextAsset>("p/a.bundle", "note", _ => called = true);
        Loader.Update();

        Loader.Release(true);
        for (int i = 0; i < 4; i++)
        {
            Loader.Update();
        }

        Assert.False(called);
        // A load dropped by Release is neither delivered nor marked finished, so code that polls
        // finish gets no signal from it.
        Assert.False(result.finish);
        Assert.Empty(Loader.GetLoadedAssetBundles());
    }

    [Fact]
    public void WorkerThatRaisesIsLoggedAndDropped()
    {
        // Queued ahead of the real load, so the load can finish on the third tick only if the
        // failing worker does not stop the others from being stepped.
        Loader.StartWorker(Throwing());
        var result = Loader.LoadAssetAsync<TextAsset>("p/a.bundle", "note", null);

        for (int i = 0; i < 3; i++)
        {
            Loader.Update();
        }

        Assert.True(tree.Logged(EngineLogType.Exception, "worker failed"));
        Assert.True(result.finish);

        static System.Collections.IEnumerator Throwing()
        {
            // An iterator body runs when it is stepped, and this yield puts the exception on the
            // second step, after the worker has already been accepted as running.
            yield return null;
            throw new InvalidOperationException("worker failed");
        }
    }

    [Fact]
    public void ProgressIsZeroForUnloadedPackagesAndSurvivesACycle()
    {
        Assert.Equal(0f, Loader.GetProgress("p/a.bundle"));
        Loader.LoadAssetBundle("p/e.bundle");
        // Both members of the cycle are set to 1, so the combined value must be 1, and the walk
        // from e to f and back to e has to end.
        Loader.GetAssetBundleLoader("p/e.bundle")!.Progress = 1f;
        Loader.GetAssetBundleLoader("p/f.bundle")!.Progress = 1f;

        Assert.Equal(1f, Loader.GetProgress("p/e.bundle"));
    }
}
