using Skirmish.Engine;

namespace Skirmish.Game.Match;

/// <summary>
/// The match's sounds: a hurt character's cry, a death, and the victory or defeat at the end, played
/// through the world's <see cref="ISoundPlayer"/> (nothing plays while none is registered).
/// </summary>
public sealed class MatchAudio : Component, IEventListener<CharacterHurt>, IEventListener<CharacterDied>, IEventListener<MatchEnded>
{
    protected override void OnEnable()
    {
        var events = GameObject.World.Events;
        events.Listen<CharacterHurt>(this);
        events.Listen<CharacterDied>(this);
        events.Listen<MatchEnded>(this);
    }

    protected override void OnDisable()
    {
        var events = GameObject.World.Events;
        events.Unlisten<CharacterHurt>(this);
        events.Unlisten<CharacterDied>(this);
        events.Unlisten<MatchEnded>(this);
    }

    // Looked up at each sound: a host may register or swap its player after the scene is built.
    private ISoundPlayer? Sounds => GameObject.World.Services.TryGet<ISoundPlayer>(out var sounds) ? sounds : null;

    public void OnEvent(in CharacterHurt e)
    {
        if (e.Cry) Sounds?.PlayRandomHurtSound(e.Victim.aus);
    }

    public void OnEvent(in CharacterDied e) => Sounds?.PlayRandomDeathSound(e.Victim.aus);

    public void OnEvent(in MatchEnded e) => Sounds?.Play(e.Victory ? e.Match.VictorySound : e.Match.DefeatSound);
}
