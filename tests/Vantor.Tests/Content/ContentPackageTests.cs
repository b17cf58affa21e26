/*
 * Exercises ContentPackage from disk: PackageFixture writes a good package or a raw zip into a
 * temporary folder, the test loads it, then looks at the objects, scenes and log that result.
 * xUnit builds a new instance of the class for each test, so each has its own folder, and the
 * constructor clears the static awakening counter. Loading reports failure through a null result
 * and an entry in Log.Entries, which is why the failure tests check both. The tests that lower the
 * static limits of ContentPackage put the old values back in a finally block.
 */
using System.Numerics;
using System.Text;
using Vantor.Content;
using Vantor.Tests.Support;

namespace Vantor.Tests.Content;

public sealed class ContentPackageTests : EngineTest
{
    private readonly PackageFixture fixture = new();

    /// <summary>
    /// Awakes is static and outlives a test instance, so a count left by an earlier test would
    /// spoil the exact counts expected here.
    /// </summary>
    public ContentPackageTests() => ContentProbe.Awakes = 0;

    /// <summary>
    /// xUnit calls this after each test; the override hides the base version from that call, so it
    /// has to be passed on explicitly.
    /// </summary>
    public override void Dispose()
    {
        fixture.Dispose();
        base.Dispose();
    }

    [Fact]
    public void EveryObjectTypeReadsBackInManifestOrder()
    {
        var package = Load();

        var all = package.LoadAllObjects();

        // The order is that of the Add calls in PackageFixture.Writer. Types are part of the
        // comparison because "fish" is both a texture and a sprite. The scene is added there too
        // but is not an object; it shows up only through GetSceneNames below.
        Assert.Equal(
            ["config:TextAsset", "fish:Texture2D", "fish_small:Sprite", "hit:Material", "Panel:SceneObject", "intro:TimelineAsset", "swim:AnimationClip", "fish:Sprite"],
            all.Select(o => o.Name + ":" + o.GetType().Name));
        Assert.Equal("speed = 3", ((TextAsset)all[0]).Text);
        var texture = (Texture2D)all[1];
        Assert.Equal((4, 2), (texture.Width, texture.Height));
        // By the formula in PackageFixture.Png, x = 3 gives red 40 * 3 + 1 = 121 and y = 1 gives
        // green 100 * 1 + 1 = 101. A vertical flip would give green 1 instead.
        Assert.Equal(new Color32(121, 101, 0, 255), texture.GetPixel32(3, 1));
        var sprite = (Sprite)all[2];
        // The sprite refers to its texture by name, and has to get the very instance the package
        // hands out, not a second decoded copy.
        Assert.Same(texture, sprite.Texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.Rect);
        Assert.Equal((new Vector2(0.5f, 0f), 32f), (sprite.Pivot, sprite.PixelsPerUnit));
        var material = (Material)all[3];
        Assert.Equal(("Vantor/Sprite", 3100, 0.25f), (material.Shader.Name, material.RenderQueue, material.GetFloat("_Cutoff")));
        // The material text lists only three colour numbers, so the alpha of 1 is filled in by the
        // reader.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.Color);
        Assert.Same(texture, material.MainTexture);
        // The text gives two numbers, [1, 2]; the missing components read as zero.
        Assert.Equal(new Vector4(1, 2, 0, 0), material.GetVector("_Offset"));
        Assert.True(material.IsKeywordEnabled("RIM_ON"));
        var timeline = (Vantor.Timeline.TimelineAsset)all[5];
        Assert.Equal((2d, 1), (timeline.Duration, timeline.GetRootTracks().Count));
        Assert.Equal(["QuonMain"], package.GetSceneNames());
        AssertNoErrors();
    }

