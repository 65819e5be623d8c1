/*
 * Plays sounds on AudioSource components added to the manager's own game object, where a live
 * source counts as free while its Clip is null. Play and PlayLoop first look for a pooled sound
 * and otherwise load a clip onto a free source and pool it; PlayAndAddSound uses a source outside
 * the pool, and Enqueue fills a list that PlayQueuedSounds works through from the front. Update
 * counts the waits that end in done callbacks, while fades and the queue run as engine tasks.
 * Volumes come from the static settings in the other half of the class and are pushed to live
 * sounds through ApplyVolumesToSounds.
 */
using System.Collections;
using Engine;
using Engine.Audio;
using ORVEL;

/// <summary>
/// The one service through which the app makes sound. Clips are played by resource path and
/// known by the last segment of it; one pooled sound per clip name and kind is kept, so a replay
/// reuses its source. A queue plays sounds (and silent pauses) one after another; sounds fade in
/// and out; everything pauses with the app. Every operation is static and works on the live
/// manager, which is made on first use and lives with its scene. Main thread only.
/// A pooled sound whose source has gone is dropped from the pool rather than silencing every
/// later play; a replay's done callback is that replay's own; fades run in real frame time.
/// </summary>
public sealed partial class AudioManager : Component
{
    static AudioManager() => StaticState.Register(typeof(AudioManager));

    internal const string PauseClipName = "<PAUSE>";
    /// <summary>
    /// Samples per second of the silent clips, used to turn a pause's duration into a sample count.
    /// </summary>
    private const int PauseFrequency = 44100;

    private static AudioManager? _instance;

    /// <summary>
    /// Index 0 is the sound now playing or next to play. A queued sound already holds its source,
    /// because its clip is set on it when it is enqueued.
    /// </summary>
    public List<Sound> audioQueue = [];
    /// <summary>
    /// The sources AvailableSource has added. Setting a source's Clip to null is what hands it back
    /// for reuse, so code that is done with a source must clear the clip.
    /// </summary>
    public List<AudioSource> audioSources = [];
    public List<Sound> soundPools = [];
    /// <summary>
    /// Asked last, after the resource folders; null means there is no such fallback.
    /// </summary>
    public IAudioClipBundle? bundle;
    /// <summary>Folders tried before the path alone (set for the app's built-in clips, so the reveal's
    /// bare clip names find the shell's music and effects).</summary>
    public string musicFolder = MusicFolder;
    public string sfxFolder = SfxFolder;
    public string voFolder = "";

    public const string MusicFolder = "Audio/BGM/Shell/";
    public const string SfxFolder = "Audio/SFX/Shell/";
    /// <summary>
    /// Clips already loaded, searched by clip name without folder, so a later request for the same
    /// name skips the resource lookups.
    /// </summary>
    public List<AudioClip> loadedSounds = [];

    /// <summary>
    /// The task waiting on the queue's head, kept so that the queue can be stopped without ending
    /// the fades.
    /// </summary>
    private EngineTask? _queueTask;

    /// <summary>
    /// One flag for the whole manager. The queue holds still while it is set, because a paused head
    /// no longer counts as playing and would otherwise be taken as finished.
    /// </summary>
    public bool IsPaused { get; private set; }

    public static AudioManager Instance => SingleInstance.FindOrCreate(ref _instance, nameof(AudioManager));

    // ---- Engine hooks ----

