using Skirmish.Engine;

namespace Skirmish.Game.Character;

/// <summary>Footstep sounds of a character's run, one per stride.</summary>
public sealed class FootstepsAudioManager : Component
{
    public PlayerController? player;
    /// <summary>Seconds between two footsteps at full run.</summary>
    public float strideTime = 0.28f;

    private float m_Stride;

    protected override void Update()
    {
        if (player is not { moving: true, isDead: false })
        {
            m_Stride = 0;
            return;
        }
        m_Stride += Time.DeltaTime * Math.Max(0.3f, MathF.Abs(player.xInput));
        if (m_Stride >= strideTime)
        {
            m_Stride -= strideTime;
            Step();
        }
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