    [Fact]
    public void ObjectsAreFoundByNameAndTypeAndComeBackTheSame()
    {
        var package = Load();

        Assert.IsType<Texture2D>(package.LoadObject("fish", typeof(Texture2D)));
        // The name "fish" alone is ambiguous, so the requested type decides: the sprite is found
        // although the texture comes before it in the manifest.
        Assert.Equal(new Rect(0, 0, 4, 2), package.LoadObject<Sprite>("fish")!.Rect);
        // Both objects called "fish" are EngineObjects; the texture wins because it is listed
        // first. The next line shows that a base type, Texture, matches as well.
        Assert.IsType<Texture2D>(package.LoadObject<EngineObject>("fish"));
        Assert.IsType<Texture2D>(package.LoadObject<Texture>("fish"));
        Assert.Same(package.LoadObject<TextAsset>("config"), package.LoadObject<TextAsset>("config"));
        // The name exists but no text asset bears it, so the result is null rather than an object
        // of another type.
        Assert.Null(package.LoadObject<TextAsset>("fish"));
        // Names are compared with regard to case.
        Assert.Null(package.LoadObject<EngineObject>("Fish"));
        // Single and bulk loading share their instances; index 2 is the sprite's place in the
        // manifest.
        Assert.Same(package.LoadObject<Sprite>("fish_small"), package.LoadAllObjects()[2]);
    }

    [Fact]
    public void PrefabIsATemplateThatDoesNotRunWhileCopiesDo()
    {
        var package = Load();

        var prefab = package.LoadObject<SceneObject>("Panel")!;

        // The template belongs to a scene with an empty name, not to the active one. That is what
        // keeps it inactive in the hierarchy while its own active flag stays set, so a copy comes
        // out active.
        Assert.Equal("", prefab.Scene.Name);
        Assert.False(prefab.ActiveInHierarchy);
        Assert.True(prefab.ActiveSelf);
        Assert.Equal(0, ContentProbe.Awakes);
        Assert.DoesNotContain(prefab, SceneManager.ActiveScene.GetRootObjects());
        Assert.Null(SceneObject.Find("Panel"));

        var copy = SceneObject.Instantiate(prefab);

        Assert.Same(SceneManager.ActiveScene, copy.Scene);
        Assert.True(copy.ActiveInHierarchy);
        // The panel carries one ContentProbe, so instantiating it once raises the count from 0 to
        // exactly 1.
        Assert.Equal(1, ContentProbe.Awakes);
        var probe = copy.GetComponent<ContentProbe>()!;
        // The prefab JSON holds only the name "config"; the copy must point at the package's own
        // instance.
        Assert.Same(package.LoadObject<TextAsset>("config"), probe.Config);
        Assert.Same(package.LoadObject<Texture2D>("fish"), package.LoadObject<Sprite>("fish")!.Texture);
        // "fish" in the JSON could mean the texture or the sprite; the member's type, Sprite,
        // settles it.
        Assert.Equal("fish", probe.Icon!.Name);
        Assert.Equal(7, probe.Speed);
        // The child "Label" is written with "active": false, and the copy has to keep that.
        Assert.False(copy.Transform.GetChild(0).SceneObject.ActiveSelf);
        AssertNoErrors();
    }

    [Fact]
    public void ScenesLoadWhileThePackageIsLoadedAndResolveItsAssets()
    {
        var package = Load();
        // The scene name is known to SceneManager only while its package is loaded; the same
        // question after Unload below is answered with false.
        Assert.True(SceneManager.CanLoad("QuonMain"));

        var scene = SceneManager.LoadScene("QuonMain");
        Frame();

        Assert.True(scene.IsLoaded);
        var fish = Assert.Single(scene.GetRootObjects());
        // The probe in the scene JSON names "fish_small", and gets the same instance that a direct
        // request to the package returns.
        Assert.Same(package.LoadObject<Sprite>("fish_small"), fish.GetComponent<ContentProbe>()!.Icon);

        package.Unload(false);
        Assert.False(SceneManager.CanLoad("QuonMain"));
        AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadDestroysTheTakenObjectsOnlyWhenAsked(bool withObjects)
    {
        // The objects are taken before the unload, because it is the fate of objects already
        // handed out that the flag decides.
        var package = Load();
        var config = package.LoadObject<TextAsset>("config")!;
        var prefab = package.LoadObject<SceneObject>("Panel")!;

        package.Unload(withObjects);

        Assert.False(package.IsLoaded);
        Assert.Equal(!withObjects, EngineObject.IsAlive(config));
        Assert.Equal(!withObjects, EngineObject.IsAlive(prefab));
        if (!withObjects)
        {
            // A surviving template must still work as one after its package has gone.
            Assert.True(SceneObject.Instantiate(prefab).ActiveInHierarchy);
        }

        // With either flag, asking an unloaded package gives null and a warning, not an exception,
        // even for an object that is still alive.
        Assert.Null(package.LoadObject<TextAsset>("config"));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("is unloaded"));
    }

