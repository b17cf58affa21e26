namespace Vantor.Rendering;

/// <summary>
/// Names a texture that commands draw into or read: the camera's own target (the screen or its target texture),
/// a property id (a temporary target of that name, else the global texture of that name), or a texture itself.
/// </summary>
public readonly struct RenderTargetId : IEquatable<RenderTargetId>
{
    private RenderTargetId(RenderTargetKind kind, int propertyId, Texture? texture)
    {
        Kind = kind;
        PropertyId = propertyId;
        Texture = texture;
    }

    public RenderTargetId(int propertyId)
        : this(RenderTargetKind.Property, propertyId, null)
    {
    }

    public RenderTargetId(string name)
        : this(RenderTargetKind.Property, Shader.PropertyToID(name), null)
    {
    }

    public RenderTargetId(Texture texture)
        : this(RenderTargetKind.Texture, -1, texture ?? throw new ArgumentNullException(nameof(texture)))
    {
    }

    /// <summary>The camera's own target: the screen, or the camera's target texture.</summary>
    public static RenderTargetId CameraTarget => new(RenderTargetKind.CameraTarget, -1, null);

    /// <summary>True for the default value, which names nothing.</summary>
    public bool IsNone => Kind == RenderTargetKind.None;

    internal RenderTargetKind Kind { get; }

    internal int PropertyId { get; }

    internal Texture? Texture { get; }

    public static implicit operator RenderTargetId(int propertyId) => new(propertyId);

    public static implicit operator RenderTargetId(RenderTexture texture) => new(texture);

    public static bool operator ==(RenderTargetId left, RenderTargetId right) => left.Equals(right);

    public static bool operator !=(RenderTargetId left, RenderTargetId right) => !left.Equals(right);

    public bool Equals(RenderTargetId other) =>
        Kind == other.Kind && PropertyId == other.PropertyId && ReferenceEquals(Texture, other.Texture);

    public override bool Equals(object? obj) => obj is RenderTargetId other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, PropertyId, Texture);

    public override string ToString() => Kind switch
    {
        RenderTargetKind.CameraTarget => "camera",
        RenderTargetKind.Property => Shader.PropertyName(PropertyId),
        RenderTargetKind.Texture => Texture!.Name,
        _ => "none",
    };
}
