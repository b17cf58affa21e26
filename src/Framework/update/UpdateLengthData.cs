namespace GameEngine;

/// <summary>One download tracked by the per-file update manager, by URL.</summary>
public class UpdateLengthData
{
    private readonly string m_Name;

    public UpdateLengthData(string name) => m_Name = name;

    /// <summary>The download's URL.</summary>
    public string Name => m_Name;

    /// <summary>Bytes received by the latest request for the URL.</summary>
    public long Length { get; set; }

    /// <summary>True once the download has succeeded (after its digest check, when it had one).</summary>
    public bool IsCulMd5 { get; set; }
}
