namespace Vexel.Engine.Imaging;

/// <summary>
/// Raised when bytes are not a complete PNG or JPEG image this engine can read.
/// Whatever texture the caller passed is left as it was.
/// </summary>
public sealed class ImageDecodeException : Exception
{
    public ImageDecodeException(string message) : base(message) { }
    public ImageDecodeException(string message, Exception inner) : base(message, inner) { }
}
