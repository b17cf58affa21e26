using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using UnusedInVesk;
using Vantor;

namespace GameEngine;

/// <summary>
/// One version list: a header (major and minor version, total size) and entries by name. Stored as tab-separated
/// text ("Version.txt", "ResourceList.txt", "ServerVersion.txt") or, for paths ending in "bytes", as the same text
/// framed, LZMA-compressed and encrypted under the key of <see cref="VERSION_PASS"/>.
/// Set <see cref="UrlRootPath"/>, <see cref="ResourceRootPath"/> and <see cref="MaxDownLoadCount"/> before parsing:
/// they are copied into the entries then, not afterwards.
/// </summary>
public class VersionBase
{
    /// <summary>Key name of the encrypted variant.</summary>
    public const string VERSION_PASS = "version";

    /// <summary>Room the encrypted writer starts its record buffer with.</summary>
    private const int RecordBufferCapacity = 8 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The entries by trimmed name; created with the list and never replaced by it.</summary>
    public Dictionary<string, VersionUpdateInfo> m_LocalResourceInfos = new();

    public int Version { get; set; }

    public int BranchVersion { get; set; }

    public long TotalSize { get; set; }

    /// <summary>Base address of the update server, ending with "/"; prefix of every derived download address.</summary>
    public string? UrlRootPath { get; set; }

    /// <summary>Local content root; prefix of every derived local path.</summary>
    public string? ResourceRootPath { get; set; }

    /// <summary>Retry budget copied into every parsed entry.</summary>
    public int MaxDownLoadCount { get; set; }

    /// <summary>Versions and total become 0 and the entries are dropped; the caller-set properties stay.</summary>
    public virtual void Clear()
    {
        Version = 0;
        BranchVersion = 0;
        TotalSize = 0;
        m_LocalResourceInfos?.Clear();
    }

    /// <summary>Reads the list at <paramref name="filepath"/>; <paramref name="inner"/> means it lies in the packaged
    /// content and is fetched with a blocking read (the calling thread waits up to about 5 s).</summary>
    public virtual void Load(string filepath, bool inner)
    {
        if (IsBytesPath(filepath))
        {
            LoadBytesVersion(filepath, inner);
        }
        else
        {
            LoadTextVersion(filepath, inner);
        }
    }

    public virtual void Load(string filepath, Action? taskCallBack, bool inner)
    {
        Load(filepath, inner);
        taskCallBack?.Invoke();
    }

    public void LoadTextVersion(string filepath, bool inner)
    {
        Clear();
        string[] lines;
        if (inner)
        {
            string? error = WebRequestUtility.GetSync(filepath, out string? text);
            if (!string.IsNullOrEmpty(error) || text == null)
            {
                return;
            }

            lines = text.Split('\n');
        }
        else
        {
            if (!File.Exists(filepath))
            {
                return;
            }

            lines = File.ReadAllLines(filepath, Encoding.UTF8);
        }
        if (lines.Length > 0)
        {
            ParseVersionInfo(filepath, lines);
        }
    }

