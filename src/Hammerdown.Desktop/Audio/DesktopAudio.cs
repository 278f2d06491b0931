/*
 * Connects the game's audio sources to raylib. Clips are synthesised once per name on worker
 * tasks; effects become raylib sounds, and clips of playing sources become music streams.
 * OnOneShot only queues a name and volume, and Update, called each frame, makes the playback
 * calls. The constructor subscribes and starts the music tasks, Open must succeed before anything
 * is heard, and Dispose releases it all in a fixed order.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Hammerdown.Platform.Engine;
using Raylib_cs;

namespace Hammerdown.Desktop.Audio;

/// <summary>
/// Plays the scene's sound: one-shot effects as they are raised, and for every
/// playing audio source a stream of its clip that follows its volume, loop flag
/// and restarts. With no audio device the game runs silent.
/// </summary>
internal sealed unsafe class DesktopAudio : IDisposable
{
    /// <summary>
    /// Number of plays of one effect that can overlap; a fifth reuses the first voice.
    /// </summary>
    private const int Voices = 4;

    private sealed class Effect
    {
        public Sound sound;
        /// <summary>
        /// Slot 0 is the sound itself and the rest are aliases sharing its samples, which is why
        /// unloading aliases starts at 1.
        /// </summary>
        public readonly Sound[] aliases = new Sound[Voices];
        public int next;
    }

    /// <summary>A clip as a WAV file in native memory: music streams read from it while they play.</summary>
    private sealed class StreamData
    {
        public byte* data;
        public int size;
    }

    private sealed class Channel
    {
        public string clip = "";
        public Music music;
        public bool loaded, started, paused;
        /// <summary>
        /// The source's playVersion last acted on. A different value on the source restarts the
        /// stream, and -1 is put back to force that.
        /// </summary>
        public int version = -1;
    }

    private readonly ConcurrentQueue<(string clip, float volume)> _oneShots = new();
    private readonly Dictionary<string, Effect> _effects = new();
    private readonly Dictionary<string, StreamData> _streams = new();
    private readonly Dictionary<AudioSource, Channel> _channels = new();
    private readonly HashSet<AudioSource> _seen = new();
    private readonly List<AudioSource> _gone = new();
    private readonly ConcurrentDictionary<string, Task<short[]>> _synth = new();
    private bool _ready, _subscribed;

    public bool Ready => _ready;

    public DesktopAudio()
    {
        // Music takes a moment to synthesise: start it at once, off the main thread.
        Prepare("music");
        Prepare("auctionMusic");
        AudioSource.OneShot += OnOneShot;
        _subscribed = true;
    }

    /// <summary>
    /// Keeps one task per name, so repeated calls get the same running or finished work and the
    /// samples stay cached.
    /// </summary>
    private Task<short[]> Prepare(string name) => _synth.GetOrAdd(name, n => Task.Run(() => SoundSynth.Generate(n)));

    /// <summary>Opens the audio device (after the first frame, so the window shows without waiting for it).</summary>
    public void Open()
    {
        if (_ready) return;
        Hammerdown.Desktop.Logging.NativeLogs.QuietAlsa();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) Debug.Log("no audio device: running silent");
    }

    private void OnOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (clip != null) _oneShots.Enqueue((clip.name, volume));
    }

    /// <summary>Once a frame, with the audio sources of the shown objects.</summary>
    public void Update(List<AudioSource> sources)
    {
        if (!_ready)
        {
            // Shots raised before the device is ready are dropped, so they neither pile up nor
            // burst out together once it opens.
            while (_oneShots.TryDequeue(out _)) { }
            return;
        }
        while (_oneShots.TryDequeue(out var shot))
        {
            // Written as a negated comparison so that a NaN volume is skipped along with silent
            // ones.
            if (!(shot.volume > 0.0001f)) continue;
            var fx = EffectFor(shot.clip);
            if (fx == null) continue;
            var s = fx.aliases[fx.next];
            fx.next = (fx.next + 1) % fx.aliases.Length;
            Raylib.SetSoundVolume(s, Math.Clamp(shot.volume, 0, 1));
            Raylib.PlaySound(s);
        }

        _seen.Clear();
        foreach (var src in sources)
        {
            // A source skipped here stays out of _seen, so the second loop below stops or pauses
            // its stream.
            if (src.clip == null || !src.isPlaying) continue;
            if (!_channels.TryGetValue(src, out var ch)) _channels[src] = ch = new Channel();
            // A new channel has an empty clip name, so first use and a change of clip take the
            // same path.
            if (ch.clip != src.clip.name)
            {
                Unload(ch);
                ch.clip = src.clip.name;
                ch.version = -1;
            }
            if (!ch.loaded && !Load(ch)) continue; // still being synthesised
            _seen.Add(src);
            ch.music.Looping = src.loop;
            // Stopping first rewinds the stream, so a repeated play of the same clip starts from
            // the beginning.
            if (ch.version != src.playVersion)
            {
                Raylib.StopMusicStream(ch.music);
                Raylib.PlayMusicStream(ch.music);
                ch.version = src.playVersion;
                ch.started = true;
                ch.paused = false;
            }
            else if (ch.paused)
            {
                Raylib.ResumeMusicStream(ch.music);
                ch.paused = false;
            }
            Raylib.SetMusicVolume(ch.music, Math.Clamp(src.volume, 0, 1));
            // Raylib refills a stream's buffers only in this call, so it has to run every frame
            // while the music plays.
            Raylib.UpdateMusicStream(ch.music);
        }
        // Sources that stopped or were hidden: stopped sources start over, hidden ones resume where they were.
        _gone.Clear();
        foreach (var (src, ch) in _channels)
        {
            if (_seen.Contains(src) || !ch.loaded) continue;
            if (src.gameObject == null || src.gameObject.destroyed) { _gone.Add(src); continue; }
            // Resetting version makes the next play pass the restart test above; clearing started
            // keeps the stop from repeating each frame. A source still playing but absent from the
            // list is only paused and keeps its position.
            if (!src.isPlaying) { if (ch.started) { Raylib.StopMusicStream(ch.music); ch.started = false; ch.version = -1; } }
            else if (!ch.paused && ch.started) { Raylib.PauseMusicStream(ch.music); ch.paused = true; }
        }
        foreach (var src in _gone)
        {
            Unload(_channels[src]);
            _channels.Remove(src);
        }
    }

    private Effect? EffectFor(string name)
    {
        if (_effects.TryGetValue(name, out var fx)) return fx;
        var task = Prepare(name);
        if (!task.IsCompleted)
        {
            // Music takes too long to wait for on a frame, so null makes the caller drop this
            // shot.
            if (SoundSynth.IsMusic(name)) return null;
            task.Wait(); // effects are short: a few milliseconds at most
        }
        var pcm = task.Result;
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = SoundSynth.Rate, SampleSize = 16, Channels = 1 };
        // The array is pinned only for the load, because raylib copies the samples into a buffer
        // of its own.
        fixed (short* p = pcm)
        {
            wave.Data = p;
            fx = new Effect { sound = Raylib.LoadSoundFromWave(wave) };
        }
        fx.aliases[0] = fx.sound;
        for (int i = 1; i < Voices; i++) fx.aliases[i] = Raylib.LoadSoundAlias(fx.sound);
        _effects[name] = fx;
        return fx;
    }

    private bool Load(Channel ch)
    {
        if (!_streams.TryGetValue(ch.clip, out var data))
        {
            // Does not wait: false sends Update on to the next source, and the load is tried again
            // next frame.
            var task = Prepare(ch.clip);
            if (!task.IsCompleted) return false;
            var wav = SoundSynth.ToWav(task.Result);
            data = new StreamData { data = (byte*)NativeMemory.Alloc((nuint)wav.Length), size = wav.Length };
            new ReadOnlySpan<byte>(wav).CopyTo(new Span<byte>(data.data, wav.Length));
            _streams[ch.clip] = data;
        }
        // Raylib picks the decoder by this extension and reads it as a C string, hence the closing
        // zero.
        var type = ".wav\0"u8.ToArray();
        fixed (byte* t = type) ch.music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, data.data, data.size);
        ch.loaded = Raylib.IsMusicValid(ch.music);
        if (!ch.loaded) Debug.LogWarning($"sound {ch.clip} could not be streamed");
        return ch.loaded;
    }

    /// <summary>
    /// Does nothing without a loaded stream, so callers need not check. The WAV data stays in
    /// _streams, where other channels may be using it.
    /// </summary>
    private static void Unload(Channel ch)
    {
        if (!ch.loaded) return;
        Raylib.StopMusicStream(ch.music);
        Raylib.UnloadMusicStream(ch.music);
        ch.loaded = ch.started = ch.paused = false;
    }

    /// <summary>
    /// Unsubscribes even when no device was opened. Streams and sounds go before the device closes,
    /// and aliases before the sound whose samples they share.
    /// </summary>
    public void Dispose()
    {
        if (_subscribed) { AudioSource.OneShot -= OnOneShot; _subscribed = false; }
        if (!_ready) return;
        foreach (var ch in _channels.Values) Unload(ch);
        _channels.Clear();
        foreach (var fx in _effects.Values)
        {
            for (int i = 1; i < fx.aliases.Length; i++) Raylib.UnloadSoundAlias(fx.aliases[i]);
            Raylib.UnloadSound(fx.sound);
        }
        _effects.Clear();
        Raylib.CloseAudioDevice();
        _ready = false;
        // Freed last, because music streams read straight from this memory.
        foreach (var d in _streams.Values) NativeMemory.Free(d.data);
        _streams.Clear();
    }
}
