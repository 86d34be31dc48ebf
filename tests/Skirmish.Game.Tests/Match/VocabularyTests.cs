/*
 * Checks the typed names through which the game shares state: keys of room and player properties,
 * and the Hurt remote call. The property tests need only a table or an index. The call tests
 * create a world with an offline client and let a component record what arrives, which shows
 * whether a refused call was stopped before delivery.
 */
using Skirmish.Game.Match;
using Skirmish.Net;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

public sealed class VocabularyTests
{
    [Theory]
    [InlineData(0, "NextWeaponSpawn0", "NextPowerUpSpawn0")]
    [InlineData(12, "NextWeaponSpawn12", "NextPowerUpSpawn12")]
    public void Spawn_schedule_keys_are_the_name_and_the_index_without_separator_or_leading_zeros(int index, string weapon, string powerUp)
    {
        Assert.Equal(weapon, RoomProps.NextWeaponSpawn(index).Name);
        Assert.Equal(powerUp, RoomProps.NextPowerUpSpawn(index).Name);
    }

    [Fact]
    public void A_key_reads_only_its_own_type_and_a_missing_entry_reads_as_the_fallback()
    {
        // Both values are stored as shorts. That is the seed's own type, so it reads back as -7.
        var table = new PropertyTable { { "seed", (short)-7 }, { "kills", (short)3 } };
        Assert.Equal(-7, RoomProps.seed.Read(table));
        Assert.False(PlayerProps.kills.TryRead(table, out _)); // a 16-bit value is not the counter's type
        Assert.Equal(0, PlayerProps.deaths.Read(table));
        Assert.Equal(0, PlayerProps.score.Read(table)); // no "score" counts as ready
    }

    private sealed class HurtTarget : Skirmish.Engine.Component
    {
        /// <summary>
        /// Holds one entry per delivered call in order of arrival, such as "Ann:5"; the bool is
        /// left out.
        /// </summary>
        public readonly List<string> Calls = new();

        [NetRpc]
        public void Hurt(string fromPlayer, int value, bool _) => Calls.Add($"{fromPlayer}:{value}");
    }

    /// <summary>
    /// The first case has good arguments and only a wrong delivery; the others use an accepted
    /// delivery with a missing argument, a long for an int, or two arguments swapped.
    /// </summary>
    [Theory]
    [InlineData(RpcTarget.Others, new object[] { "Ann", 5, false })]
    [InlineData(RpcTarget.All, new object[] { "Ann", 5 })]
    [InlineData(RpcTarget.All, new object[] { "Ann", 5L, false })]
    [InlineData(RpcTarget.AllBuffered, new object[] { 5, "Ann", false })]
    public void A_remote_call_with_the_wrong_arguments_or_a_delivery_it_is_not_sent_with_is_refused_before_it_goes(RpcTarget delivery, object[] args)
    {
        using var test = GameTestWorld.Create();
        RoomClient.Current.OfflineMode = true;
        var go = new Skirmish.Engine.GameObject("target");
        var view = go.AddComponent<NetView>();
        var target = go.AddComponent<HurtTarget>();

        Assert.Throws<ArgumentException>(() => Rpcs.Hurt.Send(view, delivery, args));
        Assert.Empty(target.Calls);
        // A correct call arrives on the same objects, so the empty list above comes from the
        // refusal and not from a badly set up target.
        Rpcs.Hurt.Send(view, RpcTarget.AllBuffered, "Ann", 5, false);
        Assert.Equal(["Ann:5"], target.Calls);
    }

    [Theory]
    [InlineData("other delivery")]
    [InlineData("too few")]
    [InlineData("long damage")]
    [InlineData("swapped")]
    [InlineData("null attacker")]
    public void A_typed_remote_call_is_refused_as_the_array_form_is_even_after_a_good_one(string fault)
    {
        using var test = GameTestWorld.Create();
        RoomClient.Current.OfflineMode = true;
        var go = new Skirmish.Engine.GameObject("target");
        var view = go.AddComponent<NetView>();
        var target = go.AddComponent<HurtTarget>();
        // A good call goes first, so a check done only on first use would let the faulty call
        // below through.
        Rpcs.Hurt.Send(view, RpcTarget.All, "Ann", 5, false);

        // Attributes cannot hold delegates, so each case is a name turned into a call here. The
        // cast in the last one keeps the argument's type string, leaving null as its only fault.
        Action send = fault switch
        {
            "other delivery" => () => Rpcs.Hurt.Send(view, RpcTarget.Others, "Ann", 5, false),
            "too few" => () => Rpcs.Hurt.Send(view, RpcTarget.All, "Ann", 5),
            "long damage" => () => Rpcs.Hurt.Send(view, RpcTarget.All, "Ann", 5L, false),
            "swapped" => () => Rpcs.Hurt.Send(view, RpcTarget.All, 5, "Ann", false),
            _ => () => Rpcs.Hurt.Send(view, RpcTarget.All, (string?)null, 5, false),
        };
        Assert.Throws<ArgumentException>(send);
        Rpcs.Hurt.Send(view, RpcTarget.All, "Bob", 7, false);
        Assert.Equal(["Ann:5", "Bob:7"], target.Calls);
    }
}
