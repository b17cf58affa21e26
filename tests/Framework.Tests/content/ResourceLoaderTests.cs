/*
 * Tests the game-phase ResourceLoader: its tables, reference counts, delayed loads, sprite sheets
 * and image files. The constructor writes two packages, a map from content paths to assets and a
 * dependency table; Init reads the tables and creates the loader, and content-path loads need it
 * first. Each load takes a reference on the package and on what that depends on, and unloads must
 * give back the same. Delayed loads move on only when ResourceLoader.Update runs, so tests call it
 * by hand or through PerFrameWork. LoadAssetEvent records the names asked for.
 */
using AssetManager;
using Vantor;
using Vantor.Content;

namespace Framework.Tests.content;

public sealed class ResourceLoaderTests : IDisposable
{
    private const string Ui = "quon/res/ui.bundle";
    private const string Common = "quon/res/common.bundle";

    private readonly ContentTestTree tree = new();
    /// <summary>
    /// Holds the names from LoadAssetEvent in the order and letter case in which they were asked
    /// for.
    /// </summary>
    private readonly List<string> reported = [];

    public ResourceLoaderTests()
    {
        tree.Package(Tree.Packaged, Ui, w =>
        {
            // The texture is 8 by 4 and its sprites "fish" and "fin" each cover one half. The
            // sprite "fish" shares its name with the texture, so loads must choose by type.
            w.AddTexture("fish", ContentTestTree.Png(8, 4, new Color32(200, 10, 10, 255)));
            w.AddSprite("fish", "fish", new ContentRect(0, 0, 4, 4));
            w.AddSprite("fin", "fish", new ContentRect(4, 0, 4, 4));
            w.AddText("note", "ui"u8.ToArray());
        });
        tree.TextPackage(Tree.Local, Common);
        // Two paths lead to the asset "fish" and differ only in the type a caller asks for. The
        // "atlas" path names no asset of that name in the package; sheet loading takes the
        // package's sprites instead.
        tree.Map(Tree.Packaged, ContentTestTree.Game,
            ("quon/res/ui/Fish.png", "fish", Ui),
            ("quon/res/ui/fish_sprite", "fish", Ui),
            ("quon/res/ui/atlas", "atlas", Ui),
            ("quon/res/note.txt", "note", Common));
        // Ui depends on Common, so each load from Ui also counts one on Common. Many totals below
        // rest on this.
        tree.Depend(Tree.Packaged, ContentTestTree.Game, (Ui, [Common]), (Common, []));
        ResourceLoader.LoadAssetEvent += reported.Add;
    }

    public void Dispose()
    {
        // The event is static and would keep this instance's list subscribed in later tests.
        // Removal works because two delegates for the same method on the same list are equal.
        ResourceLoader.LoadAssetEvent -= reported.Add;
        tree.Dispose();
    }

    /// <summary>
    /// A package that is not loaded counts as 0, so a test can't tell "released" from "never
    /// loaded" by this number alone.
    /// </summary>
    private static int Count(string package) => AssetBundleLoader.Instance.GetAssetBundleLoader(package)?.ReferencedCount ?? 0;

    [Fact]
    public void InitReadsTheGamesTablesAndObjectsLoadByContentPath()
    {
        Assert.True(ResourceLoader.Init());

        // The path differs in case from the map entry "quon/res/ui/Fish.png", so this load shows
        // that lookup ignores case.
        var texture = ResourceLoader.LoadObj<Texture2D>("QUON/res/ui/fish.png")!;
        var sprite = ResourceLoader.LoadObj<Sprite>("quon/res/ui/fish_sprite")!;
        var any = ResourceLoader.LoadObj("quon/res/ui/Fish.png")!;

        Assert.Equal(8, texture.Width);
        Assert.Same(texture, sprite.Texture);
        Assert.Same(texture, any);
        Assert.IsType<AssetLoader_Runtime>(ResourceLoader.AssetLoader);
        Assert.Same(ResourceLoader.ResDepend, AssetBundleLoader.Instance.ResDepend);
        // The three loads each took one reference on Ui and, through the dependency table, one on
        // Common.
        Assert.Equal((3, 3), (Count(Ui), Count(Common)));
        Assert.Equal(["QUON/res/ui/fish.png", "quon/res/ui/fish_sprite", "quon/res/ui/Fish.png"], reported);
        Assert.True(tree.Logged("AssetBundleMap:" + tree.PathOf(Tree.Packaged, "quon/assetbundle_map.bytes")), tree.LogText);
    }

