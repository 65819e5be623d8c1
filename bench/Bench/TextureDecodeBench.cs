using BenchmarkDotNet.Attributes;
using Engine.Rendering;
using Engine.Web;

namespace Bench;

/// <summary>Decoding a 512 x 512 PNG, the work a texture download does on a worker thread before it
/// hands the picture to the main thread.</summary>
[MemoryDiagnoser]
public class TextureDecodeBench
{
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup()
    {
        var tex = new Texture2D(512, 512);
        var rng = new Random(7);
        for (var y = 0; y < 512; y++)
            for (var x = 0; x < 512; x++)
                tex.SetPixel(x, y, new Engine.Color((x ^ y) / 512f, rng.NextSingle(), y / 512f));
        _png = tex.EncodeToPng();
    }

    [Benchmark]
    public int Decode() => ImageData.Decode(_png).Width;
}
