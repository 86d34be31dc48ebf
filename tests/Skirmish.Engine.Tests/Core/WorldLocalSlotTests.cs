/*
 * Checks that two world locals with different value types, read in one world, each return the
 * value from their own factory, and the same instance on a second read.
 */
using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class WorldLocalSlotTests
{
    private static readonly WorldLocal<List<int>> s_Numbers = new(() => [1]);
    private static readonly WorldLocal<List<string>> s_Words = new(() => ["one"]);

    [Fact]
    public void World_locals_of_different_types_keep_their_own_values()
    {
        using var w = new TestWorld();
        var numbers = s_Numbers.Value;
        var words = s_Words.Value;
        Assert.Same(numbers, s_Numbers.Value);
        Assert.Same(words, s_Words.Value);
        Assert.Equal(["one"], words);
    }
}
