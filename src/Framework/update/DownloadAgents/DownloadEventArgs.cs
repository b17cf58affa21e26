namespace GameEngine;

/// <summary>What every event of the download manager carries: the task's serial id, target, address and user data.</summary>
public abstract class DownloadEventArgs : GameEventArgs
{
    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = "";

    public string DownloadUri { get; private set; } = "";

    public object? UserData { get; private set; }

    protected void Fill(int serialId, string downloadPath, string downloadUri, object? userData)
    {
        SerialId = serialId;
        DownloadPath = downloadPath;
        DownloadUri = downloadUri;
        UserData = userData;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = "";
        DownloadUri = "";
        UserData = null;
    }
}
