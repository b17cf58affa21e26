using Vantor;

/// <summary>The benchmark's picture: a dark gradient with bright spots, so the bloom has something to spread.</summary>
internal static class BenchPicture
{
    public static Texture2D Make(int width, int height)
    {
        var texture = new Texture2D(width, height) { Name = "picture" };
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bool spot = ((x / 40) + (y / 40)) % 7 == 0 && x % 40 < 12 && y % 40 < 12;
                texture.SetPixel(x, y, spot
                    ? new Color32(255, 240, 200, 255)
                    : new Color32((byte)(20 + (x * 60 / width)), (byte)(20 + (y * 60 / height)), 60, 255));
            }
        }

        texture.Apply();
        return texture;
    }
}
