/*
 * Checks generated sounds by properties of their samples, such as length, range, peak and
 * repeatability, rather than against recordings, and reads a mixer volume back as gain.
 */
using Skirmish.Engine;
using Skirmish.Game.Content.Audio;

namespace Skirmish.Game.Tests.Content;

public class SoundKitTests
{
    [Fact]
    public void Synthesised_sounds_are_audible_bounded_and_repeatable()
    {
        var shot = SoundKit.Shot;
        Assert.InRange(shot.Length, 0.1f, 1f);
        Assert.All(shot.Samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(shot.Samples.Max(MathF.Abs) > 0.5f);

        // Noise with the same seed and settings must give the same samples; only the clip name
        // differs.
        var again = new SoundBuilder(0.2f, seed: 9).Noise(0, 0.2f, 1, Envelope.Pluck(0.1f), 200, 5000).ToClip("a");
        var same = new SoundBuilder(0.2f, seed: 9).Noise(0, 0.2f, 1, Envelope.Pluck(0.1f), 200, 5000).ToClip("b");
        Assert.Equal(again.Samples, same.Samples);

        // The music loop wraps its tails round, so the end flows into the start.
        var music = SoundKit.MusicLoop;
        Assert.InRange(music.Length, 10f, 30f);
        var jump = MathF.Abs(music.Samples[^1] - music.Samples[0]);
        Assert.True(jump < 0.2f, $"loop seam jumps by {jump}");
    }

    [Fact]
    public void The_game_mixer_exposes_music_and_effect_volumes()
    {
        var mixer = SoundKit.CreateMixer();
        Assert.True(mixer.SetFloat("MusicVolume", -6.0206f));
        // Volumes are set in decibels: 10^(-6.0206 / 20) is 0.5, compared to three decimals.
        Assert.Equal(0.5f, mixer.FindGroup("Music")!.EffectiveGain, 3);
        Assert.True(mixer.SetFloat("SfxVolume", 0));
        Assert.NotNull(mixer.FindGroup("Sfx"));
    }
}
