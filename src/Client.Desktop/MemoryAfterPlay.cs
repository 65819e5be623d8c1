using Engine;

namespace ORVEL.Desktop;

/// <summary>
/// Gives back what the start-up and each play held once the lobby shows. The start leaves the garbage of reading
/// every setting, table and template the first screens need in heaps the collector may keep for a long time in a
/// quiet lobby. A game (or the daily bonus) leaves pictures, sounds and their copies on the graphics device and in
/// the sound library behind objects that are garbage only until the collector's next full pass, which may not come
/// for many plays, and a full-screen video ad leaves its decoded frames; the C allocator keeps the pages freed after
/// them. Shortly after the lobby shows (first, or again after a game, the daily bonus or an ad) this runs one full
/// compacting collection; some seconds later the renderer lets go of the device's copies of pictures it has not drawn
/// since (and of what the collection took), and then the allocator's free pages go back.
/// </summary>
internal sealed class MemoryAfterPlay : Component
{
    /// <summary>Frames after the lobby shows (after the start, a game, the daily bonus or an ad) before the collection:
    /// its first frames are drawn first.</summary>
    public const int CollectAfter = 30;

    /// <summary>Frames after the collection before the renderer lets go of its copies of the pictures it has not drawn
    /// since (the game's, the panels' shown during it; the lobby's are drawn every frame).</summary>
    public const int ReleaseAfter = 300;

    /// <summary>Frames after the collection before the pages go back: after the renderer let go of the copies of what
    /// was collected (it drops those every 300 frames too) and of what it no longer draws.</summary>
    public const int TrimAfter = 310;

    // The start-up counts as a play until the lobby first shows.
    private bool _wasPlaying = true;
    private int _collectAt = -1;
    private int _releaseAt = -1;
    private int _trimAt = -1;

    public static void Attach()
    {
        var go = new GameObject(nameof(MemoryAfterPlay));
        DontDestroyOnLoad(go);
        go.AddComponent<MemoryAfterPlay>();
    }

    protected override void Update()
    {
        // The flow of either edition: in the one with several games its scene is the game's while one runs.
        var inLobby = PlatformPanelManager.Existing is { currentScene: SCENE.MAIN or SCENE.WORLDMAP, scene: MainScene };
        var playing = !inLobby || Sdk.Ads.WindowAdScreen.ShowingFullScreen is not null;
        var frame = Time.FrameCount;
        if (_wasPlaying && !playing) _collectAt = frame + CollectAfter;
        if (playing) _collectAt = _releaseAt = _trimAt = -1;
        _wasPlaying = playing;
        if (_collectAt >= 0 && frame >= _collectAt)
        {
            _collectAt = -1;
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            _releaseAt = frame + ReleaseAfter;
            _trimAt = frame + TrimAfter;
        }
        if (_releaseAt >= 0 && frame >= _releaseAt)
        {
            _releaseAt = -1;
            EngineHost.Current?.Renderer?.ReleaseIdle(ReleaseAfter);
        }
        if (_trimAt >= 0 && frame >= _trimAt)
        {
            _trimAt = -1;
            NativeHeap.Trim();
        }
    }
}
