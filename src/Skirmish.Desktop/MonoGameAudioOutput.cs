using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Audio;
using Skirmish.Engine;

namespace Skirmish.Desktop;

/// <summary>
/// Plays the engine's voices through MonoGame (OpenAL). When no sound device can be opened it says
/// so once and from then on plays nothing; a sound problem never stops the game.
/// </summary>
internal sealed class MonoGameAudioOutput : IAudioOutput, IDisposable
{
    private readonly ILogger m_Log;
    private readonly Dictionary<int, SoundEffect> m_Effects = [];
    private readonly Dictionary<int, SoundEffectInstance> m_Instances = [];
    private bool m_Dead;
    private bool m_WarnedLimit;

    private MonoGameAudioOutput(ILogger log) => m_Log = log;

    /// <summary>The device output, or a silent one (with a warning logged) when there is no device.</summary>
    public static IAudioOutput Open(ILogger log)
    {
        try
        {
            // Creating the first effect opens the device.
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return new MonoGameAudioOutput(log);
        }
        catch (Exception e) when (e is NoAudioHardwareException or TypeInitializationException or DllNotFoundException or InvalidOperationException)
        {
            log.NoSoundDevice(e.Message);
            return SilentAudioOutput.Instance;
        }
    }

    public void Start(AudioVoice voice)
    {
        if (m_Dead) return;
        Guard(() =>
        {
            var instance = Effect(voice.Clip).CreateInstance();
            instance.IsLooped = voice.Loop;
            Apply(instance, voice);
            instance.Play();
            // A voice that starts paused is parked so that Resume() can pick it up later.
            if (voice.Paused) instance.Pause();
            m_Instances[voice.Id] = instance;
        });
    }

    public void Change(AudioVoice voice)
    {
        if (m_Dead || !m_Instances.TryGetValue(voice.Id, out var instance)) return;
        Guard(() =>
        {
            Apply(instance, voice);
            if (voice.Paused && instance.State == SoundState.Playing) instance.Pause();
            else if (!voice.Paused && instance.State == SoundState.Paused) instance.Resume();
        });
    }

    public void Release(AudioVoice voice)
    {
        if (!m_Instances.Remove(voice.Id, out var instance)) return;
        Guard(() =>
        {
            instance.Stop();
            instance.Dispose();
        });
    }

    private static void Apply(SoundEffectInstance instance, AudioVoice voice)
    {
        instance.Volume = Math.Clamp(voice.Gain, 0, 1);
        // MonoGame's pitch is in octaves, one each way.
        instance.Pitch = Math.Clamp(MathF.Log2(Math.Max(voice.Pitch, 0.01f)), -1, 1);
    }

    private SoundEffect Effect(AudioClip clip)
    {
        if (m_Effects.TryGetValue(clip.Id, out var effect)) return effect;
        var pcm = new byte[clip.Samples.Length * 2];
        for (var i = 0; i < clip.Samples.Length; i++)
        {
            var s = (short)Math.Clamp((int)(clip.Samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        effect = new SoundEffect(pcm, clip.Frequency, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        m_Effects[clip.Id] = effect;
        return effect;
    }

    private void Guard(Action action)
    {
        try
        {
            action();
        }
        catch (InstancePlayLimitException)
        {
            // Too many sounds at once: this one is skipped, the rest play on.
            if (!m_WarnedLimit) m_Log.TooManySounds();
            m_WarnedLimit = true;
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException)
        {
            m_Dead = true;
            m_Log.SoundDeviceFailed(e.Message);
        }
    }

    public void Dispose()
    {
        foreach (var i in m_Instances.Values) i.Dispose();
        foreach (var e in m_Effects.Values) e.Dispose();
        m_Instances.Clear();
        m_Effects.Clear();
    }
}
