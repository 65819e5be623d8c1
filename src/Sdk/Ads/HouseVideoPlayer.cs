using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using FFMpegCore;
using FFMpegCore.Pipes;

namespace Sdk.Ads;

/// <summary>A decoded video: its frames as RGBA rows (top row first) at the given rate.</summary>
public sealed record DecodedVideo(int Width, int Height, double FramesPerSecond, IReadOnlyList<byte[]> Frames);

/// <summary>Turns a video file or address into frames. Any thread; null when it cannot be decoded.</summary>
public interface IVideoDecoder
{
    Task<DecodedVideo?> DecodeAsync(string source, CancellationToken cancel);
}

/// <summary>
/// Decodes with the ffmpeg tools (found on the path): the video is probed, scaled to fit
/// <see cref="MaxWidth"/> by <see cref="MaxHeight"/>, and read as raw RGBA frames, at most
/// <see cref="MaxSeconds"/> of it. The file is only read as media: it is never run or opened by the desktop.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    public const int MaxWidth = 360, MaxHeight = 640, MaxSeconds = 30;

    public async Task<DecodedVideo?> DecodeAsync(string source, CancellationToken cancel)
    {
        try
        {
            var isAddress = Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
            if (!isAddress && !File.Exists(source)) return null;
            var info = isAddress ? await FFProbe.AnalyseAsync(uri!, null, cancel).ConfigureAwait(false)
                : await FFProbe.AnalyseAsync(source, null, cancel).ConfigureAwait(false);
            if (info.PrimaryVideoStream is not { Width: > 0, Height: > 0 } stream) return null;
            var scale = Math.Min(1.0, Math.Min((double)MaxWidth / stream.Width, (double)MaxHeight / stream.Height));
            var width = Math.Max(2, (int)(stream.Width * scale) / 2 * 2);
            var height = Math.Max(2, (int)(stream.Height * scale) / 2 * 2);
            var fps = stream.FrameRate is > 0 and < 121 ? stream.FrameRate : 25;
            var maxFrames = (int)(fps * MaxSeconds);
            var size = width * height * 4;
            var frames = new List<byte[]>();
            var input = isAddress ? FFMpegArguments.FromUrlInput(uri!) : FFMpegArguments.FromFileInput(source);
            await input
                .OutputToPipe(new StreamPipeSink((pipe, token) => VideoFrameReader.ReadFrames(pipe, size, maxFrames, frames, token)), o => o
                    .ForceFormat("rawvideo")
                    .WithCustomArgument($"-an -vf scale={width}:{height} -pix_fmt rgba -frames:v {maxFrames}"))
                .CancellableThrough(cancel)
                .ProcessAsynchronously()
                .ConfigureAwait(false);
            return frames.Count == 0 ? null : new DecodedVideo(width, height, fps, frames);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warn("Video not decoded: " + e.GetType().Name);
            return null;
        }
    }
}

/// <summary>Cuts a decoder's raw RGBA output into frames.</summary>
internal static class VideoFrameReader
{
    /// <summary>
    /// Reads the decoder's output straight into one array a frame (a partial last frame is dropped), so the raw
    /// video is held once, not also in a growing buffer and a copy of it.
    /// </summary>
    internal static async Task ReadFrames(Stream pipe, int frameBytes, int maxFrames, List<byte[]> frames, CancellationToken cancel)
    {
        while (frames.Count < maxFrames)
        {
            var frame = new byte[frameBytes];
            if (await pipe.ReadAtLeastAsync(frame, frameBytes, throwOnEndOfStream: false, cancel).ConfigureAwait(false) < frameBytes) return;
            frames.Add(frame);
        }
        // Whatever the decoder still writes past the last frame kept is read and dropped, so it never blocks on a full pipe.
        await pipe.CopyToAsync(Stream.Null, cancel).ConfigureAwait(false);
    }
}

/// <summary>
/// Plays a house-ad video in the app's window: a full-screen layer above everything that takes all input,
/// the frames decoded off the main thread and shown at their own rate; a tap on the video reports the tap,
/// the close button (or the back key, or the video's end) reports the close. A video that cannot be decoded closes at once.
/// </summary>
[SurvivesReset("counts the decodes running on pool threads, which a reset cannot stop")]
public sealed class WindowVideoPlayer(IVideoDecoder decoder)
{
    public const string VideoName = "HouseAdVideo";

