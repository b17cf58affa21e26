using System.Collections;
using System.Globalization;
using System.IO.Compression;
using SharpCompress.Crypto;
using UnusedInVesk;
using Vantor;

/// <summary>
/// Frame-stepped zip extraction: one archive entry per frame, with begin, progress, completion and failure
/// notifications. Every entry is written (existing files are overwritten), file times are not restored, folder
/// entries are not created as such, and an entry whose name would leave the target folder, or whose data does not
/// match the archive's length and CRC-32, stops the extraction; a stopped entry leaves the file it would replace as
/// it was.
/// </summary>
public static class ZipUtils
{
    /// <summary>
    /// The extraction routine (the caller runs or steps it). begin(count) comes once the archive is open and is
    /// followed by progress(0); progress(index) follows each entry and progress(count) comes just before complete().
    /// failure() replaces complete() when the extraction stopped early. An archive that cannot be opened raises
    /// from the first step, before any notification.
    /// </summary>
    public static IEnumerator UnzipAsync(string zipFile, string destDir, Action<int>? begin, Action<int>? progress,
        Action? complete, Action? failure)
    {
        EngineLog.Log("[UnzipAsync]----:" + zipFile + " " + destDir);
        var stream = new FileStream(zipFile, FileMode.Open, FileAccess.Read, FileShare.Read);
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        using (archive)
        {
            var entries = archive.Entries;
            int count = entries.Count;
            EngineLog.Log("[UnzipAsync] begin:" + zipFile + " " + destDir);
            begin?.Invoke(count);
            progress?.Invoke(0);

            string root = Path.GetFullPath(destDir);
            int handled = 0;
            for (int index = 0; index < count; index++)
            {
                if (!TryExtract(entries[index], root))
                {
                    break;
                }

                handled++;
                progress?.Invoke(index);
                yield return null;
            }

            if (handled == count)
            {
                EngineLog.Log("[UnzipAsync] complete:" + zipFile + " " + destDir);
                progress?.Invoke(count);
                complete?.Invoke();
            }
            else
            {
                EngineLog.Log("[UnzipAsync] failure:" + zipFile + " " + destDir);
                failure?.Invoke();
            }
        }
    }

    /// <summary>Writes one file entry below <paramref name="root"/>; folder entries are skipped. False when the entry
    /// cannot be extracted (the error is logged).</summary>
    private static bool TryExtract(ZipArchiveEntry entry, string root)
    {
        try
        {
            string name = entry.FullName;
            if (name.EndsWith('/'))
            {
                return true;
            }

            string? target = ConfinedPath.Combine(root, name);
            if (target == null)
            {
                EngineLog.LogError("[UnzipAsync] entry leaves the target folder: " + entry.FullName);
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WriteChecked(entry, target);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            EngineLog.LogException(e);
            return false;
        }
    }

    /// <summary>
    /// Writes the entry's data into a temporary file beside <paramref name="target"/> and checks its length and CRC-32
    /// against the archive's before the file replaces the target: the decompressor does not check them, so a damaged
    /// entry would otherwise overwrite an installed file with garbage or with a cut-off copy.
    /// </summary>
    private static void WriteChecked(ZipArchiveEntry entry, string target)
    {
        string partial = target + ".part";
        try
        {
            long written;
            uint crc;
            using (var input = entry.Open())
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var checksum = new Crc32Stream(output))
            {
                input.CopyTo(checksum);
                checksum.Flush();
                written = output.Length;
                crc = checksum.Crc;
            }
            if (written != entry.Length || crc != entry.Crc32)
            {
                throw new InvalidDataException("[UnzipAsync] entry " + entry.FullName + " is damaged: " + written
                                               + " bytes with CRC-32 " + crc.ToString("X8", CultureInfo.InvariantCulture)
                                               + ", the archive lists " + entry.Length + " bytes with "
                                               + entry.Crc32.ToString("X8", CultureInfo.InvariantCulture));
            }

            File.Move(partial, target, overwrite: true);
        }
        catch
        {
            try
            {
                File.Delete(partial);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            throw;
        }
    }
}
