using System.Security.Cryptography;

/// <summary>
/// The shared parts of the multi-file downloader: tunable limits (process-wide, writable by scripts), the callback
/// records and types, the streaming handler and the digest helpers. Digests are lower-case hex, as the server's are.
/// </summary>
public static partial class DownloaderDef
{
    /// <summary>Most requests running at once per downloader.</summary>
    public static int MAX_CHANNEL_COUNT_LIMIT = 120;

    /// <summary>Shortest real-time interval in seconds between two speed samples.</summary>
    public static float STATISTICS_DOWNLOAD_SPEED_INTERVAL = 1.0f;

    /// <summary>Real-time seconds the speed must stay below the floor before the watchdog restarts the downloads.</summary>
    public static float TASK_HYSTERESIS_CHECK_INTERVAL = 2.0f;

    /// <summary>The watchdog's speed floor in bytes per second.</summary>
    public static int TASK_HYSTERESIS_CHECK_BYTES = 10240;

    /// <summary>Real-time seconds a single request may go without receiving a byte before it fails with a time-out,
    /// so a stalled transfer ends even when the others keep the total speed above the floor; 0 turns it off.</summary>
    public static float REQUEST_IDLE_TIMEOUT = 30f;

    /// <summary>MD5 of the stream from position 0 to its end.</summary>
    public static string GetMD5HashFromStream(Stream stream)
    {
        try
        {
            stream.Position = 0;
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5HashFromStream() fail,error:" + e.Message, e);
        }
    }

    /// <summary>MD5 of an existing file.</summary>
    public static string GetMD5HashFromFile(string fileName)
    {
        try
        {
            using var file = new FileStream(fileName, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(file));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("GetMD5HashFromFile() fail,error:" + e.Message, e);
        }
    }

    public static string GetMD5HashFromBytes(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Creates the folders along <paramref name="filefullpath"/> up to the file's parent (not the file itself) that do
    /// not exist yet. Returns the last folder created; null when the file exists, nothing was created or the path has
    /// no '/'.
    /// </summary>
    public static string? createFolders(string filefullpath)
    {
        if (File.Exists(filefullpath))
        {
            return null;
        }

        string[] parts = filefullpath.Replace('\\', '/').Split('/');
        if (parts.Length < 2)
        {
            return null;
        }

        string? created = null;
        string folder = parts[0];
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (i > 0)
            {
                folder += "/" + parts[i];
            }

            if (folder.Length == 0 || Directory.Exists(folder))
            {
                continue;
            }

            Directory.CreateDirectory(folder);
            created = folder;
        }
        return created;
    }
}
