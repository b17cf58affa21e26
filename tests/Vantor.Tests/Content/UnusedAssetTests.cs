/*
 * Follows assets through Resources.UnloadUnusedAssets after their package was unloaded with its
 * objects left alive. A sprite renderer in the scene holds one sprite, and a second package that
 * stays loaded holds a text.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Tests.Support;

namespace Vantor.Tests.Content;

/// <summary>Assets of a package unloaded without its objects go when nothing in the scenes references them any more.</summary>
public class UnusedAssetTests : EngineTest
{
    [Fact]
    public void LooseAssetsThatNothingReachesAreDestroyedAtTheEndOfTheFrame()
    {
        using var package = new PackageFixture();
        var loaded = ContentPackage.LoadFromFile(package.Path)!;
        var shown = loaded.LoadObject<Sprite>("fish_small")!;
        var texture = loaded.LoadObject<Texture2D>("fish")!;
        var material = loaded.LoadObject<Material>("hit")!;
        var clip = loaded.LoadObject<AnimationClip>("swim")!;
        var renderer = new SceneObject("shown").AddComponent<SpriteRenderer>();
        renderer.Sprite = shown;
        // A second load of the same file gives a package with objects of its own, independent of
        // the first.
        var kept = ContentPackage.LoadFromFile(package.Path)!;
        var held = kept.LoadObject<TextAsset>("config")!;
        loaded.Unload(false);

        var operation = Resources.UnloadUnusedAssets();
        // The call only requests the sweep; it is carried out during the frame that follows.
        Assert.False(operation.IsDone);
        Frame();

        Assert.True(operation.IsDone);
        Assert.True(EngineObject.IsAlive(shown));
        Assert.True(EngineObject.IsAlive(texture), "the shown sprite's texture");
        Assert.False(EngineObject.IsAlive(material));
        Assert.False(EngineObject.IsAlive(clip));
        Assert.True(EngineObject.IsAlive(held), "a loaded package's objects stay");

        // The renderer was the last thing to reach the sprite, and through it the texture. The
        // test's local variables do not count as references.
        EngineObject.DestroyImmediate(renderer.SceneObject);
        Resources.UnloadUnusedAssets();
        Frame();
        Assert.False(EngineObject.IsAlive(shown));
        Assert.False(EngineObject.IsAlive(texture));
        kept.Unload(true);
    }
}
