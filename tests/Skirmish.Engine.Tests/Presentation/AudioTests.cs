/*
 * Checks the sound side of the engine: the mixer's decibel volumes and group gains, and the voices
 * that audio sources start, change and stop on the current world's AudioDevice. A
 * PresentationRecorder is attached before anything plays and keeps the events in order, while the
 * device's voice list shows what is still sounding. Clips are silent sample arrays whose length
 * alone matters, so the tests advance the host by more than a clip's length to see it end.
 */
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Presentation;

public class AudioTests
{
    private static readonly AudioClip s_Beep = AudioClip.Create("beep", new float[4410]); // 0.1 s

    /// <summary>A mixer laid out like a game's: music and effects groups under the master, each with its volume exposed.</summary>
    private static AudioMixer TwoGroupMixer()
    {
        var mixer = new AudioMixer("Game");
        mixer.ExposeParameter("MusicVolume", mixer.AddGroup("Music"));
        mixer.ExposeParameter("SfxVolume", mixer.AddGroup("Sfx"));
        return mixer;
    }

    /// <summary>
    /// Gain is 10 to the power dB / 20, so -20 dB gives 0.1 and -6.0206 dB gives 0.5. At -80 dB and
    /// below the result counts as silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6.0206f, 2f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_become_linear_gain(float db, float gain) =>
        Assert.Equal(gain, AudioMixer.DbToGain(db), 3);

    [Fact]
    public void Exposed_parameters_set_and_get_group_volumes_in_decibels()
    {
        var mixer = TwoGroupMixer();
        Assert.True(mixer.GetFloat("MusicVolume", out var start));
        Assert.Equal(0, start);

        Assert.True(mixer.SetFloat("MusicVolume", -6.0197f));
        Assert.True(mixer.GetFloat("MusicVolume", out var db));
        Assert.Equal(-6.0197f, db, 4);
        // 10 to the power -6.0197 / 20 is 0.50005, and the master adds nothing at its default of 0
        // dB.
        Assert.Equal(0.50005f, mixer.FindGroup("Music")!.EffectiveGain, 4);

        // Values out of range are accepted and clamped, so the call returns true and the limit is
        // read back.
        Assert.True(mixer.SetFloat("SfxVolume", -500));
        mixer.GetFloat("SfxVolume", out var floor);
        Assert.Equal(AudioMixer.MinDb, floor);
        Assert.True(mixer.SetFloat("SfxVolume", 99));
        mixer.GetFloat("SfxVolume", out var ceiling);
        Assert.Equal(AudioMixer.MaxDb, ceiling);

        // Unknown names and NaN are refused with false, unlike values that are merely too large or
        // too small.
        Assert.False(mixer.SetFloat("Nope", 0));
        Assert.False(mixer.GetFloat("Nope", out _));
        Assert.False(mixer.SetFloat("MusicVolume", float.NaN));
        // Clearing brings back the starting volume of 0 dB.
        Assert.True(mixer.ClearFloat("MusicVolume"));
        mixer.GetFloat("MusicVolume", out var cleared);
        Assert.Equal(0, cleared);
    }

    [Fact]
    public void A_group_is_as_loud_as_itself_times_its_parents()
    {
        var mixer = new AudioMixer();
        var sfx = mixer.AddGroup("Sfx");
        var ui = mixer.AddGroup("Ui", sfx);
        mixer.ExposeParameter("Master", mixer.Master);
        mixer.ExposeParameter("Sfx", sfx);
        mixer.SetFloat("Master", -6.0206f);
        mixer.SetFloat("Sfx", -6.0206f);
        // Master and Sfx each halve the signal and Ui itself stays at 0 dB: 0.5 * 0.5 * 1 = 0.25.
        Assert.Equal(0.25f, ui.EffectiveGain, 3);
        // The first Ui sits under Sfx and this one names no parent, yet it still clashes, so a
        // name must be unique across the whole mixer.
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Ui"));
    }

