using Skirmish.Tests.Common;

namespace Skirmish.Engine.Tests.Core;

public class WorldLocalSlotTests
{
    private static readonly WorldLocal<List<int>> s_numbers = new(() => [1]);
    private static readonly WorldLocal<List<string>> s_words = new(() => ["one"]);

    [Fact]
    public void World_locals_of_different_types_keep_their_own_values()
    {
        using var w = new TestWorld();
        var numbers = s_numbers.Value;
        var words = s_words.Value;
        Assert.Same(numbers, s_numbers.Value);
        Assert.Same(words, s_words.Value);
        Assert.Equal(["one"], words);
    }
}
