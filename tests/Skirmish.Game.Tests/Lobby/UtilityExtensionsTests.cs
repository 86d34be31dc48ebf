/*
 * Pins down how RemoveNickSuffix cuts a nickname at its last hash, keeps a name whose last hash is
 * its first character, and turns null into empty text.
 */
using Skirmish.Game.Lobby;

namespace Skirmish.Game.Tests.Lobby;

public sealed class UtilityExtensionsTests
{
    [Theory]
    [InlineData("Anna#123456", "Anna")]
    [InlineData("A#B#7", "A#B")]
    [InlineData("#5", "#5")]
    [InlineData("Anna", "Anna")]
    [InlineData("Anna#", "Anna")]
    [InlineData("#", "#")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void The_display_form_drops_only_a_suffix_after_the_last_hash_that_is_not_first(string? nick, string shown)
    {
        Assert.Equal(shown, nick.RemoveNickSuffix());
    }
}
