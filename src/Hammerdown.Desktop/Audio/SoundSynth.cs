/*
 * Builds every sound from arithmetic alone, with no audio files. Generate picks a recipe by name;
 * the recipe adds voices into a float buffer, and ToPcm scales the sum to 16-bit samples, which
 * ToWav can wrap for streaming. The helpers for effects stop at the end of the buffer, while those
 * for music wrap round to its start. Noise uses fixed seeds, so a name gives the same samples on
 * each run, and Generate writes no shared state, so several sounds can be made on worker tasks at
 * once.
 */
namespace Hammerdown.Desktop.Audio;

/// <summary>
/// The game's sounds, synthesised sample by sample (mono, 16-bit). Effects are
/// short enveloped tones and noise; the two music loops are chord progressions
/// written into a circular buffer, so tails wrap around and the loop is seamless.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    public static readonly string[] Known = { "bid", "tick", "repair", "check", "close", "reward", "click", "coin", "lastSecond", "music", "auctionMusic", "hammer" };

    /// <summary>
    /// DesktopAudio waits for a clip on the frame unless this is true, so a new music arm in
    /// Generate must be named here too.
    /// </summary>
    public static bool IsMusic(string name) => name == "music" || name == "auctionMusic";

    /// <summary>
    /// An unknown name gets the short 660 Hz beep of the last arm instead of an error.
    /// </summary>
    public static short[] Generate(string name) => name switch
    {
        "bid" => Effect(0.16f, (t, b) => { Tone(b, t, 0, 0.07f, 880, 0.5f, Wave.Triangle); Tone(b, t, 0.06f, 0.1f, 1320, 0.5f, Wave.Triangle); }),
        "tick" => Effect(0.05f, (t, b) => { Tone(b, t, 0, 0.03f, 2200, 0.35f, Wave.Sine, decay: 90); Noise(b, t, 0, 0.015f, 0.15f, 7); }),
        "repair" => Effect(0.62f, (t, b) =>
        {
            // Five knocks 0.11 s apart, each a little higher and with its own noise seed. The last
            // starts at 0.44 s and ends by 0.53 s, inside the 0.62 s buffer.
            for (int i = 0; i < 5; i++)
            {
                Noise(b, t, i * 0.11f, 0.035f, 0.35f, (uint)(11 + i));
                Tone(b, t, i * 0.11f, 0.09f, 1480 + i * 40, 0.18f, Wave.Sine, decay: 35);
                Tone(b, t, i * 0.11f, 0.09f, 2310 + i * 60, 0.1f, Wave.Sine, decay: 45);
            }
        }),
        "check" => Effect(0.42f, (t, b) => { Tone(b, t, 0, 0.12f, 1046.5f, 0.4f, Wave.Triangle); Tone(b, t, 0.09f, 0.12f, 1318.5f, 0.4f, Wave.Triangle); Tone(b, t, 0.18f, 0.22f, 1568f, 0.45f, Wave.Triangle); }),
        "close" => Effect(0.18f, (t, b) => Sweep(b, t, 0, 0.16f, 640, 300, 0.45f)),
        "reward" => Effect(1.0f, (t, b) =>
        {
            float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f, 1318.5f };
            // The bells start 0.09 s apart and overlap; the fifth ends at 0.91 s, and the extra
            // one below ends with the buffer at 1 s.
            for (int i = 0; i < notes.Length; i++) Bell(b, t, i * 0.09f, 0.55f, notes[i], 0.3f);
            Bell(b, t, 0.5f, 0.5f, 1568f, 0.25f);
        }),
        "click" => Effect(0.05f, (t, b) => { Tone(b, t, 0, 0.035f, 1200, 0.35f, Wave.Sine, decay: 120); Noise(b, t, 0, 0.008f, 0.12f, 3); }),
        "coin" => Effect(0.4f, (t, b) => { Tone(b, t, 0, 0.08f, 987.77f, 0.32f, Wave.Square); Tone(b, t, 0.075f, 0.3f, 1318.5f, 0.32f, Wave.Square, decay: 9); }),
        "lastSecond" => Effect(0.3f, (t, b) => { Tone(b, t, 0, 0.1f, 1000, 0.45f, Wave.Square, decay: 6); Tone(b, t, 0.14f, 0.12f, 1000, 0.45f, Wave.Square, decay: 6); }),
        // The gavel: a sharp knock on wood, with its low body.
        "hammer" => Effect(0.45f, (t, b) =>
        {
            Noise(b, t, 0, 0.025f, 0.6f, 5);
            Tone(b, t, 0, 0.3f, 190, 0.55f, Wave.Sine, decay: 14);
            Tone(b, t, 0, 0.12f, 620, 0.25f, Wave.Triangle, decay: 30);
        }),
        "music" => Music(calm: true),
        "auctionMusic" => Music(calm: false),
        _ => Effect(0.1f, (t, b) => Tone(b, t, 0, 0.08f, 660, 0.35f, Wave.Sine)),
    };

    private enum Wave { Sine, Triangle, Square }

    /// <summary>
    /// Each effect is scaled to the same peak, so the amplitudes in a recipe only balance its
    /// voices against each other; raising all of them changes nothing.
    /// </summary>
    private static short[] Effect(float seconds, Action<float, float[]> draw)
    {
        var buf = new float[(int)(seconds * Rate)];
        draw(seconds, buf);
        return ToPcm(buf, 0.9f);
    }

    /// <summary>
    /// Phase counts whole turns, not radians, and only its fraction matters. The triangle runs from
    /// -1 at 0 through 0 at 0.25 to 1 at 0.5 and back; the square stops at 0.6 in either direction.
    /// </summary>
    private static float Osc(Wave w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            Wave.Square => p < 0.5 ? 0.6f : -0.6f,
            _ => (float)Math.Sin(2 * Math.PI * p),
        };
    }

    /// <summary>A note with a quick attack and an exponential fade.</summary>
    private static void Tone(float[] b, float total, float at, float dur, float freq, float amp, Wave w, float decay = 18)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        // A tone that would run past the buffer is cut there, so an effect's length must cover its
        // last tone.
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)Rate;
            // Three factors: a 4 ms rise, the exponential fade and a 6 ms ramp down at the end.
            // The ramps prevent clicks where the wave would otherwise jump. At decay 18 the level
            // falls to about 37% after 0.056 s.
            float env = Math.Min(1, t / 0.004f) * MathF.Exp(-t * decay) * Math.Min(1, (n - i) / (0.006f * Rate));
            b[s0 + i] += amp * env * Osc(w, freq * t);
        }
    }

    /// <summary>
    /// The overtones lie at 2.76 and 5.4 times the pitch, not at whole multiples, which gives the
    /// metallic ring. Higher ones are quieter, shorter and fade faster.
    /// </summary>
    private static void Bell(float[] b, float total, float at, float dur, float freq, float amp)
    {
        Tone(b, total, at, dur, freq, amp, Wave.Sine, decay: 7);
        Tone(b, total, at, dur * 0.6f, freq * 2.76f, amp * 0.25f, Wave.Sine, decay: 14);
        Tone(b, total, at, dur * 0.4f, freq * 5.4f, amp * 0.1f, Wave.Sine, decay: 22);
    }

    private static void Sweep(float[] b, float total, float at, float dur, float f0, float f1, float amp)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)n;
            // Phase is summed sample by sample because the frequency moves; multiplying the
            // current frequency by the time would bend the pitch wrongly. From 640 to 300 Hz, the
            // halfway point is at 470 Hz.
            phase += (f0 + (f1 - f0) * t) / Rate;
            float env = Math.Min(1, i / (0.004f * Rate)) * (1 - t) * (1 - t);
            b[s0 + i] += amp * env * Osc(Wave.Triangle, phase);
        }
    }

    private static void Noise(float[] b, float total, float at, float dur, float amp, uint seed)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate);
        // Setting the lowest bit keeps the xorshift state from being zero, where it would stick.
        uint x = seed * 2654435761u | 1;
        float prev = 0;
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            // The low 16 bits map to -1 up to just under 1.
            float v = (x & 0xFFFF) / 32768f - 1;
            // Subtracting the previous value removes the low frequencies. The difference can reach
            // 2 either way, hence the half in the next line.
            float hp = v - prev; prev = v; // a bright, clicky noise
            b[s0 + i] += amp * hp * 0.5f * (1 - i / (float)n);
        }
    }

    /// <summary>
    /// Note 69 is 440 Hz and 12 steps double the pitch, so 57 gives 220 Hz.
    /// </summary>
    private static float Midi(int note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>
    /// Four bars of chords, bass and a plucked arpeggio. Calm: C-Am-F-G at 96 bpm
    /// (10 s). Auction: Am-F-C-G at 120 bpm, with hats, twice (16 s).
    /// </summary>
    private static short[] Music(bool calm)
    {
        float bpm = calm ? 96 : 120;
        float beat = 60f / bpm;
        int bars = calm ? 4 : 8;
        // The calm loop is 4 * 4 * 0.625 s * 44100 = 441000 samples. The length must be whole
        // bars, or the wrapped tails would fall off the beat.
        int len = (int)(bars * 4 * beat * Rate);
        var buf = new float[len];
        int[][] chords = calm
            ? new[] { new[] { 60, 64, 67 }, new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 55, 59, 62 } }
            : new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        for (int bar = 0; bar < bars; bar++)
        {
            var ch = chords[bar % 4];
            float t0 = bar * 4 * beat;
            // Pad: soft detuned sines over the whole bar.
            foreach (var note in ch)
            {
                // The release carries each chord 0.8 s into the next bar, and the last bar's into
                // the first. The detune is in Hz, so the two sines drift in and out of step 0.6
                // times a second.
                Voice(buf, t0, 4 * beat, Midi(note), calm ? 0.07f : 0.05f, attack: 0.35f, release: 0.8f, detune: 0.6f);
            }
            // Bass on the beats (eighths in the auction).
            int hits = calm ? 4 : 8;
            for (int i = 0; i < hits; i++)
                Pluck(buf, t0 + i * (4 * beat / hits), 4 * beat / hits * 0.9f, Midi(ch[0] - 12), calm ? 0.16f : 0.14f, 6);
            // Arpeggio in eighths.
            int[] pattern = { 0, 1, 2, 1, 0, 2, 1, 2 };
            for (int i = 0; i < 8; i++)
                Pluck(buf, t0 + i * beat / 2, beat * 0.9f, Midi(ch[pattern[i]] + 12), calm ? 0.06f : 0.07f, calm ? 5 : 8);
            if (!calm)
            {
                // Hats fall a quarter beat after each eighth, between the other notes. The seed
                // differs for each hat in the loop, so their noise does not repeat.
                for (int i = 0; i < 8; i++) Hat(buf, t0 + i * beat / 2 + beat / 4, i % 2 == 0 ? 0.05f : 0.035f, (uint)(bar * 8 + i + 1));
                for (int i = 0; i < 4; i++) Kick(buf, t0 + i * beat, 0.35f);
            }
        }
        return ToPcm(buf, 0.85f);
    }

    private static void Voice(float[] b, float at, float dur, float freq, float amp, float attack, float release, float detune)
    {
        int s0 = (int)(at * Rate), n = (int)((dur + release) * Rate), len = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Rises, holds until dur, then falls to zero over release. With dur 2.5 and release
            // 0.8, the level at 2.9 s is 1 - 0.4 / 0.8 = 0.5.
            float env = t < attack ? t / attack : t < dur ? 1 : Math.Max(0, 1 - (t - dur) / release);
            float v = MathF.Sin(2 * MathF.PI * freq * t) + 0.6f * MathF.Sin(2 * MathF.PI * (freq + detune) * t) + 0.2f * MathF.Sin(4 * MathF.PI * freq * t);
            // The remainder makes the loop seamless: in a buffer of 441000, position 441100 is
            // added at 100.
            b[(s0 + i) % len] += amp * env * v * 0.55f;
        }
    }

    private static void Pluck(float[] b, float at, float dur, float freq, float amp, float decay)
    {
        int s0 = (int)(at * Rate), n = (int)(dur * Rate), len = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = Math.Min(1, t / 0.005f) * MathF.Exp(-t * decay) * Math.Min(1, (n - i) / (0.01f * Rate));
            // The octave overtone has a faster fade of its own, so a note starts bright and turns
            // soft.
            float v = MathF.Sin(2 * MathF.PI * freq * t) + 0.3f * MathF.Sin(4 * MathF.PI * freq * t) * MathF.Exp(-t * 10);
            b[(s0 + i) % len] += amp * env * v;
        }
    }

    private static void Hat(float[] b, float at, float amp, uint seed)
    {
        int s0 = (int)(at * Rate), n = (int)(0.04f * Rate), len = b.Length;
        uint x = seed * 2654435761u | 1;
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            float v = (x & 0xFFFF) / 32768f - 1;
            float hp = v - prev; prev = v;
            // No closing ramp is needed: after 0.04 s the fade is already down to about 3%.
            b[(s0 + i) % len] += amp * hp * MathF.Exp(-i / (float)Rate * 90);
        }
    }

    private static void Kick(float[] b, float at, float amp)
    {
        int s0 = (int)(at * Rate), n = (int)(0.18f * Rate), len = b.Length;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The pitch drops from 135 Hz towards 45 Hz, reaching about 49.5 Hz after 0.1 s; phase
            // is summed because of that change.
            phase += (45 + 90 * MathF.Exp(-t * 30)) / Rate;
            b[(s0 + i) % len] += amp * MathF.Exp(-t * 18) * (float)Math.Sin(2 * Math.PI * phase);
        }
    }

    /// <summary>Normalises to a peak and converts to 16-bit samples.</summary>
    private static short[] ToPcm(float[] buf, float peak)
    {
        float max = 0;
        foreach (var v in buf) max = Math.Max(max, Math.Abs(v));
        // A silent buffer gets factor 0, which avoids dividing by zero.
        float k = max > 0 ? peak / max : 0;
        var pcm = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) pcm[i] = (short)Math.Clamp((int)(buf[i] * k * 32767), -32768, 32767);
        return pcm;
    }

    /// <summary>The samples as a WAV file in memory (music streams are read from one).</summary>
    public static byte[] ToWav(short[] pcm)
    {
        // 44 header bytes plus two per sample. The stream over this array cannot grow, so the size
        // must match what is written exactly.
        var bytes = new byte[44 + pcm.Length * 2];
        using var w = new BinaryWriter(new MemoryStream(bytes));
        w.Write("RIFF"u8); w.Write(36 + pcm.Length * 2); w.Write("WAVE"u8);
        // Format fields in their fixed order: chunk size 16, PCM, one channel, sample rate, bytes
        // per second, bytes per frame, bits per sample. BinaryWriter writes little-endian, as WAV
        // requires.
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(pcm.Length * 2);
        foreach (var s in pcm) w.Write(s);
        return bytes;
    }
}
