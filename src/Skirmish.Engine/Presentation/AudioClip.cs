/*
 * Wraps a sample array with its layout and rate; Create checks both before the private constructor
 * runs, so SampleCount and Length never divide by zero.
 */
namespace Skirmish.Engine;

/// <summary>Sound held in memory as float samples in -1..1 (interleaved when stereo).</summary>
public sealed class AudioClip
{
    private static int s_NextId;

    private AudioClip(string name, float[] samples, int channels, int frequency)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        // Atomic, so clips created on several threads at once get different ids; the first gets 1.
        Id = Interlocked.Increment(ref s_NextId);
    }

    public static AudioClip Create(string name, float[] samples, int channels = 1, int frequency = Synth.SampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip is mono or stereo");
        if (frequency is < 8000 or > 96000) throw new ArgumentOutOfRangeException(nameof(frequency), "sample rate must be 8000..96000 Hz");
        // Five stereo samples are refused, while an empty array passes and gives Length 0.
        if (samples.Length % channels != 0) throw new ArgumentException("sample count must be a multiple of the channel count", nameof(samples));
        // The array is kept, not copied, so the caller's later writes show in Samples.
        return new AudioClip(name, samples, channels, frequency);
    }

    /// <summary>Unique across the process, so backends can cache their buffers on it.</summary>
    public int Id { get; }
    public string Name { get; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>
    /// In seconds; the cast keeps the fraction, so 22050 samples per channel at 44100 Hz give 0.5,
    /// not 0.
    /// </summary>
    public float Length => (float)SampleCount / Frequency;

    public override string ToString() => Name;
}
