/*
 * Saves pictures through GalleryWrapper into a temporary folder that stands in for the device
 * gallery, and checks both the files and the reported results. The constructor redirects the
 * static PicturesFolder and installs a host as MainBehaviour before a test runs. Dispose undoes
 * the redirection before it deletes the folder.
 */
using Vantor;
using Vantor.Gallery;

namespace Framework.Tests.launcher;

public sealed class GalleryWrapperTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly string _pictures = Directory.CreateTempSubdirectory("orvane-pictures").FullName;

    public GalleryWrapperTests()
    {
        GallerySaver.PicturesFolder = _pictures;
        EnvHelper.MainBehaviour = new SceneObject("host").AddComponent<ApplicationHelper>();
    }

    public void Dispose()
    {
        GallerySaver.PicturesFolder = null;
        _host.Dispose();
        Directory.Delete(_pictures, recursive: true);
    }

    [Fact]
    public void WithoutACapturedPictureTheScreenshotReportsFailureAtTheEndOfTheFrameAndSavesNothing()
    {
        var reports = new List<(bool, string)>();

        GalleryWrapper.SaveScreenshotToGallery("Orvane", "shot.png", (ok, path) => reports.Add((ok, path)));
        // The callback must not fire inside the call; the failure arrives with the frame stepped
        // next, carrying the bare file name instead of a full path.
        Assert.Empty(reports);
        _host.Step();

        Assert.Equal([(false, "shot.png")], reports);
        Assert.Empty(Directory.GetFileSystemEntries(_pictures));
    }

    [Fact]
    public void AnImageIsSavedIntoTheGalleryAndReportedWithItsPath()
    {
        var reports = new List<(bool, string)>();
        byte[] png = new Texture2D(2, 2).EncodeToPng();

        GalleryWrapper.SaveImageToGallery(png, "Orvane", "catch.png", (ok, path) => reports.Add((ok, path)));

        string saved = Path.Combine(_pictures, "Orvane", "catch.png");
        // Unlike the screenshot, an image given as bytes is reported without a frame step.
        Assert.Equal([(true, saved)], reports);
        Assert.Equal(png, File.ReadAllBytes(saved));
    }
}