    [Fact]
    public void RequestCountersShareLowerCasedPathsAndGiveBackWhatTheyTook()
    {
        ResourceLoader.Init();
        ResourceLoader.LoadObj("quon/res/note.txt");
        ResourceLoader.LoadObj("QUON/RES/NOTE.TXT");
        ResourceLoader.LoadObj("quon/res/ui/fish.png");
        // The two spellings share one counter, kept under the lower-cased path.
        var counter = ResourceLoader.AssetLoader!.AllAssets["quon/res/note.txt"];
        Assert.Equal(2, counter.counter);

        ResourceLoader.UnloadObj("quon/res/note.txt");
        // Common stood at 3, two from the note and one through the fish texture in Ui. One unload
        // takes it to 2 and leaves Ui at 1.
        Assert.Equal((1, 2), (Count(Ui), Count(Common)));
        ResourceLoader.UnloadAll();

        Assert.Empty(AssetBundleLoader.Instance.GetLoadedAssetBundles());
        Assert.Empty(ResourceLoader.AssetLoader.AllAssets);
        // With the counter already gone, a further unload only logs a warning.
        ResourceLoader.UnloadObj("quon/res/note.txt");
        Assert.True(tree.Logged(EngineLogType.Warning, "asset 未缓存?!quon/res/note.txt"));
    }

    [Fact]
    public void PathWithoutAMapEntryOrWithAMissingPackage()
    {
        // The map names a package that is never written, so the path resolves but its load fails.
        tree.Map(Tree.Local, ContentTestTree.Game, ("quon/gone.txt", "gone", "quon/gone.bundle"));
        tree.Depend(Tree.Local, ContentTestTree.Game);
        ResourceLoader.Init();
        // Starts as a real object, so the null checked below can only come from the callback. No
        // Update runs in between: an unmapped path is answered within the call itself.
        EngineObject? delivered = new TextAsset("sentinel", []);

        Assert.Null(ResourceLoader.LoadObj("quon/none.txt"));
        ResourceLoader.LoadObjAsync("quon/none.txt", o => delivered = o);
        Assert.Null(ResourceLoader.LoadObj("quon/gone.txt"));
        // A failed load is counted like a good one, so the caller still has to unload it.
        Assert.Equal(1, ResourceLoader.AssetLoader!.AllAssets["quon/gone.txt"].counter);
        ResourceLoader.UnloadObj("quon/gone.txt");

        Assert.Null(delivered);
        Assert.True(tree.Logged(EngineLogType.Warning, "AssetNameCfg.GetEntity ret null quon/none.txt"));
        Assert.True(tree.Logged(EngineLogType.Warning, "Can not find asset in AssetNameCfg:quon/none.txt"));
        Assert.Empty(ResourceLoader.AssetLoader.AllAssets);
    }

    [Fact]
    public void FrameSteppedLoadArrivesOnTheThirdFrameOfThePerFrameWork()
    {
        ResourceLoader.Init();
        var frames = new List<int>();
        SceneObject host = new("per-frame work");
        host.AddComponent<PerFrameWork>();
        tree.Step();
        // Frames are counted from here, after the host object has been through one step.
        int start = Time.FrameCount;

        // A result of the wrong type adds 1000, so a single number checks both the frame and the
        // type: 3 is right, 1003 would be the wrong object.
        ResourceLoader.LoadObjAsync("quon/res/ui/Fish.png", typeof(Texture2D), o => frames.Add(Time.FrameCount - start + (o is Texture2D ? 0 : 1000)));
        for (int i = 0; i < 5; i++)
        {
            tree.Step();
        }

        Assert.Equal([3], frames);
        Assert.Equal(1, Count(Ui));
    }

