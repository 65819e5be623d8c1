/*
 * Reads a file's bytes, then tests signature, decoding and pixel variety in that order; the first
 * failure decides the Result, and CheckFile puts the path before its message.
 */
namespace Engine.MonoGame;

/// <summary>Checks that a screenshot file is a PNG showing something (not one flat colour).</summary>
public static class ScreenshotCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Width and Height stay 0 when checking ends before the picture is decoded.
    /// </summary>
    public readonly record struct Result(bool Ok, string Message, int Width = 0, int Height = 0);

    public static Result CheckFile(string path)
    {
        if (!File.Exists(path)) return new(false, $"{path}: no such file");
        byte[] data;
        // A file that vanishes after the existence test also ends here, as a failed Result.
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(false, $"{path}: cannot be read: {e.Message}"); }
        var r = Check(data);
        return r with { Message = $"{path}: {r.Message}" };
    }

    public static Result Check(byte[] data)
    {
        // Length goes first, since slicing a shorter array would throw.
        if (data.Length < PngSignature.Length || !data.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature))
            return new(false, "not a PNG file");
        var img = Engine.Rendering.Texture2D.FromImageBytes(data);
        if (img is null) return new(false, "a damaged PNG file");
        var px = img.Pixels;
        var first = BitConverter.ToUInt32(px, 0);
        var differing = 0;
        // Compares whole four-byte pixels with the first: in a 2x2 picture, one odd pixel counts
        // 1, or 3 if it is the first.
        for (var i = 4; i + 3 < px.Length; i += 4)
            if (BitConverter.ToUInt32(px, i) != first) differing++;
        if (differing == 0) return new(false, $"{img.Width}x{img.Height}, one flat colour", img.Width, img.Height);
        return new(true, $"{img.Width}x{img.Height}, {differing} pixels differ from the first", img.Width, img.Height);
    }
}
