namespace Hammerdown.Platform.Engine;

/// <summary>A sound by name; the host synthesises the samples.</summary>
public sealed class AudioClip
{
    private static readonly Dictionary<string, AudioClip> Interned = new();
    public string name { get; }
    public float length { get; }
    private AudioClip(string name, float length) { this.name = name; this.length = length; }

    public static AudioClip Get(string name, float length = 0.3f)
    {
        lock (Interned)
        {
            if (!Interned.TryGetValue(name, out var c)) Interned[name] = c = new AudioClip(name, length);
            return c;
        }
    }

    public override string ToString() => name;
}

/// <summary>One audio channel: a looping or single clip, and one-shot effects on top.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool isPlaying { get; private set; }
    /// <summary>Bumped on each Play so the host restarts the clip.</summary>
    public int playVersion { get; private set; }
    internal override bool HasUpdate => false;

    /// <summary>Raised for every one-shot effect (source, clip, volume); the host plays it.</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShot;
    /// <summary>Every one-shot played since the last reset, for tests and the headless log.</summary>
    public static readonly List<(string? source, string clip, float volume)> history = new();

    protected internal override void Awake()
    {
        if (playOnAwake && clip != null) Play();
    }

    public void Play() { isPlaying = clip != null; playVersion++; }
    public void Stop() => isPlaying = false;

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        float v = volume * volumeScale;
        lock (history)
        {
            if (history.Count > 10000) history.RemoveRange(0, 1000);
            history.Add((name, c.name, v));
        }
        OneShot?.Invoke(this, c, v);
    }

    internal static void ResetHistory() { lock (history) history.Clear(); }
}
