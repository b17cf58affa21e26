using System.Numerics;
using Framework.Tests.Render;
using Vantor;
using Vantor.Tweening;
using Vantor.UI;

namespace Framework.Tests.presentation.Effects;

/// <summary>The scratch-off card's share and finish, and the two shakes' offsets and return to rest.</summary>
public sealed class ScratchAndShakeTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    // A card of the texture's size, centred on the 1280x720 screen, so pixel (x, y) is at screen (640 - w/2 + x, 360 - h/2 + y).
    private Eraser Card(Texture2D texture, int brushRadius)
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var card = new SceneObject("Card", typeof(RectTransform), typeof(RawImage));
        card.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        ((RectTransform)card.Transform).SizeDelta = new Vector2(texture.Width, texture.Height);
        card.GetComponent<RawImage>()!.Texture = texture;
        var eraser = card.AddComponent<Eraser>();
        eraser.brushRadius = brushRadius;
        scene.Frame();
        return eraser;
    }

    private static PointerEventData At(Texture2D texture, float x, float y) =>
        new(null) { Position = new Vector2(640 - (texture.Width / 2) + x, 360 - (texture.Height / 2) + y) };

    private static Texture2D Texture(int width, int height, int clearPixels)
    {
        var texture = new Texture2D(width, height) { Name = "scratch" };
        texture.Fill(new Color32(180, 180, 190, 255));
        for (int i = 0; i < clearPixels; i++)
        {
            texture.SetPixel(i % width, i / width, new Color32(180, 180, 190, 0));
        }

        texture.Apply();
        return texture;
    }

    [Fact]
    public void StrokesClearRoundBrushesOnceAndTouchesOffTheCardChangeNothing()
    {
        var source = Texture(40, 20, 0);
        var eraser = Card(source, brushRadius: 2);
        var copy = eraser.Texture!;
        Assert.NotSame(source, copy);
        Assert.Same(copy, eraser.GetComponent<RawImage>()!.Texture);
        int started = 0;
        eraser.eraseStartEvent = () => started++;

        // A radius-2 brush clears 13 pixels: 13 / 800 rounds to 0.02, and the source keeps its pixels.
        eraser.OnPointerDown(At(source, 20, 10));
        Assert.Equal((1, 0.02f), (started, eraser.Percent));
        Assert.Equal(0, copy.GetPixel32(20, 10).A);
        Assert.Equal(0, copy.GetPixel32(22, 10).A);
        Assert.Equal(255, copy.GetPixel32(22, 11).A);
        Assert.Equal(255, copy.GetPixel32(23, 10).A);
        Assert.Equal(255, source.GetPixel32(20, 10).A);

        // The same place again counts nothing more; a touch whose pixel is off the card changes nothing.
        eraser.OnPointerUp(At(source, 20, 10));
        eraser.OnPointerUp(At(source, -1, 10));
        Assert.Equal(0.02f, eraser.Percent);
        Assert.Equal(787, copy.GetPixels32().Count(p => p.A == 255));

        // Dragging stamps only once the pointer is drawOffset (10) pixels from the last stamp.
        eraser.OnDrag(At(source, 29, 10));
        Assert.Equal(255, copy.GetPixel32(29, 10).A);
        eraser.OnDrag(At(source, 30, 10));
        Assert.Equal(0, copy.GetPixel32(30, 10).A);
        eraser.OnDrag(At(source, 39, 10));
        Assert.Equal(255, copy.GetPixel32(39, 10).A);
    }

    [Fact]
    public void APartlyTransparentCardFinishesWhenItsClearShareRoundsToTheFinishShare()
    {
        // 90,001 of 100,000 pixels are clear to begin with: a touch on a clear part counts nothing new, but the share
        // 0.90001 rounds to 0.9, which finishes the card once.
        var source = Texture(1000, 100, 90_001);
        var eraser = Card(source, brushRadius: 1);
        int finished = 0;
        eraser.eraseFinishEvent = () => finished++;
        eraser.OnPointerDown(At(source, 10, 10));
        Assert.True(eraser.IsFinish);
        Assert.Equal((1, 0.9f), (finished, eraser.Percent));
        Assert.False(eraser.GetComponent<RawImage>()!.Enabled);

        eraser.OnPointerDown(At(source, 500, 95));
        eraser.OnDrag(At(source, 600, 95));
        Assert.Equal(255, eraser.Texture!.GetPixel32(500, 95).A);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AViewportShakeMovesTowardsTheLowerLeftAtItsRateAndEndsOnTheFullViewport()
    {
        var camera = RenderScene.Camera();
        var shake = camera.SceneObject.AddComponent<ShakeEvent>();
        shake._shakeTime = 1f;
        shake._shakeDelta = 0.1f;
        scene.Frame();
        EngineRandom.InitState(5);
        var random = new Random(5);
        shake.Shake();

        // The configured frame time 0.03 plus a frame of 0.025 passes 1/20 s: a new offset; the next frame keeps it.
        scene.Driver.Step(0.025f);
        float dx = 0.1f * ((2f * (float)random.NextDouble()) - 1f);
        float dy = 0.1f * ((2f * (float)random.NextDouble()) - 1f);
        Assert.Equal(new Rect(-MathF.Abs(dx), -MathF.Abs(dy), 1f, 1f), camera.Rect);
        scene.Driver.Step(0.025f);
        Assert.Equal(new Rect(-MathF.Abs(dx), -MathF.Abs(dy), 1f, 1f), camera.Rect);

        var offsets = new HashSet<Rect>();
        for (int frame = 0; frame < 45 && shake.IsShaking; frame++)
        {
            scene.Driver.Step(0.025f);
            offsets.Add(camera.Rect);
            Assert.InRange(camera.Rect.X, -0.1f, 0f);
            Assert.InRange(camera.Rect.Y, -0.1f, 0f);
        }

        Assert.True(offsets.Count > 10, $"{offsets.Count} offsets in a second");
        Assert.False(shake.IsShaking);
        Assert.Equal(new Rect(0f, 0f, 1f, 1f), camera.Rect);
    }

    [Fact]
    public void TheBackgroundShakesStepByStepAndComesBackToRest()
    {
        var background = new SceneObject("bg_root");
        background.Transform.LocalPosition = new Vector3(1, 2, 0);
        var holder = new SceneObject("Shaker");
        holder.SetActive(false);
        var shake = holder.AddComponent<ShakeScreen>();
        shake.shakes = [new ShakeParam { delay = 0.1f, duration = 0.4f }, new ShakeParam { delay = 0.2f, duration = 0.3f, times = 6, range = 20f }];
        holder.SetActive(true);
        scene.Frame();
        Assert.Equal(Vector3.Zero, background.Transform.LocalPosition);

        // Still during the first wait, moving during the shakes, at rest after all 1 s of them.
        scene.Driver.Step(0.05f);
        Assert.Equal(Quaternion.Identity, background.Transform.LocalRotation);
        var turns = new List<float>();
        for (int frame = 0; frame < 60; frame++)
        {
            scene.Driver.Step(0.02f);
            turns.Add(Quaternion.Dot(Quaternion.Identity, background.Transform.LocalRotation));
        }

        Assert.Contains(turns, dot => MathF.Abs(dot) < 0.999f);
        Assert.Equal(Vector3.One, background.Transform.LocalScale);
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, background.Transform.LocalRotation)) > 0.99999f);
        Assert.Equal(0, Tweens.ActiveCount);

        // Without steps the background is left as it is.
        background.Transform.LocalPosition = new Vector3(1, 2, 0);
        var idle = new SceneObject("Idle").AddComponent<ShakeScreen>();
        idle.shakeObj = background.Transform;
        scene.Frame();
        Assert.Equal(new Vector3(1, 2, 0), background.Transform.LocalPosition);
    }
}
