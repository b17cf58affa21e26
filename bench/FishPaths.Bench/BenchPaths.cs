/*
 * Generates the fish paths that both sides of the benchmark swim, and stores them where the
 * resource loader looks for them. Write draws random way points, has Json turn them into path text
 * with and without a stay, and packs both variants into one bundle. It then saves the bundle, the
 * asset map and the dependence file, and returns the stay-free paths already parsed for the plain
 * loop.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using AssetManager;
using UnusedInVesk;
using Vantor.Content;

/// <summary>
/// The benchmark's path files: smooth paths across the screen, written as a game's content package with its map,
/// the way the game phase reads them. Durations follow the spacing, as the demo's do.
/// </summary>
internal static class BenchPaths
{
    public const string Game = "bench";
    public const int Count = 16;
    public const int WayPoints = 6;

    /// <summary>Path seconds; fish start at most <see cref="LatestStart"/> into them, so none ends within a run.</summary>
    public const float Seconds = 20f;

    /// <summary>
    /// A fish starting at 4 s has 16 s of path left; 180 warm-up frames and the default 600
    /// measured ones take 13 s at 60 a second.
    /// </summary>
    public const float LatestStart = 4f;

    /// <summary>
    /// The package, the map and the code that creates the runtimes must agree on this name, such as
    /// "stay_3".
    /// </summary>
    public static string Name(int path, bool stays) => (stays ? "stay_" : "path_") + path.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the package and the map below <paramref name="streaming"/>/src; returns the parsed paths.</summary>
    public static FishingDatas[] Write(string streaming)
    {
        // The fixed seed gives the same paths on each run, so results stay comparable.
        var random = new Random(7);
        var writer = new ContentPackageWriter();
        var map = new AssetBundleMap();
        var parsed = new FishingDatas[Count];
        string bundle = Game + "/res/fish_curve.bundle";
        for (int path = 0; path < Count; path++)
        {
            var points = new Vector2[WayPoints];
            for (int i = 0; i < WayPoints; i++)
            {
                // x runs evenly from -13 to 13 in steps of 5.2; y falls between -3.5 and 3.5.
                points[i] = new Vector2(-13f + 26f * i / (WayPoints - 1), (float)(random.NextDouble() * 7 - 3.5));
            }

            foreach (bool stays in new[] { false, true })
            {
                string json = Json(points, stays);
                string name = Name(path, stays);
                writer.AddText(name, Encoding.UTF8.GetBytes(json));
                map.AddAssetEntity(new AssetEntity { Path = Game + "/res/fish_curve/" + name, AssetName = name, AssetBundleName = bundle });
                if (!stays)
                {
                    parsed[path] = FishingDatas.ParseFrom(json);
                }
            }
        }

        string root = Path.Combine(streaming, "src", Game);
        // Creates the game folder and its res folder, which the three files below are written
        // into.
        Directory.CreateDirectory(Path.Combine(root, "res"));
        writer.Save(Path.Combine(streaming, "src", bundle));
        File.WriteAllBytes(Path.Combine(root, AssetBundleMap.FileName), map.ToFileBytes());
        var depend = new AssetBundleDependence();
        depend.AddDepends(bundle, []);
        File.WriteAllBytes(Path.Combine(root, AssetBundleDependence.FileName), depend.ToFileBytes());
        return parsed;
    }

    private static string Json(Vector2[] points, bool stays)
    {
        float length = 0f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            length += Vector2.Distance(points[i], points[i + 1]);
        }

        var text = new StringBuilder("{\"ID\": 1, \"Desc\": \"bench\", \"Duration\": 0, \"Is3D\": false, \"Datas\": [");
        for (int i = 0; i < points.Length; i++)
        {
            // Each segment gets its share of Seconds by length, so speed is even: 6 units of a
            // total of 30 take 4 s. The last point starts no segment and gets 0. The x steps keep
            // the length above zero.
            float duration = i + 1 < points.Length ? Vector2.Distance(points[i], points[i + 1]) / length * Seconds : 0f;
            float stay = stays && i == 2 ? 1f : 0f;
            // The invariant culture keeps the decimal point a dot, as JSON requires.
            text.Append(i > 0 ? "," : "").Append(CultureInfo.InvariantCulture,
                $$"""{"WayPoint":{"x":{{points[i].X}},"y":{{points[i].Y}},"z":0},"Rotation":{"x":0,"y":0,"z":0},"Scale":{"x":1,"y":1,"z":1},"Velocity":1,"AnimationName":"{{(stays && i == 3 ? "dash" : "")}}","Duration":{{duration}},"StaySec":{{stay}}}""");
        }

        return text.Append("]}").ToString();
    }
}
