using StbImageSharp;

namespace Engine.Web;

/// <summary>A decoded picture: 8-bit RGBA pixels, rows from the top, no padding.</summary>
public sealed class ImageData
{
    /// <summary>Pictures larger than this on a side are refused rather than decoded.</summary>
    public const int MaxSide = 8192;

    public ImageData(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException("The pixel array does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    /// <summary>Decodes PNG, JPEG, BMP, TGA or GIF bytes.</summary>
    /// <exception cref="InvalidDataException">the bytes are not a picture this can decode, or it is
    /// larger than <see cref="MaxSide"/>.</exception>
    public static ImageData Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ImageInfo? info;
        try
        {
            using var probe = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(probe);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The data is not a picture: " + e.Message, e);
        }
        if (info is not { } i) throw new InvalidDataException("The data is not a picture.");
        if (i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide)
            throw new InvalidDataException($"The picture size {i.Width}x{i.Height} is not accepted.");
        try
        {
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new ImageData(image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException("The picture could not be decoded: " + e.Message, e);
        }
    }
}
