namespace UnusedInVesk;

/// <summary>The two LZMA decoders: the system's liblzma and the managed fallback.</summary>
internal enum LzmaDecoderKind
{
    Native,
    Managed,
}
