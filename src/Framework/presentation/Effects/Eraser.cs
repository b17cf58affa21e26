using System.Numerics;
using Vantor;
using Vantor.UI;

/// <summary>
/// A scratch-off card on a raw image: pressing and dragging over it clears a round brush of pixels of its own copy
/// of the image's texture, and once the cleared share reaches <see cref="finishPercent"/> the image is switched off
/// and <see cref="eraseFinishEvent"/> runs. The texture is taken to be shown one pixel per local unit, centred on the
/// image's pivot. Pixels that were already transparent count as cleared from the start, so a card with see-through
/// parts can be finished.
/// </summary>
public class Eraser : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Runs when the first stroke begins.</summary>
    public Action? eraseStartEvent;

    /// <summary>Runs once when the card is finished.</summary>
    public Action? eraseFinishEvent;

    /// <summary>The brush radius in texture pixels.</summary>
    public int brushRadius = 50;

    /// <summary>The cleared share at which the card is finished.</summary>
    public float finishPercent = 0.9f;

    /// <summary>Screen pixels the pointer moves while dragging before the next brush stamp.</summary>
    public float drawOffset = 10f;

    private bool isFinish;
    private RawImage? rawImage;
    private Texture2D? texture;
    private int width;
    private int height;
    private int textureLength;
    private float eraseLength;
    private Camera? mainCamera;
    private Vector2 lastPosition;
    private float tempPercent;

    /// <summary>Whether the card is finished.</summary>
    public bool IsFinish => isFinish;

    /// <summary>The last cleared share worked out, rounded to two decimals.</summary>
    public float Percent => tempPercent;

    /// <summary>The working copy the card shows.</summary>
    internal Texture2D? Texture => texture;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (isFinish)
        {
            return;
        }

        lastPosition = eventData.Position;
        Erase(eventData.Position);
        eraseStartEvent?.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (isFinish)
        {
            return;
        }

        var position = eventData.Position;
        if (Vector2.DistanceSquared(position, lastPosition) >= drawOffset * drawOffset)
        {
            Erase(position);
            lastPosition = position;
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isFinish)
        {
            Erase(eventData.Position);
        }
    }

    protected override void Start()
    {
        isFinish = false;
        eraseLength = 0f;
        tempPercent = 0f;
        mainCamera = Camera.Main;
        rawImage = GetComponent<RawImage>();
        if (rawImage?.Texture is not Texture2D source || !IsAlive(source))
        {
            EngineLog.LogWarning("Eraser on " + Name + ": the raw image has no readable texture to scratch off");
            return;
        }

        width = source.Width;
        height = source.Height;
        texture = new Texture2D(width, height) { Name = source.Name + " (scratch)", FilterMode = source.FilterMode };
        var pixels = source.GetPixels32();
        texture.SetPixels32(pixels);
        texture.Apply();
        rawImage.Texture = texture;
        textureLength = width * height;
        foreach (var pixel in pixels)
        {
            if (pixel.A == 0)
            {
                eraseLength++;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (texture != null)
        {
            DestroyImmediate(texture);
            texture = null;
        }
    }

    private void Erase(Vector2 screen)
    {
        if (texture == null || !IsAlive(texture))
        {
            return;
        }

        var world = ScreenToWorld(screen);
        var local = Transform.InverseTransformPoint(world);
        int px = (int)local.X + (width / 2);
        int py = (int)local.Y + (height / 2);
        if (px < 0 || px >= width || py < 0 || py >= height)
        {
            return;
        }

        int radius = Math.Max(0, brushRadius);
        for (int i = -radius; i <= radius; i++)
        {
            for (int j = -radius; j <= radius; j++)
            {
                int x = px + i;
                int y = py + j;
                if ((i * i) + (j * j) > radius * radius || x < 0 || x >= width || y < 0 || y >= height)
                {
                    continue;
                }

                var pixel = texture.GetPixel32(x, y);
                if (pixel.A != 0)
                {
                    texture.SetPixel(x, y, new Color32(pixel.R, pixel.G, pixel.B, 0));
                    eraseLength++;
                }
            }
        }

        texture.Apply();
        Refresh();
    }

    private void Refresh()
    {
        if (isFinish)
        {
            return;
        }

        tempPercent = (float)Math.Round((double)(eraseLength / textureLength), 2, MidpointRounding.ToEven);
        if (finishPercent <= tempPercent)
        {
            isFinish = true;
            if (rawImage != null)
            {
                rawImage.Enabled = false;
            }

            eraseFinishEvent?.Invoke();
        }
    }

    // A canvas here is drawn over the screen in pixels, so an image on one has its world space in screen pixels;
    // an image elsewhere is reached through the main camera.
    private Vector3 ScreenToWorld(Vector2 screen)
    {
        if (GetComponentInParent<Canvas>() != null || mainCamera == null || !IsAlive(mainCamera))
        {
            return new Vector3(screen, 0f);
        }

        return mainCamera.ScreenToWorldPoint(new Vector3(screen, 0f));
    }
}
