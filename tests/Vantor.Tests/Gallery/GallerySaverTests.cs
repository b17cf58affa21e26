/*
 * Checks that GallerySaver writes images into an album folder below the pictures folder, numbers a
 * name that is taken, and refuses names that would lead elsewhere. PicturesFolder is static, so
 * the constructor points it at a temporary folder and Dispose clears it again.
 */
using Vantor.Gallery;
using Vantor.Tests.Support;

namespace Vantor.Tests.GalleryTests;

public sealed class GallerySaverTests : EngineTest
{
    private readonly string _pictures = Directory.CreateTempSubdirectory("vantor-pictures").FullName;

    public GallerySaverTests() => GallerySaver.PicturesFolder = _pictures;

    public override void Dispose()
    {
        GallerySaver.PicturesFolder = null;
        Directory.Delete(_pictures, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void AnImageGoesIntoItsAlbumAndATakenNameGetsANumber()
    {
        var reports = new List<(bool, string)>();

        // The reports are read without running a frame, so the callback has to come before the
        // method returns.
        Assert.Equal(GalleryPermission.Granted, GallerySaver.SaveImageToGallery([1, 2, 3], "Orvane", "shot.png", (ok, path) => reports.Add((ok, path))));
        GallerySaver.SaveImageToGallery([4, 5], "Orvane", "shot.png", (ok, path) => reports.Add((ok, path)));

        string first = Path.Combine(_pictures, "Orvane", "shot.png");
        // The second file of the same name is stored as number 2, and the first keeps its content.
        string second = Path.Combine(_pictures, "Orvane", "shot (2).png");
        Assert.Equal([(true, first), (true, second)], reports);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first));
        Assert.Equal([4, 5], File.ReadAllBytes(second));
    }

    [Theory]
    [InlineData("Orvane", "../escape.png")]
    [InlineData("Orvane", "sub/shot.png")]
    [InlineData("Orvane", "..")]
    [InlineData("Orvane", "")]
    [InlineData("../Elsewhere", "shot.png")]
    [InlineData("a/b", "shot.png")]
    [InlineData(".", "shot.png")]
    public void AFileNameWithFoldersOrAnAlbumOfMoreThanOneFolderIsRefused(string album, string file)
    {
        var reports = new List<(bool, string)>();

        GallerySaver.SaveImageToGallery([1], album, file, (ok, path) => reports.Add((ok, path)));

        // A refusal reports the file name as it was given, since no path was written.
        Assert.Equal([(false, file)], reports);
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(_pictures)!, "*escape*", SearchOption.TopDirectoryOnly));
        // From the album, "../escape.png" would land in the pictures folder itself, which this
        // recursive search covers.
        Assert.Empty(Directory.GetFiles(_pictures, "*", SearchOption.AllDirectories));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Error);
    }

    [Fact]
    public void ThePicturesFolderIsTheUsersXdgFolder()
    {
        // Clears the override set by the constructor, so that it cannot supply the expected path.
        GallerySaver.PicturesFolder = null;
        string? before = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        try
        {
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", _pictures);
            Assert.Equal(_pictures, GallerySaver.FindPicturesFolder());
        }
        finally
        {
            // Environment variables belong to the whole process, so the old value is put back even
            // when the assertion fails.
            Environment.SetEnvironmentVariable("XDG_PICTURES_DIR", before);
        }
    }
}
