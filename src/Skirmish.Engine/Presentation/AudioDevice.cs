namespace Skirmish.Engine;

/// <summary>
/// The current world's sound playback: the voices that are playing, where they go, and the
/// listener's master volume. Voices advance in real time (a paused game keeps its music).
/// </summary>
public sealed class AudioDevice : IWorldSystem
{
    private static readonly WorldLocal<AudioDevice> s_Current = new(Create);

    // Room for the voices of a busy fight, and the voices themselves, so nothing is built mid-match when
    // more sounds play at once than ever before.
    private const int VoiceRoom = 128;
    private readonly List<AudioVoice> m_Voices = new(VoiceRoom);
    private readonly Stack<AudioVoice> m_Free = new(VoiceRoom);
    private IAudioOutput m_Output = SilentAudioOutput.Instance;
    private int m_NextId;
    private float m_ListenerVolume = 1f;
    private bool m_ListenerPaused;

    private AudioDevice()
    {
        for (int i = 0; i < VoiceRoom; i++) m_Free.Push(new AudioVoice());
    }

    /// <summary>The current world's device.</summary>
    public static AudioDevice Current => s_Current.Value;

    /// <summary>Where sounds go; silent until a host or test sets it. Changing it stops every voice on the old output.</summary>
    public IAudioOutput Output
    {
        get => m_Output;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var v in m_Voices) m_Output.Release(v);
            m_Output = value;
            foreach (var v in m_Voices) m_Output.Start(v);
        }
    }

    public IReadOnlyList<AudioVoice> Voices => m_Voices;

    /// <summary>Overall volume 0..1 of everything heard.</summary>
    public float ListenerVolume
    {
        get => m_ListenerVolume;
        set => m_ListenerVolume = Math.Clamp(float.IsNaN(value) ? 1 : value, 0, 1);
    }

    /// <summary>Pauses every voice (the window was minimised, say).</summary>
    public bool ListenerPaused
    {
        get => m_ListenerPaused;
        set => m_ListenerPaused = value;
    }

    int IWorldSystem.Order => 1000;

    void IWorldSystem.OnEndFrame() => Advance(Time.UnscaledDeltaTime);

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool loop, bool oneShot, float volumeScale, float startTime)
    {
        var v = m_Free.Count > 0 ? m_Free.Pop() : new AudioVoice();
        v.Id = ++m_NextId;
        v.Clip = clip;
        v.Source = source;
        v.Loop = loop;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Paused = m_ListenerPaused;
        v.Time = Math.Clamp(startTime, 0, clip.Length);
        v.Pitch = source.Pitch;
        v.GroupName = source.OutputGroup?.Name ?? "";
        v.Gain = GainOf(v);
        m_Voices.Add(v);
        m_Output.Start(v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        var i = m_Voices.IndexOf(v);
        if (i < 0) return;
        m_Voices.RemoveAt(i);
        m_Output.Release(v);
        v.Source = null;
        m_Free.Push(v);
    }

    internal void StopAll(AudioSource source, bool oneShotsToo)
    {
        for (var i = m_Voices.Count - 1; i >= 0; i--)
        {
            var v = m_Voices[i];
            if (v.Source == source && (oneShotsToo || !v.OneShot)) Stop(v);
        }
    }

    internal void Advance(float dt)
    {
        for (var i = m_Voices.Count - 1; i >= 0; i--)
        {
            var v = m_Voices[i];
            var src = v.Source;
            var paused = m_ListenerPaused || (src is not null && src.IsPaused && !v.OneShot);
            var gain = GainOf(v);
            var pitch = src?.Pitch ?? v.Pitch;
            if (paused != v.Paused || MathF.Abs(gain - v.Gain) > 1e-4f || MathF.Abs(pitch - v.Pitch) > 1e-4f)
            {
                v.Paused = paused;
                v.Gain = gain;
                v.Pitch = pitch;
                m_Output.Change(v);
            }
            if (v.Paused) continue;
            var t = v.Time + dt * MathF.Abs(v.Pitch);
            if (t >= v.Clip.Length)
            {
                if (v.Loop)
                {
                    t = v.Clip.Length > 0 ? t % v.Clip.Length : 0;
                }
                else
                {
                    Stop(v);
                    continue;
                }
            }
            v.Time = t;
        }
    }

    private float GainOf(AudioVoice v)
    {
        var src = v.Source;
        if (src is null) return 0;
        var g = src.Mute ? 0 : src.Volume * v.VolumeScale * m_ListenerVolume;
        if (src.OutputGroup is { } group) g *= group.EffectiveGain;
        return Math.Clamp(g, 0, 10);
    }

    private static AudioDevice Create()
    {
        var d = new AudioDevice();
        World.Current.AddSystem(d);
        return d;
    }
}
