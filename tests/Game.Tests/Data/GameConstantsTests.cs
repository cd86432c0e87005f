/*
 * Checks the ready-made number texts and the crosshair colour table, in which the index is the
 * number or option value itself.
 */
using Engine;
using Game.Data;

namespace Game.Tests.Data;

public class GameConstantsTests
{
    [Fact]
    public void Number_texts_are_plain_decimals_with_their_prefixes()
    {
        // Index and number agree, so 100 entries cover 0 to 99 and 1000 entries cover 0 to 999.
        Assert.Equal((100, 1000, 1000, 1000, 1000),
            (GameConstants.Numbers099.Length, GameConstants.Numbers.Length, GameConstants.MinusNumbers.Length,
             GameConstants.PlusNumbers.Length, GameConstants.Levels.Length));
        Assert.Equal("7", GameConstants.Numbers099[7]);
        Assert.Equal("999", GameConstants.Numbers[999]);
        Assert.Equal("1000".Length - 1, GameConstants.Numbers[999].Length); // no grouping
        // Zero keeps its sign, because the prefix is put before every number alike.
        Assert.Equal("-0", GameConstants.MinusNumbers[0]);
        Assert.Equal("+12", GameConstants.PlusNumbers[12]);
        Assert.Equal("LVL: 3", GameConstants.Levels[3]);
    }

    [Fact]
    public void Crosshair_colours_are_keyed_by_the_option_value()
    {
        Assert.Equal(("RED", new Color(1, 0, 0, 1)), GameConstants.CrossHairColors[2]);
        Assert.Equal(new[] { "WHITE", "BLACK", "RED", "GREEN" }, Enumerable.Range(0, 4).Select(i => GameConstants.CrossHairColors[i].Name));
    }
}