    /// <summary>
    /// Each row holds a label, a function that makes the file and returns its path, and a piece of
    /// text the error must contain. The file is made by a function because the fixture, and with it
    /// the folder, exists only once the test instance does. The "cut short" row drops the last 40
    /// bytes, which takes away the record that closes a zip archive and leads to its directory.
    /// </summary>
    public static TheoryData<string, Func<PackageFixture, string>, string> DamagedPackages() => new()
    {
        { "missing file", f => Path.Combine(f.Folder, "absent.bundle"), "Could not find" },
        { "not a zip", f => Write(f, "text.bundle", Encoding.UTF8.GetBytes("this is not an archive")), "damaged" },
        { "empty file", f => Write(f, "empty.bundle", []), "damaged" },
        { "cut short", f => Write(f, "cut.bundle", File.ReadAllBytes(f.Path)[..^40]), "damaged" },
        { "no manifest", f => f.Zip("nomanifest.bundle", ("objects/0.bytes", [1])), "no entry \"manifest.json\"" },
        { "manifest not JSON", f => f.Zip("badjson.bundle", ("manifest.json", "{ objects"u8.ToArray())), "not valid JSON" },
        { "manifest with a key twice", f => f.Zip("twicekey.bundle", ("manifest.json", """{ "format": 1, "objects": [ { "name": "a", "type": "text", "type": "sound", "entry": "x" } ] }"""u8.ToArray()), ("x", [1])), "not valid JSON" },
        { "other format", f => f.Zip("format.bundle", ("manifest.json", """{ "format": 2 }"""u8.ToArray())), "format 2" },
        { "entry missing", f => f.Zip("entry.bundle", ("manifest.json", """{ "format": 1, "objects": [ { "name": "a", "type": "text", "entry": "objects/0.bytes" } ] }"""u8.ToArray())), "no entry \"objects/0.bytes\"" },
        { "unknown type", f => f.Zip("type.bundle", ("manifest.json", """{ "format": 1, "objects": [ { "name": "a", "type": "sound", "entry": "x" } ] }"""u8.ToArray()), ("x", [1])), "unknown type \"sound\"" },
        { "sprite without its texture", f => f.Zip("sprite.bundle", ("manifest.json", """{ "format": 1, "objects": [ { "name": "s", "type": "sprite", "texture": "t", "rect": { "x": 0, "y": 0, "width": 1, "height": 1 } } ] }"""u8.ToArray())), "texture \"t\"" },
        { "object listed twice", f => f.Zip("twice.bundle", ("manifest.json", """{ "format": 1, "objects": [ { "name": "a", "type": "text", "entry": "x" }, { "name": "a", "type": "text", "entry": "x" } ] }"""u8.ToArray()), ("x", [1])), "twice" },
    };

    [Theory]
    [MemberData(nameof(DamagedPackages))]
    public void DamagedPackageGivesNothingAndOneClearError(string @case, Func<PackageFixture, string> make, string reason)
    {
        string path = make(fixture);

        Assert.Null(ContentPackage.LoadFromFile(path));

        // Single demands exactly one error, so a failure that is reported at two levels would fail
        // here too.
        var error = Assert.Single(Log.Entries, e => e.Type == EngineLogType.Error);
        // The message has to name the path as well as the reason. The label serves only to tell
        // which row failed.
        Assert.True(error.Message.StartsWith($"Cannot load the content package \"{path}\": ") && error.Message.Contains(reason),
            $"{@case}: {error.Message}");
    }

