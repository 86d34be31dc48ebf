/*
 * Launches a character that touches the trigger. Enter and stay both lead to Launch, which acts
 * only for a live player this client owns whose isOnJumpPad is still false; it sets that flag,
 * replaces the vertical velocity and sends Jumped, which plays the sound. Leaving the trigger
 * clears the flag, and that arms the next launch.
 */
using Skirmish.Engine;
using Skirmish.Engine.Physics;
using Skirmish.Game.Content.Audio;
using Skirmish.Game.Match;
using Skirmish.Net;

namespace Skirmish.Game.Character;

/// <summary>A level pad that launches a character upward once each time it steps on.</summary>
public sealed class JumpPad : NetBehaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Vertical launch velocity.</summary>
    public float force = 16;
    public AudioClip? launch;
    public AudioSource? aus;

    protected override void Awake()
    {
        aus ??= GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        launch ??= SoundKit.JumpPad;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Launch(other);

    /// <summary>
    /// Stay catches a character that could not be launched on entry; once launched, its flag turns
    /// the repeated calls into no-ops.
    /// </summary>
    protected override void OnTriggerStay2D(Collider2D other) => Launch(other);

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (Owned(other) is { } player) player.isOnJumpPad = false;
    }

    private void Launch(Collider2D other)
    {
        if (Owned(other) is not { isOnJumpPad: false } player) return;
        player.isOnJumpPad = true;
        // X is kept and Y replaced, not added to, so a fast fall launches as high as a step: (5,
        // -20) becomes (5, 16) with the default force.
        if (other.AttachedRigidbody is { } body) body.Velocity = new System.Numerics.Vector2(body.Velocity.X, force);
        Rpcs.Jumped.Send(NetView);
    }

    /// <summary>The character a shape belongs to, when this client owns it.</summary>
    private static PlayerController? Owned(Collider2D other)
    {
        if (!other.CompareTag(PlayerTag)) return null;
        var player = other.GameObject.GetComponentInParent<PlayerController>();
        return player is not null && player.NetView.IsMine && !player.isDead ? player : null;
    }

    [NetRpc]
    public void Jumped() => aus?.PlayOneShot(launch);
}