    protected override void Awake()
    {
        // The field is set before ClearAudio runs, since that call reaches the manager through
        // Instance.
        if (!IsAlive(_instance)) _instance = this;
        ClearAudio();
        // Loading goes through the volume setters, so values are clamped to 0..1 and written back.
        // While muted, the loaded master volume goes to the value kept for the unmute and the
        // sound stays silent.
        LoadVolumes();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) Pause();
        else Resume();
    }

    protected override void OnDestroy()
    {
        foreach (var s in soundPools.Concat(audioQueue)) Release(s.audioSource);
        soundPools.Clear();
        audioQueue.Clear();
        foreach (var source in audioSources) Release(source);
        audioSources.Clear();
        loadedSounds.Clear();
        // Compared first, so that destroying another manager does not drop the reference to the
        // live one.
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// Stops a source and frees it for AvailableSource by clearing its clip; a source that is null
    /// or gone is skipped.
    /// </summary>
    private static void Release(AudioSource? source)
    {
        if (!IsAlive(source)) return;
        source!.Stop();
        source.Clip = null;
    }

    static partial void ApplyVolumesToSounds()
    {
        // Reads the field rather than Instance, so changing a volume never creates a manager.
        if (!IsAlive(_instance)) return;
        foreach (var s in _instance!.soundPools) s.UpdateVolume();
        foreach (var s in _instance.audioQueue) s.UpdateVolume();
    }

    // ---- Clips and sources ----

    public static string ClipNameOf(string path)
    {
        // "Audio/SFX/Shell/pop" gives "pop"; a path without a slash is returned whole.
        var slash = path.LastIndexOf('/');
        return slash < 0 ? path : path[(slash + 1)..];
    }

    /// <summary>The last segment of a path, without making a text of it.</summary>
    private static ReadOnlySpan<char> ClipNameSpan(string path) => path.AsSpan(path.LastIndexOf('/') + 1);

    /// <summary>
    /// Returns the first live source without a clip, or adds a new one. The source is not reserved:
    /// the caller must set a clip before asking again, or the same source is handed out twice.
    /// </summary>
    private AudioSource AvailableSource()
    {
        foreach (var source in audioSources)
            if (IsAlive(source) && source.Clip is null)
                return source;
        var added = GameObject.AddComponent<AudioSource>();
        audioSources.Add(added);
        return added;
    }

    /// <summary>
    /// Kinds other than music and effects use voFolder, which is empty by default and so leaves the
    /// name as it is.
    /// </summary>
    private string GetSoundPath(SoundType type, string filename) => type switch
    {
        SoundType.MUSIC => musicFolder + filename,
        SoundType.SFX => sfxFolder + filename,
        _ => voFolder + filename,
    };

    /// <summary>A free source with the clip of <paramref name="filename"/> on it, or null when the clip is found nowhere.</summary>
    private AudioSource? GetAudioSourceByName(string filename)
    {
        // Taking the source before the clip is known costs nothing on failure: its clip stays
        // null, so it remains free.
        var source = AvailableSource();
        var name = ClipNameOf(filename);
        var clip = loadedSounds.Find(c => c.Name == name);
        if (clip is null)
        {
            // The first hit wins, whatever kind the caller asked for. With the default folders,
            // "click" is tried as "Audio/BGM/Shell/click", then "Audio/SFX/Shell/click", then
            // plain "click".
            clip = Resources.Load<AudioClip>(GetSoundPath(SoundType.MUSIC, filename))
                ?? Resources.Load<AudioClip>(GetSoundPath(SoundType.SFX, filename))
                ?? Resources.Load<AudioClip>(GetSoundPath(SoundType.VO, filename))
                ?? Resources.Load<AudioClip>(filename);
            if (clip is null)
            {
                if (bundle is null)
                {
                    Log.Warn("AudioManager::SoundNotFoundWarning - " + filename);
                    return null;
                }
                // The bundle is asked by the last path segment, not by the full path.
                clip = bundle.LoadAudioClip(name);
                if (clip is null)
                {
                    Log.Warn("AudioManager::Sound Not Supported");
                    return null;
                }
            }
            loadedSounds.Add(clip);
        }
        source.Clip = clip;
        return source;
    }

    private static void AdjustSoundVolume(SoundType soundType, AudioSource audioSource, float volumeModifier)
    {
        // Master 0.5, kind 0.8 and modifier 0.5 give 0.2. A kind without a volume of its own
        // leaves the source's volume unchanged.
        if (KindVolume(soundType) is { } kind) audioSource.Volume = MasterVolume * kind * volumeModifier;
    }

    /// <summary>The pooled sound of a clip name and kind; pooled sounds whose source is gone are dropped on the way.</summary>
    private Sound? PooledSound(ReadOnlySpan<char> clipName, SoundType soundType)
    {
        Sound? found = null;
        // Walks backwards so that RemoveAt does not skip an entry, and does not stop at a match,
        // so dead entries further down are dropped too.
        for (var i = soundPools.Count - 1; i >= 0; i--)
        {
            var s = soundPools[i];
            if (!s.HasClip) { soundPools.RemoveAt(i); continue; }
            // The kind must match as well, so one clip played both as music and as an effect has
            // two pooled sounds. Comparing spans avoids a new string per play.
            if (s.soundType == soundType && clipName.SequenceEqual(s.audioSource!.Clip!.Name)) found = s;
        }
        return found;
    }

    // ---- Playing ----

    public static float Play(string fileName, SoundType soundType, float volumeModifier = 1f, OnDonePlaying? onDonePlaying = null,
        bool ignoreTimescaleForCallback = false, bool fadeIn = false, bool fadeOut = false, float fadeInTime = 2f, float fadeOutTime = 2f, float pitch = 1f)
    {
        // Returns the clip's length in seconds, or -1 when audio is off or the clip is not found;
        // in both of those cases the done callback is not called.
        var m = Instance;
        if (isAudioOFF) return -1f;
        var pooled = m.PooledSound(ClipNameSpan(fileName), soundType);
        if (pooled is not null)
        {
            var source = pooled.audioSource!;
            var clip = source.Clip!;
            pooled.playedPath = fileName;
            // Music that is already playing goes on undisturbed: volume, fades and pitch of this
            // call are ignored. Its callback still waits one full clip length from now, not the
            // remaining time.
            if (soundType == SoundType.MUSIC && source.IsPlaying)
            {
                m.StartDoneWait(pooled, onDonePlaying, ignoreTimescaleForCallback);
                return clip.Length;
            }
            if (soundType == SoundType.MUSIC) source.Stop();
            m.StartDoneWait(pooled, onDonePlaying, ignoreTimescaleForCallback);
            AdjustSoundVolume(soundType, source, volumeModifier);
            // Runs after the volume is set, because a fade-in must override it with silence.
            m.StartFades(pooled, fadeIn, fadeOut, fadeInTime, fadeOutTime);
            source.Pitch = pitch;
            // A one-shot lets a replayed effect overlap its earlier play instead of cutting it
            // off; music was stopped above, so it does not overlap itself.
            source.PlayOneShot(clip);
            return clip.Length;
        }

        // Nothing pooled matches, so a source is filled and pooled. When no clip is found nothing
        // is added to the pool, and the next call searches again.
        var fresh = m.GetAudioSourceByName(fileName);
        if (fresh is null) return -1f;
        SetStartVolume(soundType, fresh, volumeModifier);
        var sound = new Sound(fresh, soundType, volumeModifier, onDonePlaying) { playedPath = fileName };
        m.soundPools.Add(sound);
        m.StartDoneWait(sound, onDonePlaying, ignoreTimescaleForCallback);
        m.StartFades(sound, fadeIn, fadeOut, fadeInTime, fadeOutTime);
        fresh.Pitch = pitch;
        fresh.Play();
        return fresh.Clip!.Length;
    }

    /// <summary>
    /// Returns the clip's length in seconds, or -1 when audio is off or the clip is not found. It
    /// takes no callback.
    /// </summary>
    public static float PlayLoop(string fileName, SoundType soundType, float volumeModifier = 1f, bool fadeIn = false, float fadeInTime = 2f)
    {
        var m = Instance;
        if (isAudioOFF) return -1f;
        var pooled = m.PooledSound(ClipNameSpan(fileName), soundType);
        if (pooled is not null)
        {
            var source = pooled.audioSource!;
            var length = source.Clip!.Length;
            // Refreshed on each replay, because different paths with the same last segment reach
            // the same pooled sound and PathOfCurrentLoopPlaying reports the latest one.
            pooled.playedPath = fileName;
            // Set before the early return below, so music first started by Play turns into a loop
            // without restarting.
            source.Loop = true;
            if (soundType == SoundType.MUSIC && source.IsPlaying) return length;
            if (soundType == SoundType.MUSIC) source.Stop();
            AdjustSoundVolume(soundType, source, volumeModifier);
            m.StartFades(pooled, fadeIn, false, fadeInTime, 0f);
            // Stops other kinds too, so a repeated call restarts the loop from its beginning.
            source.Stop();
            source.Play();
            return length;
        }

        var fresh = m.GetAudioSourceByName(fileName);
        if (fresh is null) return -1f;
        fresh.Loop = true;
        SetStartVolume(soundType, fresh, volumeModifier);
        var sound = new Sound(fresh, soundType, volumeModifier, null) { playedPath = fileName };
        m.soundPools.Add(sound);
        m.StartFades(sound, fadeIn, false, fadeInTime, 0f);
        fresh.Play();
        return fresh.Clip!.Length;
    }

    /// <summary>
    /// Plays on a source of its own and keeps the sound out of pool and queue, so repeated calls
    /// overlap, and pausing, volume updates and the IsPlaying queries do not reach it.
    /// </summary>
    public static float PlayAndAddSound(string fileName, SoundType soundType, float volumeModifier = 1f, OnDonePlaying? onDonePlaying = null,
        bool ignoreTimescaleForCallback = false, bool fadeIn = false, bool fadeOut = false, float fadeInTime = 2f, float fadeOutTime = 2f)
    {
        var m = Instance;
        if (isAudioOFF) return -1f;
        var source = m.GetAudioSourceByName(fileName);
        if (source is null) return -1f;
        SetStartVolume(soundType, source, volumeModifier);
        var sound = new Sound(source, soundType, volumeModifier, onDonePlaying);
        // Added even without a callback, unlike StartDoneWait, because this wait is also what
        // frees the source when the clip is over.
        m.AddDoneWait(sound, onDonePlaying, ignoreTimescaleForCallback, releaseSource: true);
        m.StartFades(sound, fadeIn, fadeOut, fadeInTime, fadeOutTime);
        source.Play();
        return source.Clip!.Length;
    }

    private static void SetStartVolume(SoundType soundType, AudioSource source, float volumeModifier)
    {
        if (soundType == SoundType.MUSIC) source.Stop();
        AdjustSoundVolume(soundType, source, volumeModifier);
    }

    private void StartFades(Sound sound, bool fadeIn, bool fadeOut, float fadeInTime, float fadeOutTime)
    {
        if (fadeIn)
        {
            // Silence is applied at once, before the task starts. FadeInSound also relies on this
            // zero: a modifier already at 1 would end the fade at its first check.
            sound.volumeModifier = 0f;
            sound.UpdateVolume();
            StartTask(FadeInSound(sound, fadeInTime));
        }
        // Both fades may be asked for together: with a 10 second clip and the default times, one
        // covers the first 2 seconds and the other the last 2.
        if (fadeOut) StartTask(FadeOutSound(sound, fadeOutTime));
    }

    // ---- Waits and fades ----

    /// <summary>A sound waiting for its clip length to pass: then its callback is called and, for a
    /// free-standing sound, its source is let go. Checked once a frame in <see cref="Update"/>, so a
    /// play makes no task of its own.</summary>
    private struct DoneWait
    {
        public Sound Sound;
        public OnDonePlaying? Callback;
        public bool RealTime;
        public bool ReleaseSource;
        /// <summary>
        /// Update skips a wait in the frame it was added, since that frame's delta time covers time
        /// before the play.
        /// </summary>
        public int StartFrame;
        public double Elapsed;     // game seconds counted since the start frame
        public float Length;       // the clip length at the start (game time)
        public double RealStart;   // real seconds at the start (real time)
    }

    /// <summary>
    /// Clearing this list drops the pending callbacks without calling them.
    /// </summary>
    private readonly List<DoneWait> _doneWaits = [];

    /// <summary>Waits one clip length (game or real time), then calls the callback; a play without a
    /// callback waits for nothing.</summary>
    private void StartDoneWait(Sound sound, OnDonePlaying? callback, bool ignoreTimescale)
    {
        if (callback is null) return;
        AddDoneWait(sound, callback, ignoreTimescale, releaseSource: false);
    }

    private void AddDoneWait(Sound sound, OnDonePlaying? callback, bool realTime, bool releaseSource) =>
        _doneWaits.Add(new DoneWait
        {
            Sound = sound,
            Callback = callback,
            RealTime = realTime,
            ReleaseSource = releaseSource,
            StartFrame = Time.FrameCount,
            Length = sound.HasClip ? sound.audioSource!.Clip!.Length : 0f,
            RealStart = Time.RealtimeSinceStartup,
        });

    protected override void Update()
    {
        if (_doneWaits.Count == 0) return;
        var frame = Time.FrameCount;
        var dt = Time.DeltaTime;
        var now = Time.RealtimeSinceStartup;
        // Waits that a callback adds during this loop land at the end of the list and are skipped
        // by the start-frame check, so they cannot finish in the same pass.
        for (var i = 0; i < _doneWaits.Count; i++)
        {
            var w = _doneWaits[i];
            if (w.StartFrame == frame) continue;
            bool over;
            if (w.RealTime)
                over = now >= w.RealStart + (w.Sound.HasClip ? w.Sound.audioSource!.Clip!.Length : w.Length);
            else
            {
                w.Elapsed += dt;
                // DoneWait is a struct and w is a copy, so the new elapsed time is lost unless it
                // is written back.
                _doneWaits[i] = w;
                // The small tolerance absorbs rounding in the summed frame times, which could
                // otherwise delay the end by a frame.
                over = w.Elapsed >= w.Length - 1e-9;
            }
            if (!over) continue;
            // The entry leaves the list before its callback runs, because the callback may add
            // waits or clear the list. Stepping i back keeps the next entry from being skipped.
            _doneWaits.RemoveAt(i--);
            // Freed before the callback, so a sound started there can take this source.
            if (w.ReleaseSource) Release(w.Sound.audioSource);
            w.Callback?.Invoke();
            if (_doneWaits.Count == 0) return; // a callback may stop everything
        }
    }

    /// <summary>Raises the modifier from 0 to 1 over <paramref name="time"/> seconds of frame time.</summary>
    private static IEnumerator FadeInSound(Sound sound, float time)
    {
        // A zero or negative time jumps to full volume and keeps the division below from dividing
        // by zero.
        if (time <= 0f)
        {
            sound.volumeModifier = 1f;
            sound.UpdateVolume();
            yield break;
        }
        var count = 0f;
        while (true)
        {
            if (sound.volumeModifier >= 1f)
            {
                sound.volumeModifier = 1f;
                sound.UpdateVolume();
                yield break;
            }
            count += Time.UnscaledDeltaTime;
            // With a time of 2 and frames of 0.5 seconds the modifier goes 0.25, 0.5, 0.75, 1; a
            // value past 1 is cut back at the next check.
            sound.volumeModifier = count / time;
            sound.UpdateVolume();
            yield return null;
        }
    }

    /// <summary>Lowers the modifier from 1 to 0 over the clip's last <paramref name="time"/> seconds.</summary>
    private static IEnumerator FadeOutSound(Sound sound, float time)
    {
        var length = sound.HasClip ? sound.audioSource!.Clip!.Length : 0f;
        // A 10 second clip with a 2 second fade waits 8 seconds. When the fade is as long as the
        // clip or longer, it starts after a single yield.
        var wait = length - time;
        yield return wait > 0f ? new WaitForSeconds(wait) : null;
        if (time <= 0f)
        {
            sound.volumeModifier = 0f;
            sound.UpdateVolume();
            yield break;
        }
        var count = time;
        while (true)
        {
            if (sound.volumeModifier <= 0f)
            {
                sound.volumeModifier = 0f;
                sound.UpdateVolume();
                yield break;
            }
            count -= Time.UnscaledDeltaTime;
            // Computed from the remaining time alone, so the fade starts near 1 whatever the
            // modifier was before. The floor at 0 ends the loop at its next check.
            sound.volumeModifier = Math.Max(count / time, 0f);
            sound.UpdateVolume();
            yield return null;
        }
    }

    // ---- Pause and resume ----

    public static void Pause() => Instance.PauseWhere(_ => true);
    public static void Pause(SoundType soundType) => Instance.PauseWhere(s => s.soundType == soundType);
    public static void Resume() => Instance.ResumeWhere(_ => true);
    public static void Resume(SoundType soundType) => Instance.ResumeWhere(s => s.soundType == soundType);

    private void PauseWhere(Func<Sound, bool> match)
    {
        foreach (var s in soundPools.Concat(audioQueue))
        {
            // Only sounds that are playing get marked, so a later resume does not start sounds
            // that were already stopped.
            if (!match(s) || !s.HasClip || !s.audioSource!.IsPlaying) continue;
            s.isPause = true;
            s.audioSource.Pause();
        }
        IsPaused = true;
    }

    private void ResumeWhere(Func<Sound, bool> match)
    {
        foreach (var s in soundPools.Concat(audioQueue))
        {
            // The isPause mark limits this to sounds that PauseWhere stopped.
            if (!match(s) || !s.HasClip || !s.isPause) continue;
            s.isPause = false;
            s.audioSource!.UnPause();
        }
        IsPaused = false;
    }

    // ---- Queue ----

    public static void Enqueue(string fileName, SoundType soundType, float volumeModifier = 1f, OnDonePlaying? onDonePlaying = null)
    {
        // Only adds to the list; nothing is heard until PlayQueuedSounds is called or the running
        // queue reaches this entry. An unknown clip is left out and its callback is not called.
        var m = Instance;
        var source = m.GetAudioSourceByName(fileName);
        if (source is null) return;
        m.audioQueue.Add(new Sound(source, soundType, volumeModifier, onDonePlaying));
    }

    public static void Enqueue(float duration, SoundType soundType, OnDonePlaying? onDonePlaying = null)
    {
        var m = Instance;
        var source = m.AvailableSource();
        // 1.5 seconds become 66150 samples; a negative duration becomes 0.
        var samples = (int)Math.Max(0f, duration * PauseFrequency);
        source.Clip = AudioClip.Create(PauseClipName, samples, 1, PauseFrequency, stream: true);
        m.audioQueue.Add(new Sound(source, soundType, 0f, onDonePlaying));
    }

    public static void PlayQueuedSounds()
    {
        var m = Instance;
        if (isAudioOFF || m.audioQueue.Count == 0) return;
        var head = m.audioQueue[0];
        // A head that is playing or paused is left alone, so calling this again does not restart
        // it.
        if (head.HasClip && !head.audioSource!.IsPlaying && !head.isPause) head.audioSource.Play();
        // Replaces the earlier wait, so that one task at a time advances the queue.
        m.StopTask(m._queueTask);
        m._queueTask = m.StartTask(m.WaitForFinishedPlaying());
    }

    private IEnumerator WaitForFinishedPlaying()
    {
        while ((audioQueue.Count > 0 && audioQueue[0].HasClip && audioQueue[0].audioSource!.IsPlaying) || IsPaused)
            yield return null;
        // The queue may have been emptied while this task was waiting.
        if (audioQueue.Count == 0) yield break;
        var head = audioQueue[0];
        // Frees the source before the callback, so a sound started there can reuse it.
        if (IsAlive(head.audioSource)) head.audioSource!.Clip = null;
        head.onDonePlaying?.Invoke();
        // Removed by object rather than by index, since the callback may have changed the queue.
        audioQueue.Remove(head);
        // Cleared first, so that PlayQueuedSounds does not stop the very task it is called from.
        // That call starts the next head, or returns when the queue is empty.
        _queueTask = null;
        PlayQueuedSounds();
    }

    /// <summary>
    /// Sums full clip lengths in seconds, silent pauses included; the part of the head already
    /// played is not subtracted. An empty queue gives 0.
    /// </summary>
    public static float QueueDuration() =>
        Instance.audioQueue.Where(s => s.HasClip).Sum(s => s.audioSource!.Clip!.Length);

    // ---- Stops ----

    private void StopRunningTasks()
    {
        StopAllTasks();
        // Done waits are list entries rather than tasks, so stopping the tasks does not end them.
        _doneWaits.Clear();
        _queueTask = null;
    }

    /// <summary>
    /// The name is compared with the clip name as given, so a path with folders does not match.
    /// Fades, the queue wait and pending callbacks of other sounds end as well; the stopped sound
    /// stays pooled for a replay.
    /// </summary>
    public static void StopSound(string filename)
    {
        var m = Instance;
        m.StopRunningTasks();
        foreach (var s in m.soundPools)
            if (s.ClipName == filename) s.audioSource!.Stop();
    }

    public static void StopSoundOfType(SoundType type)
    {
        var m = Instance;
        m.StopRunningTasks();
        // Pooled sounds keep their clip and place for a replay, while queued sounds of the kind
        // are removed below.
        foreach (var s in m.soundPools)
            if (s.soundType == type && s.HasClip) s.audioSource!.Stop();
        StopAndClearQueueByType(type);
    }

    public static void StopAndClearQueueByType(SoundType type)
    {
        var m = Instance;
        // Sounds of other kinds stay queued, but the queue does not move on until PlayQueuedSounds
        // is called again.
        m.StopTask(m._queueTask);
        m._queueTask = null;
        if (m.audioQueue.Count == 0) return;
        foreach (var s in m.audioQueue)
        {
            if (s.soundType != type || !IsAlive(s.audioSource)) continue;
            if (s.audioSource!.IsPlaying) s.audioSource.Stop();
            // Frees the source and also marks the entry for the RemoveAll below.
            s.audioSource.Clip = null;
        }
        m.audioQueue.RemoveAll(s => !s.HasClip);
    }

    public static void StopAndClearQueue()
    {
        var m = Instance;
        m.StopTask(m._queueTask);
        m._queueTask = null;
        if (m.audioQueue.Count == 0) return;
        // The queue plays from the front, so the head is the one to stop. The callbacks of the
        // removed sounds are not called.
        if (m.audioQueue[0].HasClip) m.audioQueue[0].audioSource!.Stop();
        foreach (var s in m.audioQueue)
            if (IsAlive(s.audioSource)) s.audioSource!.Clip = null;
        m.audioQueue.Clear();
    }

    public static void StopAndClearSoundPools()
    {
        var m = Instance;
        m.StopRunningTasks();
        foreach (var s in m.soundPools)
            if (IsAlive(s.audioSource)) s.audioSource!.Stop();
        m.soundPools.Clear();
    }

    public static void ClearAudio() => Instance.ClearOwnAudio();

    /// <summary>
    /// Tasks end first, so no fade or queue step runs on sources about to be destroyed. Loaded
    /// clips are kept, so later plays need new sources but no new loading.
    /// </summary>
    private void ClearOwnAudio()
    {
        StopRunningTasks();
        StopAndClearSoundPools();
        StopAndClearQueue();
        foreach (var source in audioSources)
        {
            if (!IsAlive(source)) continue;
            Release(source);
            Destroy(source);
        }
        // The destroyed components must leave the list; the next play adds fresh ones.
        audioSources.Clear();
    }

    // ---- Queries ----

    public static bool IsPlaying(string filename, SoundType type) =>
        Instance.soundPools.Concat(Instance.audioQueue).Any(s => s.soundType == type && s.ClipName == filename && s.audioSource!.IsPlaying);

    public static bool IsPlaying(SoundType type) =>
        Instance.soundPools.Concat(Instance.audioQueue).Any(s => s.soundType == type && s.HasClip && s.audioSource!.IsPlaying);

    public static bool IsPlaying() =>
        Instance.soundPools.Concat(Instance.audioQueue).Any(s => s.HasClip && s.audioSource!.IsPlaying);

    /// <summary>The path the playing music loop was started with (what <see cref="PlayLoop"/> takes, so
    /// a caller may compare it with its own path or play it again); "" when none plays.</summary>
    public static string PathOfCurrentLoopPlaying() =>
        Instance.soundPools.FirstOrDefault(s => s.soundType == SoundType.MUSIC && s.HasClip && s.audioSource!.IsPlaying && s.audioSource.Loop) is { } loop
            ? loop.playedPath ?? loop.ClipName!
            : "";

    /// <summary>
    /// Forgets the manager without destroying it; the volumes have their own reset in
    /// ResetVolumesForTests.
    /// </summary>
    internal static void ResetForTests() => _instance = null;
}
