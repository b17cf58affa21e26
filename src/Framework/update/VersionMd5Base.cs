using System.Globalization;
using System.Text;
using Vantor;

namespace GameEngine;

/// <summary>
/// The record file "downloadTemp": one line per file fetched completely but not yet part of the installed list,
/// its name and digest separated by a tab. Each finished file appends its line at once, so work done before an
/// interruption is known on the next start; a later line for the same name wins.
/// </summary>
public class VersionMd5Base
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Full path of the record file.</summary>
    public string tmpDownloadFile;

    /// <summary>The record file's name.</summary>
    public string TEMP = "downloadTemp";

    /// <summary>The appender of the last write; closed after every write.</summary>
    public TextWriter? m_Writer;

    /// <summary>A reader handle; nothing in the system opens one.</summary>
    public TextReader? m_Reader;

    /// <summary>The records read last, by name; each entry has only its name and digest.</summary>
    public Dictionary<string, VersionUpdateInfo> m_ResCacheFileVersion;

    /// <summary>Records into <paramref name="workdir"/> + "downloadTemp" (pass a folder path ending with "/");
    /// the folder is created when missing.</summary>
    public VersionMd5Base(string workdir)
    {
        if (!Directory.Exists(workdir))
        {
            Directory.CreateDirectory(workdir);
        }

        tmpDownloadFile = workdir + TEMP;
        m_ResCacheFileVersion = new Dictionary<string, VersionUpdateInfo>();
    }

    /// <summary>Records into <paramref name="workDir"/> + "/" + <paramref name="temp"/>; no folder is created.</summary>
    public VersionMd5Base(string workDir, string temp)
    {
        tmpDownloadFile = workDir + "/" + temp;
        m_ResCacheFileVersion = new Dictionary<string, VersionUpdateInfo>();
    }

    /// <summary>Appends one line (name + "\t" + digest, built by the caller) and closes the file.</summary>
    public void WriterBundleMd5Info(string fileInfoStr)
    {
        m_Writer = new StreamWriter(tmpDownloadFile, append: true, Utf8NoBom);
        try
        {
            m_Writer.Write(fileInfoStr);
            m_Writer.Write(Environment.NewLine);
            m_Writer.Flush();
        }
        finally
        {
            m_Writer.Dispose();
        }
    }

    /// <summary>Reads the records into <see cref="m_ResCacheFileVersion"/>; a missing file leaves the map as it was.</summary>
    public void ReaderBundleMd5Info()
    {
        if (!File.Exists(tmpDownloadFile))
        {
            return;
        }

        EngineLog.LogWarning("ReaderBundleMd5InfoReaderBundleMd5Info1: " + Seconds());
        m_ResCacheFileVersion.Clear();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(tmpDownloadFile, new UTF8Encoding(false, throwOnInvalidBytes: true));
        }
        catch (Exception e)
        {
            EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, "SafeReadAllLines failed! path = {0} with err = {1}",
                tmpDownloadFile, e.Message));
            throw;
        }
        foreach (string line in lines)
        {
            string[] fields = line.Trim().Split('\t');
            if (fields.Length != 2)
            {
                continue;
            }

            m_ResCacheFileVersion[fields[0]] = new VersionUpdateInfo { m_ResourceName = fields[0], m_md5 = fields[1] };
        }
        EngineLog.LogWarning("ReaderBundleMd5InfoReaderBundleMd5Info2: " + Seconds());
    }

    /// <summary>The map itself.</summary>
    public Dictionary<string, VersionUpdateInfo> GetResFileVersionMd5Infos() => m_ResCacheFileVersion;

    public void OnCloseWriter()
    {
        if (m_Writer == null)
        {
            return;
        }

        try
        {
            m_Writer.Flush();
        }
        catch (ObjectDisposedException)
        {
            // Already closed after its write.
        }
        m_Writer.Dispose();
    }

    public void OnCloaseReader() => m_Reader?.Dispose();

    private static string Seconds() => Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);
}
