namespace Vantor.Gallery;

/// <summary>The gallery saver's answer on its access to the pictures.</summary>
public enum GalleryPermission
{
    Denied,
    Granted,
    ShouldAsk,
}