    public void LoadBytesVersion(string filepath, bool inner)
    {
        Clear();
        byte[]? data;
        if (inner)
        {
            string? error = WebRequestUtility.GetBytes(filepath, out byte[]? bytes);
            data = string.IsNullOrEmpty(error) ? bytes : null;
        }
        else
        {
            if (!File.Exists(filepath))
            {
                return;
            }

            data = File.ReadAllBytes(filepath);
        }
        if (data == null || data.Length == 0)
        {
            return;
        }

        byte[]? plain = EncryptConfig.Envelope.Open(data, VERSION_PASS);
        if (plain == null || plain.Length == 0)
        {
            EngineLog.LogError("version 文件解密有问题" + filepath);
            if (plain == null)
            {
                throw new InvalidDataException("version 文件解密有问题" + filepath);
            }
        }

        using var input = new MemoryStream(plain!, writable: false);
        using var output = new MemoryStream(Math.Max(256, plain!.Length * 10));
        if (!Utility.Decompress(input, output))
        {
            EngineLog.LogWarning("[LuaCache:Get] Decompress " + filepath + " error!!!");
            return;
        }

        var records = output.GetBuffer().AsSpan(0, (int)output.Length);
        int position = 0;
        while (position < records.Length)
        {
            if (records.Length - position < 4)
            {
                throw new InvalidDataException(filepath + ": a record length is cut short at byte " + position);
            }

            int length = BinaryPrimitives.ReadInt32LittleEndian(records[position..]);
            position += 4;
            if (length < 0 || length > records.Length - position)
            {
                throw new InvalidDataException(filepath + ": a record of " + length + " bytes does not fit at byte " + position);
            }

            var lines = SplitLines(Encoding.UTF8.GetString(records.Slice(position, length)));
            position += length;
            if (lines.Count == 0)
            {
                EngineLog.LogError("version bytes 读取失败");
                return;
            }
            ParseVersionInfo(filepath, lines);
        }
    }