    [Fact]
    public void Sources_play_through_the_mixer_and_follow_its_changes()
    {
        using var w = new TestWorld();
        var rec = PresentationRecorder.Attach(w.World);
        var mixer = TwoGroupMixer();
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        src.OutputGroup = mixer.FindGroup("Sfx");
        src.Volume = 0.8f;

        src.PlayOneShot(s_Beep, 0.5f);
        // The start is reported during the call itself, before any step.
        var start = Assert.Single(rec.Audio.Events);
        Assert.Equal((AudioEventKind.Start, "beep", "Sfx", true), (start.Kind, start.Clip, start.Group, start.OneShot));
        // Source volume times one-shot volume, 0.8 * 0.5 = 0.4, with the group still at full gain.
        Assert.Equal(0.4f, start.Gain, 4);

        mixer.SetFloat("SfxVolume", -80);
        // A voice already playing picks up the new group volume on the next step.
        w.Step();
        // Exactly zero: the plain formula would leave a gain of 0.0001 at -80 dB.
        Assert.Equal(0f, rec.Audio.Events[^1].Gain);
        Assert.Equal(AudioEventKind.Change, rec.Audio.Events[^1].Kind);

        // Twice the beep's 0.1 s, so its voice must have ended by itself.
        w.Host.RunFor(0.2);
        Assert.Equal(AudioEventKind.Stop, rec.Audio.Events[^1].Kind);
        Assert.Empty(AudioDevice.Current.Voices);
    }

    [Fact]
    public void Play_replaces_the_main_clip_while_one_shots_overlap_and_disable_silences_all()
    {
        using var w = new TestWorld();
        var rec = PresentationRecorder.Attach(w.World);
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        // At the rate that makes 4410 samples 0.1 s, this clip lasts 1 s.
        src.Clip = AudioClip.Create("music", new float[44100]);
        src.Loop = true;

        src.Play();
        src.PlayOneShot(s_Beep);
        src.PlayOneShot(s_Beep);
        src.Play(); // restarts the music: the old voice stops, one-shots play on
        Assert.True(src.IsPlaying);
        // One music voice and two beeps remain, while the list of starts below has four entries
        // because it also counts the music voice that was replaced.
        Assert.Equal(3, AudioDevice.Current.Voices.Count);
        Assert.Equal(["music", "beep", "beep", "music"], rec.Audio.Started);

        w.Host.RunFor(2.5); // a looping clip outlives its length
        Assert.True(src.IsPlaying);
        // Both beeps have run out after 2.5 s, leaving only the looping music.
        Assert.Single(AudioDevice.Current.Voices);

        src.Stop();
        Assert.False(src.IsPlaying);
        src.Play();
        src.PlayOneShot(s_Beep);
        // Switching the object off must silence the looping clip and the one-shot together, with
        // no step needed.
        src.GameObject.SetActive(false);
        Assert.Empty(AudioDevice.Current.Voices);
        Assert.False(src.IsPlaying);

        // Inactive sources stay quiet, as does a missing clip.
        src.Play();
        src.PlayOneShot(null);
        Assert.Empty(AudioDevice.Current.Voices);
    }

    [Fact]
    public void Voices_run_on_real_time_so_a_paused_game_keeps_its_sound()
    {
        using var w = new TestWorld();
        PresentationRecorder.Attach(w.World);
        var src = new GameObject("speaker").AddComponent<AudioSource>();
        // At this scale 0.2 s of real time is only 0.00002 s of game time, so a beep timed by the
        // game clock would still be playing at the end.
        Time.TimeScale = 0.0001f;
        src.PlayOneShot(s_Beep);
        w.Host.RunFor(0.2);
        Assert.Empty(AudioDevice.Current.Voices);
    }

    [Fact]
    public void Two_worlds_keep_separate_sound()
    {
        using var a = new TestWorld();
        using var b = new World();
        var recA = PresentationRecorder.Attach(a.World);
        var recB = PresentationRecorder.Attach(b);
        // Creating b did not make it current, so the speaker and its sound belong to a.
        new GameObject("speaker").AddComponent<AudioSource>().PlayOneShot(s_Beep);
        Assert.Single(recA.Audio.Events);
        Assert.Empty(recB.Audio.Events);
        // The device is looked up through the current world, so b must be made current to inspect
        // its own voices.
        using (b.MakeCurrent()) Assert.Empty(AudioDevice.Current.Voices);
    }
}
