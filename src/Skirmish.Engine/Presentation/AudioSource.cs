namespace Skirmish.Engine;

/// <summary>
/// Plays clips from its object: one main clip (<see cref="Play"/>, optionally looping) and any
/// number of overlapping one-shots. Everything stops when the source is disabled or removed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioVoice? m_Main;
    private int m_MainId;
    private float m_Volume = 1f;
    private float m_Pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
    }

    /// <summary>Playback rate: 2 is an octave up and twice as fast. Kept within 0.1..3.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = Math.Clamp(float.IsNaN(value) ? 1 : value, 0.1f, 3f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Plays <see cref="Clip"/> when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group this source plays through; none plays straight out.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public bool IsPlaying => MainVoice is not null && !IsPaused;

    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public float Time => MainVoice?.Time ?? 0;

    // Voices are recycled, so the remembered one is ours only while its id still matches.
    private AudioVoice? MainVoice => m_Main is not null && m_Main.Id == m_MainId && m_Main.Source == this ? m_Main : null;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing what the main clip was playing.</summary>
    public void Play()
    {
        StopMain();
        IsPaused = false;
        if (Clip is null || !IsActiveAndEnabled) return;
        m_Main = AudioDevice.Current.Start(this, Clip, Loop, oneShot: false, 1f, 0);
        m_MainId = m_Main.Id;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of anything else playing. A missing clip plays nothing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        AudioDevice.Current.Start(this, clip, loop: false, oneShot: true, Math.Clamp(volumeScale, 0, 4), 0);
    }

    /// <summary>Stops the main clip (one-shots play on).</summary>
    public void Stop()
    {
        StopMain();
        IsPaused = false;
    }

    public void Pause()
    {
        if (MainVoice is not null) IsPaused = true;
    }

    public void UnPause() => IsPaused = false;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null && !IsPlaying) Play();
    }

    protected internal override void OnDisable() => StopEverything();

    protected internal override void OnDestroy() => StopEverything();

    private void StopEverything()
    {
        if (World.CurrentOrNull is null) return;
        AudioDevice.Current.StopAll(this, oneShotsToo: true);
        m_Main = null;
        IsPaused = false;
    }

    private void StopMain()
    {
        if (MainVoice is { } v) AudioDevice.Current.Stop(v);
        m_Main = null;
    }
}
