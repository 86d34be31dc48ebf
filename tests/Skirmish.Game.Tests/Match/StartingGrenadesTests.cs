/*
 * Plays a short offline match for each listed character type and checks the local player's grenade
 * count at the start and after one throw. The type is written to the player's properties before
 * the level loads, so the character starts with it.
 */
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Combat;
using Skirmish.Game.Match;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

public sealed class StartingGrenadesTests
{
    // Whatever type a player picks, the match starts it with that type's grenades, and it can throw one.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_character_starts_with_its_types_grenades_and_throws_one(int type)
    {
        using var m = new OfflineMatch(bots: 1, beforeLoad: client =>
        {
            var update = new PropertyTable();
            PlayerProps.character.Write(update, type);
            client.LocalPlayer.SetCustomProperties(update);
        });
        m.Until(() => m.Manager.gameStarted, 8, "the match starts");
        var ours = m.Manager.ourPlayer!;
        // The expected count is read from the type table, so it follows balance changes; zero
        // fails here because the throw below needs one.
        int grenades = CharacterTypes.At(type).grenades;
        Assert.True(grenades > 0, $"{CharacterTypes.At(type)} starts with no grenade");
        Assert.Equal(grenades, ours.curGrenadeCount);

        ours.arms!.OwnerThrowGrenade();
        m.RunFor(0.1);
        Assert.Equal(grenades - 1, ours.curGrenadeCount);
        Assert.NotNull(GameObject.FindObjectOfType<GrenadeController>());
    }
}
