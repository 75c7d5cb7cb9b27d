/*
 * Starts the menu with level lists written in the tests and checks how it copes with odd ones: a
 * level of an unknown type, a stored song that has no cell, and a list that is empty or broken.
 * The list goes in as JSON text and the save is seeded before the start, so each outcome is read
 * from the cells, the texts and the stored data.
 */
using Rollbeat.Core;
using Rollbeat.Menu;
using Rollbeat.Skin;

namespace Rollbeat.Tests.Menu;

public class CatalogueTests
{
    /// <summary>
    /// The ids have gaps, so a cell's place in the list cannot pass for its id. Type 7 on level 30
    /// is the kind the menu does not know.
    /// </summary>
    private const string ThreeLevels = """
        { "Level": [
          { "id": 1, "name": "One", "speed": 600, "type": 1, "price": 0 },
          { "id": 20, "name": "Twenty", "speed": 650, "type": 2, "price": 30 },
          { "id": 30, "name": "Someday", "speed": 700, "type": 7, "price": 10 }
        ] }
        """;

    [Fact]
    public void A_locked_level_of_no_known_kind_shows_its_hint_and_ignores_clicks()
    {
        // The 100 diamonds would cover level 30's price of 10, so an unchanged balance means the
        // click was ignored, not that the money ran out.
        using var p = MenuPlayer.Start(levels: ThreeLevels, seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Diamond", 100); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 1); });
        Assert.Equal(new[] { 1, 20, 30 }, p.Cells.Select(c => c.id));
        var odd = p.Cell(30);
        Assert.True(odd.STATUSLOCK!.node.activeSelf);
        Assert.False(odd.BESTSCORE!.node.activeSelf);
        Assert.False(odd.PRICE!.node.activeSelf);
        Assert.Equal(MenuSprites.ButtonLocked, odd.SprButtonPlay!.spriteName);

        p.TapCell(30);
        // Gives a purchase or a message 30 frames to appear before checking that none did.
        p.Host.Frame(30);
        Assert.Equal(100, p.Data.getDiamond());
        Assert.Equal(0, p.Data.getLockLevel(30));
        Assert.True(p.Menu.node.activeSelf);
        Assert.False(p.Menu.NOTENOUGH!.activeSelf);
        Assert.False(p.Menu.CONNECTFAIL!.activeSelf);
    }

    [Fact]
    public void Without_a_cell_for_the_stored_song_no_light_turns_until_a_level_is_chosen()
    {
        // No level in the list has id 99, so the stored choice matches no cell.
        using var p = MenuPlayer.Start(levels: ThreeLevels, seed: s => { s.SetInt("Key Open Game", 802); s.SetInt("Key Lock Level1", 1); s.SetInt("Key Song Selected", 99); });
        Assert.Null(p.Menu.ilPlay);
        Assert.DoesNotContain(p.Cells, c => c.isRosLight);
        p.PlayLevel(1);
        Assert.Same(p.Cell(1), p.Menu.ilPlay);
        Assert.Equal(new[] { 1 }, p.Cells.Where(c => c.isRosLight).Select(c => c.id));
    }

    /// <summary>
    /// An empty array is a valid list and gets a plain message. A missing "Level" array and text
    /// that is not JSON each name their own reason.
    /// </summary>
    [Theory]
    [InlineData("""{ "Level": [] }""", "No songs yet.")]
    [InlineData("""{ "Levels": [ { "id": 1 } ] }""", "Songs could not be loaded: the level list has no \"Level\" array.")]
    [InlineData("not json at all", "Songs could not be loaded: the level list could not be read.")]
    public void An_empty_or_unreadable_catalogue_leaves_an_empty_list_and_says_why(string levels, string message)
    {
        using var p = MenuPlayer.Start(levels: levels);
        Assert.Empty(p.Cells);
        // With no cells, the scroll length is only the padding plus the player's own songs
        // section.
        Assert.Equal(MenuView.ListPadding + p.Menu.node.GetComponent<MySongsSection>()!.SectionLength, p.Menu.scrollAreaNormal!.contentLength);
        Assert.Contains(message, p.Texts());
        // The rest of the menu still works.
        p.Tap(p.Find("ButtonShop"));
        Assert.True(p.World.Get<ShopManager>()!.node.activeSelf);
    }
}
