using Skirmish.Engine;
using Skirmish.Game.Character.Kit;

namespace Skirmish.Game.Character;

/// <summary>Footstep sounds of a character's run, one per stride.</summary>
public sealed class FootstepsAudioManager : Component
{
    public PlayerController? player;

    private LayeredCharacter? m_Figure;

    protected override void Start()
    {
        // Heard once for every life of the object (a reused character starts again).
        if (m_Figure is not null) return;
        // The figure's run raises a footstep each time a foot comes down.
        m_Figure = GameObject.GetComponentInChildren<LayeredCharacter>();
        if (m_Figure is not null) m_Figure.Footstep += Step;
    }

    protected override void OnDestroy()
    {
        if (m_Figure is not null) m_Figure.Footstep -= Step;
    }

    /// <summary>Plays a random footstep of the character type the player shows.</summary>
    public void Step()
    {
        if (player is null || player.curCharacter < 0 || player.curCharacter >= player.characters.Length) return;
        var sounds = player.characters[player.curCharacter].data?.footstepSFX;
        if (sounds is not { Length: > 0 }) return;
        player.aus?.PlayOneShot(sounds[GameRandom.Range(0, sounds.Length)]);
    }
}
