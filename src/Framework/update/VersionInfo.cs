namespace Qrx;

/// <summary>A version-list entry with its list's major and minor version, filled and read by the scripts.</summary>
public class VersionInfo
{
    public int major;
    public int minor;
    public string? fileMd5;
    public string? filePath;
    public int packageNum;
    public int branchNum;
    public int fileSize;
}