    [Fact]
    public void DamagedObjectDataFailsThatObjectOnly()
    {
        var writer = new ContentPackageWriter();
        // The bytes begin with the PNG signature, which gets them past the writer, but no valid
        // chunk follows. The cut-off JSON on the next line is likewise accepted when added.
        writer.AddTexture("broken", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3]);
        writer.AddPrefab("bad", "{ \"name\": ");
        writer.AddText("fine", [1, 2]);
        string path = Path.Combine(fixture.Folder, "partly.bundle");
        writer.Save(path);
        // The package itself opens, since its archive and manifest are intact; the bad data comes
        // to light only when the objects are requested.
        var package = ContentPackage.LoadFromFile(path)!;

        Assert.Null(package.LoadObject<Texture2D>("broken"));
        Assert.Null(package.LoadObject<SceneObject>("bad"));
        // Loading everything leaves out the objects that cannot be read, instead of putting nulls
        // in the list.
        Assert.Equal(["fine"], package.LoadAllObjects().Select(o => o.Name));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("cannot read the texture \"broken\""));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("cannot read the prefab \"bad\""));
    }

    [Fact]
    public void ATextureThatFailsToDecodeIsNotDecodedAgainForItsSpritesOrLaterRequests()
    {
        var writer = new ContentPackageWriter();
        byte[] damaged = PackageFixture.Png();
        // The closing IEND chunk takes the last 12 bytes and the checksum of the chunk before it 4
        // more, so the twentieth byte from the end lies in front of both. The signature stays
        // whole, so the writer still accepts the file.
        damaged[^20] ^= 0xFF;
        writer.AddTexture("sheet", damaged);
        writer.AddSprite("a", "sheet", new ContentRect(0, 0, 1, 1));
        writer.AddSprite("b", "sheet", new ContentRect(1, 0, 1, 1));
        string path = Path.Combine(fixture.Folder, "damaged.bundle");
        writer.Save(path);
        var package = ContentPackage.LoadFromFile(path)!;

        Assert.Null(package.LoadObject<Sprite>("a"));
        Assert.Null(package.LoadObject<Sprite>("b"));
        Assert.Null(package.LoadObject<Texture2D>("sheet"));
        // The second request for "a" must repeat the remembered failure without logging again.
        Assert.Null(package.LoadObject<Sprite>("a"));

        // Four requests depend on the sheet, yet its decoding error appears once. The sprite
        // errors number two, one for "a" and one for "b".
        Assert.Single(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("cannot read the texture \"sheet\""));
        Assert.Equal(2, Log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains("cannot read the sprite")));
    }

    [Fact]
    public void TexturesBeyondThePackagesPixelBudgetAreRefusedAndADestroyedOneGivesItsPixelsBack()
    {
        // The budget is static and shared by every package, so it is saved here and restored in
        // the finally block even when an assertion fails.
        long budget = ContentPackage.DecodedPixelBudget;
        // Each image is 4 * 2 = 8 pixels, so two fit (16) and a third would make 24.
        ContentPackage.DecodedPixelBudget = 20;
        try
        {
            var writer = new ContentPackageWriter();
            writer.AddTexture("one", PackageFixture.Png());
            writer.AddTexture("two", PackageFixture.Png());
            writer.AddTexture("three", PackageFixture.Png());
            string path = Path.Combine(fixture.Folder, "budget.bundle");
            writer.Save(path);
            var package = ContentPackage.LoadFromFile(path)!;

            var one = package.LoadObject<Texture2D>("one")!;
            // Destroying "one" has to return its 8 pixels. Otherwise reloading it would bring the
            // count to 16 and "two" would already be refused at 24.
            EngineObject.DestroyImmediate(one);
            Assert.NotNull(package.LoadObject<Texture2D>("one"));
            Assert.NotNull(package.LoadObject<Texture2D>("two"));
            Assert.Null(package.LoadObject<Texture2D>("three"));

            // The refused texture adds nothing: the count stays at 8 + 8.
            Assert.Equal(16, package.DecodedPixels);
            var error = Assert.Single(Log.Entries, e => e.Type == EngineLogType.Error);
            Assert.Contains("cannot read the texture \"three\": its 4x2 pixels would take the package's decoded textures to 24 pixels, beyond the budget of 20", error.Message);
        }
        finally
        {
            ContentPackage.DecodedPixelBudget = budget;
        }
    }

    [Fact]
    public void EntriesThatUnpackBeyondTheLimitAreRefusedBeforeTheyFillMemory()
    {
        long limit = ContentPackage.MaxEntryLength;
        // 64 << 10 is 65,536 bytes, and the zeros below are one byte longer, just past the limit.
        ContentPackage.MaxEntryLength = 64 << 10;
        try
        {
            // Zeros pack to almost nothing: each of these files is small, its entries are not.
            byte[] zeros = new byte[(64 << 10) + 1];
            string objectBomb = fixture.Zip("objectbomb.bundle",
                ("manifest.json", """{ "format": 1, "objects": [ { "name": "big", "type": "text", "entry": "x" }, { "name": "small", "type": "text", "entry": "y" } ] }"""u8.ToArray()),
                ("x", zeros), ("y", [1]));
            // Spaces after the closing brace are legal JSON, so the length, 15 + 65,536 bytes, is
            // the only reason to refuse this manifest.
            string manifestBomb = fixture.Zip("manifestbomb.bundle", ("manifest.json", [.. "{ \"format\": 1 }"u8, .. Enumerable.Repeat((byte)' ', 64 << 10)]));

            Assert.Null(ContentPackage.LoadFromFile(manifestBomb));
            Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("damaged") && e.Message.Contains("manifest.json"));

            // An oversized object does not stop the package from opening: "big" alone is refused,
            // and "small" beside it still loads.
            var package = ContentPackage.LoadFromFile(objectBomb)!;
            Assert.Null(package.LoadObject<TextAsset>("big"));
            Assert.Equal([1], package.LoadObject<TextAsset>("small")!.Bytes);
            Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("cannot read the text \"big\"") && e.Message.Contains("65537"));
        }
        finally
        {
            ContentPackage.MaxEntryLength = limit;
        }
    }

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        // Two separate writers get the same Add calls, so a difference would have to come from
        // something other than the input.
        var first = new MemoryStream();
        var second = new MemoryStream();

        PackageFixture.Writer().WriteTo(first);
        PackageFixture.Writer().WriteTo(second);

        Assert.Equal(first.ToArray(), second.ToArray());
    }

    [Fact]
    public void WriterRefusesASpriteOfATextureThePackageLacks()
    {
        var writer = new ContentPackageWriter();
        writer.AddSprite("s", "absent", new ContentRect(0, 0, 1, 1));

        // Adding the sprite does not throw; the missing texture is noticed when the package is
        // written, once all the additions are known.
        Assert.Throws<InvalidOperationException>(() => writer.WriteTo(new MemoryStream()));
        // The texture's format, in contrast, is checked as soon as it is added: these bytes open a
        // JPEG, not a PNG.
        Assert.Throws<ArgumentException>(() => writer.AddTexture("jpeg", [0xFF, 0xD8, 0xFF]));
    }

    /// <summary>
    /// The null-forgiving operator only quiets the compiler; if the load fails, the test stops at
    /// its first use of the package.
    /// </summary>
    private ContentPackage Load() => ContentPackage.LoadFromFile(fixture.Path)!;

    /// <summary>
    /// Writes the bytes as they are, for files that are not zip archives at all; PackageFixture.Zip
    /// covers the others.
    /// </summary>
    private static string Write(PackageFixture fixture, string name, byte[] bytes)
    {
        string path = Path.Combine(fixture.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
