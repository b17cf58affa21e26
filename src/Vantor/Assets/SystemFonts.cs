/*
 * Supplies lazy lists of font paths for a caller to try in order, one for CJK fonts and one for
 * plain fonts. The fixed paths are handed out without checking that they exist, so the caller has
 * to cope with missing files. Only the CJK list goes on to search folders, and only if the caller
 * keeps enumerating past the fixed paths.
 */
namespace Vantor;

/// <summary>Where the machine keeps fonts that can show Chinese text, and plain fallbacks.</summary>
internal static class SystemFonts
{
    /// <summary>
    /// Array order is the order of trial, and paths for other systems simply name files that are
    /// absent.
    /// </summary>
    private static readonly string[] s_cjkFiles =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSerifCJK-Regular.ttc",
        @"C:\Windows\Fonts\msyh.ttc",
        @"C:\Windows\Fonts\simhei.ttf",
        @"C:\Windows\Fonts\simsun.ttc",
        "/System/Library/Fonts/PingFang.ttc",
        "/System/Library/Fonts/STHeiti Light.ttc",
        "/Library/Fonts/Arial Unicode.ttf",
    ];

    /// <summary>
    /// Compared with the start of the bare file name, ignoring case: "NotoSansCJK-Bold.ttc" matches
    /// the second entry.
    /// </summary>
    private static readonly string[] s_cjkNamePrefixes = ["wqy-", "NotoSansCJK", "NotoSerifCJK", "NotoSansSC", "DroidSansFallback"];

    private static readonly string[] s_fontFolders = ["/usr/share/fonts", "/usr/local/share/fonts"];

    private static readonly string[] s_plainFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
    ];

    /// <summary>The known places of CJK fonts, then CJK font files found under the usual font folders.</summary>
    public static IEnumerable<string> CjkCandidates()
    {
        foreach (string file in s_cjkFiles)
        {
            yield return file;
        }

        foreach (string folder in s_fontFolders)
        {
            // EnumerateFiles throws on a missing folder, which is the normal case on Windows.
            if (!Directory.Exists(folder))
            {
                continue;
            }

            IEnumerable<string> files;
            try
            {
                // The pattern takes in .ttf and .ttc but not .otf. A fixed path under these
                // folders can come up a second time here.
                files = Directory.EnumerateFiles(folder, "*.tt?", SearchOption.AllDirectories);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }

            foreach (string file in files)
            {
                string name = Path.GetFileName(file);
                foreach (string prefix in s_cjkNamePrefixes)
                {
                    if (name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                    {
                        yield return file;
                        // One matching prefix is enough; going on could yield the same file twice.
                        break;
                    }
                }
            }
        }
    }

    public static IEnumerable<string> PlainCandidates() => s_plainFiles;
}
