/*
 * Checks how characters are dressed: differently within a match, alike on every client, and from
 * the parts a player published when those are valid. Look turns a character's sprites into
 * catalogue indices plus a hair colour, and the first two tests compare those tuples by value. The
 * last test publishes properties before the level loads and compares the sprites themselves with
 * the catalogue, or with the look CharacterLooks gives.
 */
using Skirmish.Engine;
using Skirmish.Game.Character;
using Skirmish.Game.Character.Kit;
using Skirmish.Game.Match;
using Skirmish.Protocol;

namespace Skirmish.Game.Tests.Match;

public sealed class CharacterLookTests
{
    // The hair's colour without the alpha, which the spawn protection's fade changes.
    private static Color Rgb(Color c) => c with { A = 1 };

    // Each world paints its own parts, so a look is told by the parts' places in the catalogue; run it in the character's world.
    private static (int Head, int Hair, Color HairColor, int Armor, int Helmet, int Eyes) Look(PlayerController pc)
    {
        var lc = pc.layeredCharacter!;
        // Gives the sprite's place in the list, or -1 when it is null or not there. The null check
        // keeps a bare slot from matching an entry that has no sprite.
        static int Index(IReadOnlyList<KitEntry> list, Sprite? sprite)
        {
            for (int i = 0; i < list.Count; i++)
                if (list[i].Sprite == sprite && sprite is not null) return i;
            return -1;
        }
        int armor = -1;
        // An armor is a set of sprites, so it counts as found only when all of them match in
        // order.
        for (int i = 0; i < KitArt.Armors.Count; i++)
            if (lc.Armor.SequenceEqual(KitArt.Armors[i].Sprites)) armor = i;
        return (Index(KitArt.Heads, lc.Head), Index(KitArt.Hair, lc.Hair), Rgb(lc.HairRenderer.Color), armor, Index(KitArt.Helmets, lc.Helmet),
            Index(KitArt.Eyes, lc.EyesRenderer.Sprite));
    }

    [Fact]
    public void Every_character_of_a_full_match_looks_different_even_when_they_share_a_type()
    {
        using var m = new OfflineMatch(bots: 5);
        var characters = m.Manager.playerControllers;
        Assert.Equal(6, characters.Count);
        // Tuples compare field by field, so two characters pass as different when any one part or
        // the hair colour differs.
        Assert.Equal(6, characters.Select(Look).Distinct().Count());
        // Characters of one type still wear its armor.
        foreach (var group in characters.GroupBy(c => c.curCharacter))
            Assert.Single(group.Select(c => Look(c).Armor).Distinct());
    }

    [Fact]
    public void Each_character_looks_the_same_on_both_clients_and_unlike_the_other_player()
    {
        using var m = new OnlineMatch(gm => gm.gameLength = 60, "Ann#1", "Bob#2");
        m.MakeRoom(2);
        // Only the first client loads the level; the wait below holds until the second has both
        // characters too.
        m[0].Run(() => m[0].Client.LoadLevelAsync(GameScene.Name));
        // Null until that client has a manager and the character has appeared, which lets the wait
        // poll it safely from the start.
        PlayerController? On(MatchClient c, string nick) => c.Run(() => c.Manager?.GetPlayerControllerOfPlayer(nick));
        m.Until(() => m.Clients.All(c => On(c, "Ann#1") is not null && On(c, "Bob#2") is not null), "both characters are everywhere");
        var annOnAnn = m[0].Run(() => Look(On(m[0], "Ann#1")!));
        var bobOnAnn = m[0].Run(() => Look(On(m[0], "Bob#2")!));
        // Sprites belong to one world, so the comparison across clients works only because Look
        // returns indices.
        Assert.Equal(annOnAnn, m[1].Run(() => Look(On(m[1], "Ann#1")!)));
        Assert.Equal(bobOnAnn, m[1].Run(() => Look(On(m[1], "Bob#2")!)));
        Assert.NotEqual(annOnAnn, bobOnAnn);
        // An unknown part is -1 on both clients and would pass the equality checks above, so these
        // parts must really have been found.
        Assert.DoesNotContain(-1, new[] { annOnAnn.Head, annOnAnn.Hair, annOnAnn.Armor });
    }

    // A player who published its parts wears them; a bad index or colour falls back as it should.
    [Theory]
    [InlineData(1, 0, 2, 3, 1, "FF0000", true, "#FF0000")]
    [InlineData(1, 0, 2, 3, 1, "", true, null)]
    [InlineData(1, 0, 2, 3, 1, "nonsense", true, null)]
    [InlineData(1, 0, 999, 3, 1, "FF0000", false, null)]
    public void Published_parts_dress_the_players_character(short head, short helmet, short armor, short hair, short eyes, string hairColor, bool worn, string? colour)
    {
        // The properties have to be set before the level loads, because the character is dressed
        // from them when it appears.
        using var m = new OfflineMatch(bots: 0, beforeLoad: client =>
        {
            var update = new PropertyTable();
            PlayerProps.head.Write(update, head);
            PlayerProps.helmet.Write(update, helmet);
            PlayerProps.armor.Write(update, armor);
            PlayerProps.hair.Write(update, hair);
            PlayerProps.eyes.Write(update, eyes);
            PlayerProps.hairColor.Write(update, hairColor);
            client.LocalPlayer.SetCustomProperties(update);
        });
        var me = m.Manager.ourPlayer!;
        var lc = me.layeredCharacter!;
        // One bad index rejects the whole set: with armor 999 the head is the fallback's as well,
        // although head 1 is valid.
        if (!worn)
        {
            // The type's look made its own, as for a player who published nothing.
            var fallback = CharacterLooks.For(me.curCharacter, CharacterLooks.ParticipantOf(false, -1, me.NetView.OwnerActorNr));
            Assert.Equal(fallback.armor, lc.Armor);
            Assert.Same(fallback.head, lc.Head);
            return;
        }
        Assert.Same(KitArt.Heads[head].Sprite, lc.Head);
        Assert.Same(KitArt.Hair[hair].Sprite, lc.Hair);
        Assert.Equal(KitArt.Armors[armor].Sprites, lc.Armor);
        // A null expected colour stands for the first catalogue colour, which both the empty and
        // the unreadable text fall back to, while the other parts stay as published.
        Assert.Equal(Rgb(colour is null ? HairColors.All[0] : Color.ParseHtml(colour)), Rgb(lc.HairRenderer.Color));
    }
}
