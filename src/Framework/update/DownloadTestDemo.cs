using Vantor;

namespace GameEngine;

/// <summary>A scene component for trying the per-file update by hand: it builds its own update manager, beside the
/// process-wide one.</summary>
public class DownloadTestDemo : Behaviour
{
    public BundleResourceDownloadMan? m_bundleDownloadMan;

    protected override void Awake() => m_bundleDownloadMan = new BundleResourceDownloadMan();
}