    /// <summary>
    /// The load arrives on the third update, so 0, 1 and 2 unload it while it is pending and 3
    /// unloads it just after delivery.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void UnloadBeforeArrivalNeverCallsBackAndHoldsNoPackage(int ticksBefore)
    {
        ResourceLoader.Init();
        bool called = false;
        ResourceLoader.LoadObjAsync("quon/res/ui/fish.png", _ => called = true);
        for (int i = 0; i < ticksBefore; i++)
        {
            ResourceLoader.Update();
        }

        // Saved before the unload, so the later comparison shows whether the callback ran
        // afterwards.
        bool arrived = called;

        ResourceLoader.UnloadObj("quon/res/ui/fish.png");
        // Four more updates are enough for a pending load to finish, so a cancelled one that still
        // called back would be caught.
        for (int i = 0; i < 4; i++)
        {
            ResourceLoader.Update();
        }

        Assert.Equal(ticksBefore >= 3, arrived);
        Assert.Equal(arrived, called);
        Assert.Equal((0, 0), (Count(Ui), Count(Common)));
        Assert.Empty(ResourceLoader.AssetLoader!.AllAssets);
    }

    [Fact]
    public void UnloadOfOneOfTwoPendingLoadsKeepsTheOtherOnesReference()
    {
        ResourceLoader.Init();
        var delivered = new List<EngineObject?>();
        ResourceLoader.LoadObjAsync("quon/res/note.txt", delivered.Add);
        ResourceLoader.LoadObjAsync("quon/res/note.txt", delivered.Add);

        // Two loads of one path are pending; this cancels one request and not the path as a whole.
        ResourceLoader.UnloadObj("quon/res/note.txt");
        for (int i = 0; i < 3; i++)
        {
            ResourceLoader.Update();
        }

        // One callback and one reference remain, and the second unload below brings the count to
        // zero.
        Assert.Single(delivered);
        Assert.Equal(1, Count(Common));

        ResourceLoader.UnloadObj("quon/res/note.txt");
        Assert.Equal(0, Count(Common));
    }

    [Fact]
    public void StaleCountersDoNotUnloadAPackageLoadedAgainAfterARelease()
    {
        ResourceLoader.Init();
        ResourceLoader.LoadObj("quon/res/note.txt");
        // Drops the packages behind the loader's back: its own counter for the note still says
        // one, though that reference no longer exists.
        AssetBundleLoader.Instance.Release(true);
        // Loads the package again directly, so its single reference belongs to this test and not
        // to the loader's counter.
        var reloaded = AssetBundleLoader.Instance.LoadAsset<TextAsset>(Common, "note")!;

        ResourceLoader.UnloadObj("quon/res/note.txt");
        ResourceLoader.UnloadAll();

        // Neither unload may spend the stale counter on the new package, or the reloaded asset
        // would die while in use.
        Assert.Equal(1, Count(Common));
        Assert.True(EngineObject.IsAlive(reloaded));
    }

    [Fact]
    public void InitSwitchesWholeOrKeepsTheOldTablesWhole()
    {
        Assert.True(ResourceLoader.Init());
        var first = ResourceLoader.AssetLoader!;
        var firstMap = ResourceLoader.ResMap!;
        var firstDepend = ResourceLoader.ResDepend!;

        EnvHelper.GameName = "morvak";
        // The new game has a map but no dependency table yet, and Init needs both.
        tree.Map(Tree.Local, "morvak", ("morvak/a.txt", "a", "morvak/a.bundle"));
        Assert.False(ResourceLoader.Init());
        Assert.True(tree.Logged(EngineLogType.Warning, "[ResourceLoader:getLocAsset] can't find /morvak/assetbundle_depend.bytes, load "));
        Assert.True(tree.Logged(EngineLogType.Error, "ResourceLoader.Init: the package map or the dependency table of the game \"morvak\""));

        // A game name becomes part of a path, so one that climbs out with ".." is refused before
        // any table is read.
        EnvHelper.GameName = "../quon";
        Assert.False(ResourceLoader.Init());
        Assert.True(tree.Logged(EngineLogType.Error, "Refused game name \"../quon\""));

        // The table now exists but its three bytes do not parse, which must fail in the same way
        // as a missing one.
        tree.Write(Tree.Local, "morvak/assetbundle_depend.bytes", [1, 2, 3]);
        EnvHelper.GameName = "morvak";
        Assert.False(ResourceLoader.Init());

        // After three failed calls the loader, both tables and the package loader's copy of the
        // dependencies are still the first objects, so old and new are never mixed.
        Assert.Same(first, ResourceLoader.AssetLoader);
        Assert.Same(firstMap, ResourceLoader.ResMap);
        Assert.Same(firstDepend, ResourceLoader.ResDepend);
        Assert.Same(firstDepend, AssetBundleLoader.Instance.ResDepend);
        Assert.Same(firstMap, first.assetMap);

        // A readable table completes the set, and the same game name now succeeds.
        tree.Depend(Tree.Local, "morvak");
        Assert.True(ResourceLoader.Init());
        Assert.NotNull(ResourceLoader.ResMap!.GetEntity("morvak/a.txt"));
    }

