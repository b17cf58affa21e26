namespace Qrx;

/// <summary>A lock-guarded singleton for the scripts, with nothing beyond what its base gives.</summary>
public class VersionManager : Single<VersionManager>
{
}