    /// <summary>
    /// Parses list lines into this list: the header overwrites the three header values, every entry line is added.
    /// A header that is not an integer logs "{path}  version code error!!!!" and stops. An entry line of 3 or 4 fields,
    /// a repeated name or a number field that is not an integer raises, with the entries before it kept. An entry
    /// whose name would leave the content root (rooted, "..", '\' or ':') is logged and skipped.
    /// </summary>
    public void ParseVersionInfo(string filepath, IReadOnlyList<string> lines)
    {
        string[] header = lines[0].Trim().Split('\t');
        if (header[0].Length == 0 || !int.TryParse(header[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int version))
        {
            EngineLog.LogError(filepath + "  version code error!!!!");
            return;
        }
        Version = version;
        if (header.Length >= 2)
        {
            BranchVersion = ParseInt(header[1]);
        }

        if (header.Length >= 3)
        {
            TotalSize = ParseLong(header[2]);
        }

        for (int i = 1; i < lines.Count; i++)
        {
            string[] fields = lines[i].Trim().Split('\t');
            if (fields.Length <= 2)
            {
                continue;
            }

            var info = new VersionUpdateInfo
            {
                m_BranchPackage = ParseInt(fields[0]),
                m_BranchVersion = ParseInt(fields[1]),
                m_Length = ParseLong(fields[2]),
            };
            if (fields.Length > 3)
            {
                info.m_md5 = fields[3];
            }

            if (fields.Length < 5)
            {
                throw new FormatException(filepath + ": line " + i + " has " + fields.Length + " fields and no name");
            }

            info.m_ResourceName = fields[4];
            if (fields.Length > 5)
            {
                info.m_loadType = ParseInt(fields[5]);
            }

            if (fields.Length > 6)
            {
                info.m_offset = ParseInt(fields[6]);
            }

            if (fields.Length > 7)
            {
                info.m_hashCode = fields[7];
            }

            string name = info.m_ResourceName.Trim();
            if (!ConfinedPath.IsSafeName(info.m_ResourceName))
            {
                EngineLog.LogError(filepath + ": entry name leaves the content root, skipped: " + info.m_ResourceName);
                continue;
            }
            info.m_ResourceDownloadUrl = UrlRootPath + version.ToString(CultureInfo.InvariantCulture) + "."
                                         + info.m_BranchVersion.ToString(CultureInfo.InvariantCulture) + "/" + info.m_ResourceName;
            info.m_ResourcePath = ResourceRootPath + "/" + info.m_ResourceName;
            info.m_MaxDownloadCount = MaxDownLoadCount;
            if (!m_LocalResourceInfos.TryAdd(name, info))
            {
                throw new ArgumentException(filepath + ": the name " + name + " is listed twice");
            }
        }
    }

    public void MakeVersion(string filepath)
    {
        if (IsBytesPath(filepath))
        {
            MakeBytesVersion(filepath);
        }
        else
        {
            MakeTextVersion(filepath);
        }
    }

    public void MakeVersion(string filepath, Action? successCallBack)
    {
        MakeVersion(filepath);
        successCallBack?.Invoke();
    }

    /// <summary>Writes the text form. The new text goes to a temporary file that then replaces the list, so an
    /// interrupted write never leaves a half-written list.</summary>
    public void MakeTextVersion(string filepath)
    {
        string temporary = filepath + ".tmp";
        File.WriteAllText(temporary, BuildText(), Utf8NoBom);
        File.Move(temporary, filepath, overwrite: true);
    }

    /// <summary>Writes the encrypted form: the text without its final line end, as one record, compressed and
    /// encrypted; nothing is written without a map.</summary>
    public void MakeBytesVersion(string filepath)
    {
        if (m_LocalResourceInfos == null)
        {
            return;
        }

        byte[] text = Encoding.UTF8.GetBytes(BuildText().Trim());
        using var record = new MemoryStream(Math.Max(RecordBufferCapacity, text.Length + 4));
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(length, text.Length);
        record.Write(length);
        record.Write(text);
        using var compressed = new MemoryStream();
        if (!Utility.Compress(record, compressed))
        {
            EngineLog.LogError("文件" + filepath + "压缩失败？？？？");
        }

        byte[] envelope = EncryptConfig.Envelope.Seal(compressed.GetBuffer().AsSpan(0, (int)compressed.Length), VERSION_PASS);
        string temporary = filepath + ".tmp";
        File.WriteAllBytes(temporary, envelope);
        File.Move(temporary, filepath, overwrite: true);
    }

    /// <summary>The map itself, not a copy.</summary>
    public Dictionary<string, VersionUpdateInfo> GetVersionUpdateInfos() => m_LocalResourceInfos;

    public int GetResCount() => m_LocalResourceInfos?.Count ?? 0;

    /// <summary>Kept for scripts; always absent.</summary>
    public object? GetModuleLstVersionInfo(object? lst) => null;

    /// <summary>Clears a read-only mark: true when the file existed and was read-only.</summary>
    public static bool SetFileAttributes(string fileName)
    {
        if (!File.Exists(fileName))
        {
            return false;
        }

        var attributes = File.GetAttributes(fileName);
        if ((attributes & FileAttributes.ReadOnly) == 0)
        {
            return false;
        }

        File.SetAttributes(fileName, FileAttributes.Normal);
        return true;
    }

    /// <summary>Header line and one line per entry, each ended by the platform's line end.</summary>
    private string BuildText()
    {
        var builder = new StringBuilder(64 + (m_LocalResourceInfos?.Count ?? 0) * 96);
        string newLine = Environment.NewLine;
        builder.Append(CultureInfo.InvariantCulture, $"{Version}\t{BranchVersion}\t{TotalSize}").Append(newLine);
        if (m_LocalResourceInfos != null)
        {
            foreach (var info in m_LocalResourceInfos.Values)
            {
                if (info == null)
                {
                    continue;
                }

                builder.Append(CultureInfo.InvariantCulture,
                        $"{info.m_BranchPackage}\t{info.m_BranchVersion}\t{info.m_Length}\t{info.m_md5}\t{info.m_ResourceName}\t{info.m_loadType}\t{info.m_offset}\t{info.m_hashCode}")
                    .Append(newLine);
            }
        }
        return builder.ToString();
    }

    private static bool IsBytesPath(string filepath) => filepath.EndsWith("bytes", StringComparison.Ordinal);

    /// <summary>Lines ended by "\n", "\r\n" or "\r"; a final line end gives no empty line.</summary>
    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    private static int ParseInt(string field) => int.Parse(field, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static long ParseLong(string field) => long.Parse(field, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