    [Fact]
    public void DestoryDropsTheLoaderAndPackagesButKeepsTheTables()
    {
        ResourceLoader.Init();
        var note = ResourceLoader.LoadObj<TextAsset>("quon/res/note.txt")!;
        // Adds a sheet so that the emptied sprite cache checked below had something to lose.
        Assert.True(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas"));

        ResourceLoader.Destory();

        Assert.Null(ResourceLoader.AssetLoader);
        Assert.NotNull(ResourceLoader.ResMap);
        Assert.NotNull(ResourceLoader.ResDepend);
        Assert.Empty(ResourceLoader.SpriteFramesCache);
        Assert.Empty(AssetBundleLoader.Instance.GetLoadedAssetBundles());
        // Objects handed out earlier die with their packages, so callers must not keep them past
        // Destory.
        Assert.False(EngineObject.IsAlive(note));
        // Without a loader the calls return null or false and do not throw, even though the tables
        // are still there.
        Assert.Null(ResourceLoader.LoadObj("quon/res/note.txt"));
        string name = "qrx.main";
        Assert.Null(ResourceLoader.LoadLua(ref name));
        Assert.False(ResourceLoader.IsLuaFileExist(ref name));
    }

    [Fact]
    public void LoadBeforeInitReportsTheNameButNeverCallsBack()
    {
        bool called = false;

        ResourceLoader.LoadObjAsync("quon/res/note.txt", _ => called = true);
        Assert.Null(ResourceLoader.LoadObj(typeof(TextAsset), "quon/res/note.txt"));
        for (int i = 0; i < 4; i++)
        {
            ResourceLoader.Update();
        }

        Assert.False(called);
        // The name is reported as soon as a load is asked for, before the loader is looked up, so
        // both calls appear here although neither loaded anything.
        Assert.Equal(["quon/res/note.txt", "quon/res/note.txt"], reported);
    }

    [Fact]
    public void ContentReadPrefersTheLocalTreeAndReportsAFileInNeither()
    {
        tree.Write(Tree.Local, "quon/x.txt", "local"u8.ToArray());
        tree.Write(Tree.Packaged, "quon/x.txt", "packaged"u8.ToArray());

        Assert.Equal("local"u8.ToArray(), ResourceLoader.getLocAsset("/quon/x.txt"));
        Assert.True(tree.Logged("AssetBundleMap:" + tree.PathOf(Tree.Local, "quon/x.txt")));
        // Marks the end of the log so far, so that only entries from the failed read are compared.
        int before = tree.Log.Entries.Count;
        Assert.Null(ResourceLoader.getLocAsset("/quon/none.txt"));

        // The message gives the packaged path because that is the last place tried, after the
        // local tree.
        Assert.Equal(
            ["[ResourceLoader:getLocAsset] can't find /quon/none.txt, load " + tree.PathOf(Tree.Packaged, "quon/none.txt") + " error!!!"],
            tree.Log.Entries.Skip(before).Select(e => e.Message));

        // A name that climbs out of the trees is refused, though the file it names exists.
        File.WriteAllText(tree.Root + "/persistent/secret.txt", "outside");
        // From the local src folder, "quon/.." leads back to src and the second ".." to the
        // persistent folder, where the file was just written.
        Assert.Null(ResourceLoader.getLocAsset("/quon/../../secret.txt"));
        Assert.True(tree.Logged(EngineLogType.Error, "[ResourceLoader:getLocAsset] refused \"/quon/../../secret.txt\""));
    }

    [Fact]
    public void AllObjectsOfAPackageFilteredByType()
    {
        // Takes a package name and not a content path, so it works without Init and its tables.
        var all = ResourceLoader.LoadAllAssets(Ui, typeof(EngineObject))!;
        var sprites = ResourceLoader.LoadAllAssets(Ui, typeof(Sprite))!;
        var none = ResourceLoader.LoadAllAssets("quon/none.bundle", typeof(Sprite))!;

        // Objects come in the order they were added to the package, and the first two are the
        // texture and the sprite named "fish".
        Assert.Equal(["fish", "fish", "fin", "note"], all.Select(o => o.Name));
        Assert.Equal(["fish", "fin"], sprites.Select(o => o.Name));
        Assert.All(sprites, s => Assert.IsType<Sprite>(s));
        // A package that cannot be loaded gives an empty result, not null, so callers can loop
        // over it directly.
        Assert.Empty(none);
        Assert.True(tree.Logged("LoadAssetBundleAllAssets 2 Sprite loaded from:quon/res/ui.bundle"));
        Assert.True(tree.Logged("LoadAssetBundleAllAssets nothing loaded from:quon/none.bundle"));
    }

    [Fact]
    public void SpriteSheetAddsOnceAndRemovesOnce()
    {
        ResourceLoader.Init();

        Assert.True(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas"));
        Assert.False(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas"));
        // Sorted first, so the check does not depend on the order in which the cache holds the
        // names.
        Assert.Equal(["fin", "fish"], ResourceLoader.SpriteFrameNamesCache["quon/res/ui/atlas"].Order(StringComparer.Ordinal));
        Assert.IsType<Sprite>(ResourceLoader.GetSprite("fish"));
        // The second add was turned away and took no reference, so one removal is enough to free
        // the package.
        Assert.Equal(1, Count(Ui));

        Assert.True(ResourceLoader.RemoveSpriteFramesWithFile("quon/res/ui/atlas"));
        Assert.False(ResourceLoader.RemoveSpriteFramesWithFile("quon/res/ui/atlas"));
        Assert.Null(ResourceLoader.GetSprite("fish"));
        Assert.Equal(0, Count(Ui));
        Assert.False(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/unknown"));
        Assert.True(tree.Logged(EngineLogType.Warning, "cant find asset quon/res/ui/unknown"));
        // Both adds of the atlas are reported, including the refused one; removing a sheet or
        // getting a sprite reports nothing.
        Assert.Equal(["quon/res/ui/atlas", "quon/res/ui/atlas", "quon/res/ui/unknown"], reported);
    }

    [Fact]
    public void SpriteSheetWhosePackageFailsReportsFailureAndARetryCanSucceed()
    {
        string file = tree.PathOf(Tree.Packaged, Ui);
        // Hides the package file while the map still names it, so the sheet is known but cannot
        // load.
        File.Move(file, file + ".away");
        ResourceLoader.Init();

        Assert.False(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas"));
        // The failed load must give back the dependency too. The sheet must also not be marked as
        // added, or the retry below would return false.
        Assert.Equal(0, Count(Common));
        File.Move(file + ".away", file);

        Assert.True(ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas"));
        Assert.NotNull(ResourceLoader.GetSprite("fin"));
    }

    [Fact]
    public void RemovingASheetRemovesOnlyTheSpritesThatCameFromIt()
    {
        const string Other = "quon/res/other.bundle";
        tree.Package(Tree.Local, Other, w =>
        {
            // This sheet is 2 pixels wide and the other 8, so the width of a sprite's texture
            // tells which sheet "fish" came from.
            w.AddTexture("sheet", ContentTestTree.Png(2, 2, new Color32(0, 0, 255, 255)));
            w.AddSprite("fish", "sheet", new ContentRect(0, 0, 2, 2));
        });
        // The local map takes the place of the packaged one, so the atlas entry has to be repeated
        // here.
        tree.Map(Tree.Local, ContentTestTree.Game, ("quon/res/ui/atlas", "atlas", Ui), ("quon/res/other", "other", Other));
        tree.Depend(Tree.Local, ContentTestTree.Game, (Ui, []), (Other, []));
        ResourceLoader.Init();

        ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas");
        ResourceLoader.AddSpriteFramesWithFile("quon/res/other");
        var later = ResourceLoader.GetSprite("fish")!;
        // When two sheets hold the same sprite name, the one added last wins.
        Assert.Equal(2, later.Texture.Width);

        ResourceLoader.RemoveSpriteFramesWithFile("quon/res/ui/atlas");
        // The atlas also listed "fish", but that name now belongs to the other sheet and must
        // survive; "fin" came from the atlas alone and goes.
        Assert.Same(later, ResourceLoader.GetSprite("fish"));
        Assert.Null(ResourceLoader.GetSprite("fin"));

        ResourceLoader.RemoveSpriteFramesWithFile("quon/res/other");
        Assert.Null(ResourceLoader.GetSprite("fish"));
    }

    [Fact]
    public void RemovingTheLaterSheetGivesBackTheSpriteOfTheSheetStillAdded()
    {
        const string Other = "quon/res/other.bundle";
        tree.Package(Tree.Local, Other, w =>
        {
            w.AddTexture("sheet", ContentTestTree.Png(2, 2, new Color32(0, 0, 255, 255)));
            w.AddSprite("fish", "sheet", new ContentRect(0, 0, 2, 2));
        });
        tree.Map(Tree.Local, ContentTestTree.Game, ("quon/res/ui/atlas", "atlas", Ui), ("quon/res/other", "other", Other));
        tree.Depend(Tree.Local, ContentTestTree.Game, (Ui, []), (Other, []));
        ResourceLoader.Init();
        ResourceLoader.AddSpriteFramesWithFile("quon/res/ui/atlas");
        // Kept from before the second sheet hides it, to show that the very same object comes
        // back.
        var earlier = ResourceLoader.GetSprite("fish")!;
        ResourceLoader.AddSpriteFramesWithFile("quon/res/other");

        ResourceLoader.RemoveSpriteFramesWithFile("quon/res/other");

        Assert.Same(earlier, ResourceLoader.GetSprite("fish"));
        // The atlas keeps "fish" in its name list while hidden, so that removing the atlas clears
        // it as well and leaves the cache empty.
        Assert.Contains("fish", ResourceLoader.SpriteFrameNamesCache["quon/res/ui/atlas"]);
        ResourceLoader.RemoveSpriteFramesWithFile("quon/res/ui/atlas");
        Assert.Empty(ResourceLoader.SpriteFramesCache);
    }

    [Fact]
    public void TexturesAndSpritesFromImageFiles()
    {
        string png = tree.Write(Tree.Local, "photo.png", ContentTestTree.Png(6, 4, new Color32(9, 8, 7, 255)));
        string broken = tree.Write(Tree.Local, "broken.png", [1, 2, 3]);

        var texture = ResourceLoader.LoadTextureFromFile(png, isAssetsPath: false)!;
        var whole = ResourceLoader.CreateSpriteFormTexture(texture)!;
        // The part fits: 2 + 3 is at most the width of 6, and 1 + 2 at most the height of 4. It
        // gets a centred pivot without asking for one.
        var part = ResourceLoader.CreateSpriteFormTexture(texture, 2, 1, 3, 2)!;

        Assert.Equal((6, 4, new Color32(9, 8, 7, 255)), (texture.Width, texture.Height, texture.GetPixel32(5, 3)));
        Assert.Equal((new Rect(0, 0, 6, 4), 100f), (whole.Rect, whole.PixelsPerUnit));
        Assert.Equal((new Rect(2, 1, 3, 2), new System.Numerics.Vector2(0.5f, 0.5f)), (part.Rect, part.Pivot));
        // This rectangle would reach x = 9 and y = 5 on a 6 by 4 texture, so no sprite is made.
        Assert.Null(ResourceLoader.CreateSpriteFormTexture(texture, 4, 0, 5, 5));
        Assert.Null(ResourceLoader.CreateSpriteFormTexture(null));
        Assert.Null(ResourceLoader.LoadTextureFromFile(tree.Root + "/none.png", isAssetsPath: true));
        Assert.Null(ResourceLoader.LoadTextureFromFile(broken, isAssetsPath: false));
        // File loads are reported even when the file is missing or unreadable; making sprites from
        // a texture is not.
        Assert.Equal([png, tree.Root + "/none.png", broken], reported);
    }

    /// <summary>Stands in for the game phase's per-frame hook.</summary>
    private sealed class PerFrameWork : Behaviour
    {
        /// <summary>
        /// Runs inside the engine's own frame, so the test that uses it counts real frames and
        /// never calls ResourceLoader.Update itself.
        /// </summary>
        protected override void Update() => ResourceLoader.Update();
    }
}
