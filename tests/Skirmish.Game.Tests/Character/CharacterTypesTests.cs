/*
 * Checks the list of character types: they must be told apart by their numbers, carry their art
 * and sounds, and belong to the current TestWorld, so a world is created before the list is read.
 */
using Skirmish.Game.Character;
using Skirmish.Tests.Common;

namespace Skirmish.Game.Tests.Character;

public class CharacterTypesTests
{
    [Fact]
    public void The_three_character_types_differ_in_speed_jump_and_grenades_and_each_has_an_icon_and_sounds()
    {
        using var w = new TestWorld();
        var all = CharacterTypes.All;
        Assert.Equal(3, all.Count);
        Assert.Equal(3, all.Select(t => t.moveSpeed).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.jumpForce).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.grenades).Distinct().Count());
        Assert.Equal(3, all.Select(t => t.name).Distinct().Count());
        Assert.All(all, t =>
        {
            Assert.NotNull(t.icon);
            Assert.NotEmpty(t.footstepSFX);
            Assert.NotEmpty(t.jumpSFX);
            Assert.NotEmpty(t.landingsSFX);
            // Every map is laid out for a jump of about four units.
            Assert.True(t.jumpForce * t.jumpForce / (2 * 9.81f) >= 4);
        });
        // Indexes wrap at both ends: with three types, -1 is the last and 3 is the first again.
        Assert.Same(all[2], CharacterTypes.At(-1));
        Assert.Same(all[0], CharacterTypes.At(3));
    }

    [Fact]
    public void Each_world_paints_its_own_types()
    {
        CharacterData first;
        using (var w1 = new TestWorld()) first = CharacterTypes.All[0];
        using var w2 = new TestWorld();
        Assert.NotSame(first, CharacterTypes.All[0]);
    }
}
