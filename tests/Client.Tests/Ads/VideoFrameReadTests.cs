using Sdk.Ads;

namespace Client.Tests.Ads;

/// <summary>The decoder's raw output is cut into whole frames as it arrives.</summary>
public sealed class VideoFrameReadTests
{
    [Theory]
    [InlineData(10, 0, 5, 0)]       // nothing decoded
    [InlineData(10, 25, 5, 2)]      // a partial last frame is dropped
    [InlineData(10, 30, 5, 3)]
    [InlineData(10, 80, 3, 3)]      // more than the most frames kept: the rest is read and dropped
    public async Task Whole_frames_in_order_at_most_the_limit_and_the_pipe_read_to_its_end(int frameBytes, int decoded, int maxFrames, int expected)
    {
        var bytes = Enumerable.Range(0, decoded).Select(i => (byte)i).ToArray();
        // A pipe hands over its bytes in pieces that need not match the frames.
        using var pipe = new TricklingStream(bytes, 7);
        var frames = new List<byte[]>();

        await VideoFrameReader.ReadFrames(pipe, frameBytes, maxFrames, frames, CancellationToken.None);

        Assert.Equal(expected, frames.Count);
        for (var f = 0; f < frames.Count; f++)
            Assert.Equal(bytes.AsSpan(f * frameBytes, frameBytes).ToArray(), frames[f]);
        Assert.Equal(decoded, pipe.Position);
    }

    private sealed class TricklingStream(byte[] data, int piece) : MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, piece)], cancellationToken);
    }
}