    private static int _decoding;

    /// <summary>How many videos are being decoded right now (any thread). A replay holds its next frame while
    /// this is above 0, as it does for a request on the wire, so the video shows at the frames it showed when the
    /// replay was made instead of a blank "Loading" that the replay's fast frames outrun.</summary>
    public static int Decoding => Volatile.Read(ref _decoding);

    internal static async Task<DecodedVideo?> Decode(IVideoDecoder decoder, string source, CancellationToken cancel)
    {
        Interlocked.Increment(ref _decoding);
        try
        {
            return await decoder.DecodeAsync(source, cancel).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _decoding);
        }
    }

    /// <summary>Shows the video; exactly one of the two callbacks runs, on the main thread. Throws when there is no window.</summary>
    public void Play(string source, Action closed, Action tapped)
    {
        var tappedIt = false;
        var layer = AdLayer.Open("HouseAd", () =>
        {
            if (tappedIt) tapped();
            else closed();
        });
        var area = Ui.Rect(VideoName, layer.Root.Transform, new Vector2(300, 533), new Vector2(0, -15));
        var image = Ui.Fill(area, Color.Black, null, raycast: true);
        area.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
        {
            tappedIt = true;
            layer.Close();
        });
        var label = Ui.Label(Ui.Rect("Loading", area, new Vector2(280, 30), Vector2.Zero), "Loading…", 14, Color.White, bold: false);
        layer.AddClose(available: true);
        var clock = layer.Root.AddComponent<VideoFrames>();
        clock.Begin(decoder, source, image, label, area, layer);
    }
}

/// <summary>Decodes on a pool thread, then shows each frame when its time comes; ends the layer at the video's end.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component releases what it holds when it is destroyed.")]
internal sealed class VideoFrames : Component
{
    private Task<DecodedVideo?>? _decoding;
    private readonly CancellationTokenSource _cancel = new();
    private DecodedVideo? _video;
    private Texture2D? _texture;
    private Image? _image;
    private Text? _label;
    private RectTransform? _area;
    private AdLayer? _layer;
    private double _played;
    private int _shown = -1;

    public void Begin(IVideoDecoder decoder, string source, Image image, Text label, RectTransform area, AdLayer layer)
    {
        _image = image;
        _label = label;
        _area = area;
        _layer = layer;
        var cancel = _cancel.Token;
        _decoding = Task.Run(() => WindowVideoPlayer.Decode(decoder, source, cancel), cancel);
    }

    protected override void Update()
    {
        if (_layer is null) return;
        if (_video is null)
        {
            if (_decoding is not { IsCompleted: true } done) return;
            _video = done.IsCompletedSuccessfully ? done.Result : null;
            if (_video is null)
            {
                _layer.Close();
                return;
            }
            _texture = new Texture2D(_video.Width, _video.Height) { Name = "house-ad-video" };
            _image!.Sprite = Sprite.Create(_texture, new Rect(0, 0, _video.Width, _video.Height));
            _image.Color = Color.White;
            var fit = Math.Min(300f / _video.Width, 533f / _video.Height);
            _area!.SizeDelta = new Vector2(_video.Width * fit, _video.Height * fit);
            if (_label is not null) _label.GameObject.SetActive(false);
        }
        _played += Time.UnscaledDeltaTime;
        var frame = (int)(_played * _video.FramesPerSecond);
        if (frame >= _video.Frames.Count)
        {
            _layer.Close();
            return;
        }
        if (frame == _shown) return;
        _shown = frame;
        Show(_video.Frames[frame]);
    }

    /// <summary>Copies a frame into the texture (both keep the top row first).</summary>
    private void Show(byte[] rgba)
    {
        Buffer.BlockCopy(rgba, 0, _texture!.Pixels, 0, Math.Min(rgba.Length, _texture.Pixels.Length));
        _texture.Apply();
    }

    /// <summary>How many frames the video had, once decoded (tests).</summary>
    internal int FrameCount => _video?.Frames.Count ?? 0;

    protected override void OnDestroy()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
