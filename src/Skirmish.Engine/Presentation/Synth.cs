namespace Skirmish.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
}

/// <summary>
/// Loudness over a note's life: a linear rise over <see cref="Attack"/>, a fall toward
/// <see cref="Sustain"/> over <see cref="Decay"/> seconds (no decay holds full level), and a fade to silence over the last
/// <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Instant start, dying away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0, 0.01f);

    /// <summary>Soft start, held, soft end.</summary>
    public static Envelope Pad(float attack, float release) => new(attack, 0, 1, release);

    public float At(float t, float duration)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (Decay > 0) level = Sustain + (1 - Sustain) * MathF.Exp(-4f * (t - Attack) / Decay);
        else level = 1;
        var left = duration - t;
        if (Release > 0 && left < Release) level *= Math.Max(0, left / Release);
        return level;
    }
}

/// <summary>Constants and note helpers of the sound generator.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
}

/// <summary>
/// Builds one sound by mixing tones and filtered noise into a mono buffer. Deterministic: the same
/// calls give the same samples, so the game's sounds are identical on every machine.
/// </summary>
public sealed class SoundBuilder
{
    private readonly float[] m_Buf;
    private uint m_Noise;

    public SoundBuilder(float seconds, int seed = 1, int sampleRate = Synth.SampleRate)
    {
        if (!(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds), "a sound must last some time");
        SampleRate = sampleRate;
        m_Buf = new float[Math.Max(1, (int)(seconds * sampleRate))];
        m_Noise = (uint)seed * 2654435761u | 1;
    }

    public int SampleRate { get; }

    /// <summary>When set, notes running past the end continue at the start, so a loop is seamless.</summary>
    public bool Wrap { get; set; }

    public float[] Samples => m_Buf;

    public float Seconds => (float)m_Buf.Length / SampleRate;

    /// <summary>A tone sliding from <paramref name="freqFrom"/> to <paramref name="freqTo"/> (exponentially, as pitch is heard).</summary>
    public SoundBuilder Tone(Waveform wave, float start, float duration, float freqFrom, float freqTo, float volume, Envelope env,
        float duty = 0.5f, float vibratoHz = 0, float vibratoDepth = 0)
    {
        var n = (int)(duration * SampleRate);
        var s0 = (int)(start * SampleRate);
        var phase = 0.0;
        var ratio = freqTo / freqFrom;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var f = freqFrom * MathF.Pow(ratio, t / duration);
            if (vibratoHz > 0) f *= 1 + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            var v = wave switch
            {
                Waveform.Square => p < duty ? 1f : -1f,
                Waveform.Triangle => 4 * MathF.Abs(p - 0.5f) - 1,
                Waveform.Saw => 2 * p - 1,
                _ => MathF.Sin(2 * MathF.PI * p),
            };
            Add(s0 + i, v * volume * env.At(t, duration));
        }
        return this;
    }

    /// <summary>
    /// Noise through a band-pass whose edges slide from the "from" to the "to" values over the duration
    /// (Hz; a high edge at or above half the sample rate means no upper limit).
    /// </summary>
    public SoundBuilder Noise(float start, float duration, float volume, Envelope env,
        float lowFrom = 0, float highFrom = 20000, float lowTo = -1, float highTo = -1)
    {
        if (lowTo < 0) lowTo = lowFrom;
        if (highTo < 0) highTo = highFrom;
        var n = (int)(duration * SampleRate);
        var s0 = (int)(start * SampleRate);
        float lpHigh = 0, lpLow = 0;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / SampleRate;
            var k = t / duration;
            var white = NextNoise();
            lpHigh += Alpha(highFrom + (highTo - highFrom) * k) * (white - lpHigh);
            lpLow += Alpha(lowFrom + (lowTo - lowFrom) * k) * (lpHigh - lpLow);
            var band = lowFrom <= 0 && lowTo <= 0 ? lpHigh : lpHigh - lpLow;
            Add(s0 + i, band * volume * env.At(t, duration));
        }
        return this;
    }

    /// <summary>Repeats the sound so far, delayed and quieter each time.</summary>
    public SoundBuilder Echo(float delay, float feedback, int repeats = 3)
    {
        var d = (int)(delay * SampleRate);
        if (d <= 0) return this;
        for (var i = m_Buf.Length - 1; i >= 0; i--)
        {
            var gain = 1f;
            for (var r = 1; r <= repeats; r++)
            {
                gain *= feedback;
                var j = i - d * r;
                if (j < 0) break;
                m_Buf[i] += m_Buf[j] * gain;
            }
        }
        return this;
    }

    /// <summary>Softens everything above <paramref name="hz"/> (two one-pole stages), taming buzzy square and saw tones.</summary>
    public SoundBuilder LowPass(float hz)
    {
        var a = Alpha(hz);
        float s1 = 0, s2 = 0;
        for (var i = 0; i < m_Buf.Length; i++)
        {
            s1 += a * (m_Buf[i] - s1);
            s2 += a * (s1 - s2);
            m_Buf[i] = s2;
        }
        return this;
    }

    /// <summary>Gentle saturation that keeps loud mixes from clipping harshly.</summary>
    public SoundBuilder SoftClip(float drive = 1.5f)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < m_Buf.Length; i++) m_Buf[i] = MathF.Tanh(m_Buf[i] * drive) / norm;
        return this;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/>.</summary>
    public SoundBuilder Normalize(float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in m_Buf) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 1e-9f) return this;
        var k = peak / max;
        for (var i = 0; i < m_Buf.Length; i++) m_Buf[i] *= k;
        return this;
    }

    public AudioClip ToClip(string name)
    {
        for (var i = 0; i < m_Buf.Length; i++) m_Buf[i] = Math.Clamp(m_Buf[i], -1f, 1f);
        return AudioClip.Create(name, m_Buf, 1, SampleRate);
    }

    private void Add(int index, float v)
    {
        if (index >= m_Buf.Length)
        {
            if (!Wrap) return;
            index %= m_Buf.Length;
        }
        if (index >= 0) m_Buf[index] += v;
    }

    private float Alpha(float hz) => hz >= SampleRate / 2f ? 1f : 1f - MathF.Exp(-2f * MathF.PI * MathF.Max(hz, 1f) / SampleRate);

    private float NextNoise()
    {
        m_Noise ^= m_Noise << 13;
        m_Noise ^= m_Noise >> 17;
        m_Noise ^= m_Noise << 5;
        return (m_Noise / (float)uint.MaxValue) * 2f - 1f;
    }
}
