namespace Vantor.Gallery;

/// <summary>
/// Saves images into the user's pictures folder, in an album subfolder: the XDG pictures folder
/// (XDG_PICTURES_DIR, or its line in the user-dirs file, else ~/Pictures) unless <see cref="PicturesFolder"/> is set.
/// The file name must be one file name and the album one folder name; a name already taken gets " (2)", " (3)", ...
/// before its extension, so no picture is overwritten. The report comes on the calling thread before the call returns.
/// </summary>
public static class GallerySaver
{
    /// <summary>The pictures folder to save into; null finds the user's own.</summary>
    public static string? PicturesFolder { get; set; }

    /// <summary>
    /// Writes <paramref name="mediaBytes"/> as <paramref name="album"/>/<paramref name="filename"/> in the pictures
    /// folder and reports (success, full path, or the file name on failure). Returns the saver's permission, which is
    /// always granted here.
    /// </summary>
    public static GalleryPermission SaveImageToGallery(byte[] mediaBytes, string album, string filename, Action<bool, string>? callback)
    {
        string? error = Check(mediaBytes, album, filename);
        string? path = null;
        if (error == null)
        {
            try
            {
                string folder = Path.Combine(FindPicturesFolder(), album);
                Directory.CreateDirectory(folder);
                path = FreeName(folder, filename);
                string part = path + ".part";
                File.WriteAllBytes(part, mediaBytes);
                File.Move(part, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
        }

        if (error != null)
        {
            EngineLog.LogError("GallerySaver: cannot save '" + filename + "' into album '" + album + "': " + error);
        }

        callback?.Invoke(error == null, error == null ? path! : filename ?? "");
        return GalleryPermission.Granted;
    }

    /// <summary>The folder pictures go into.</summary>
    public static string FindPicturesFolder()
    {
        if (!string.IsNullOrEmpty(PicturesFolder))
        {
            return PicturesFolder;
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? given = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrEmpty(given))
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } configHome ? configHome : Path.Combine(home, ".config");
            given = ReadUserDirs(Path.Combine(config, "user-dirs.dirs"), home);
        }

        return string.IsNullOrEmpty(given) ? Path.Combine(home, "Pictures") : given;
    }

    /// <summary>Whether <paramref name="name"/> is one file or folder name: not empty, no separator, not "." or "..".</summary>
    public static bool IsSingleName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name.Trim('.', ' ').Length > 0;

    private static string? Check(byte[]? bytes, string? album, string? filename)
    {
        if (bytes == null || bytes.Length == 0)
        {
            return "there are no image bytes";
        }

        if (!IsSingleName(filename))
        {
            return "the file name must be one file name (no folders, not '.' or '..')";
        }

        return IsSingleName(album) ? null : "the album must be one folder name (no folders, not '.' or '..')";
    }

    private static string FreeName(string folder, string filename)
    {
        string path = Path.Combine(folder, filename);
        string stem = Path.GetFileNameWithoutExtension(filename);
        string extension = Path.GetExtension(filename);
        for (int number = 2; File.Exists(path); number++)
        {
            path = Path.Combine(folder, stem + " (" + number + ")" + extension);
        }

        return path;
    }

    // The user-dirs file holds lines such as XDG_PICTURES_DIR="$HOME/Bilder".
    private static string? ReadUserDirs(string file, string home)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            foreach (string line in File.ReadLines(file))
            {
                string text = line.Trim();
                if (!text.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
                {
                    continue;
                }

                string value = text["XDG_PICTURES_DIR=".Length..].Trim('"');
                return value.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("GallerySaver: cannot read " + file + ": " + e.Message);
        }

        return null;
    }
}
