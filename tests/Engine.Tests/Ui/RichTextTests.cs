using Engine.UI;

namespace Engine.Tests.Ui;

public class RichTextTests
{
    /// <summary>Runs as "text|#RRGGBBAA|size|flags|voffset|link|sprite" joined by " + ".</summary>
    private static string Describe(string markup) => Describe(RichText.Parse(markup, 20f, Color.white));

    private static string Describe(List<TextRun> runs)
    {
        return string.Join(" + ", runs.Select(r =>
            $"{(r.IsSprite ? $"[{r.spriteIndex}]" : r.text)}|{ColorUtility.ToHtmlStringRGBA(r.color)}|{r.size:0.##}|{(r.bold ? "b" : "")}{(r.italic ? "i" : "")}|{r.voffset:0.##}|{r.link}"));
    }

    public static TheoryData<string, string> Table => new()
    {
        { "plain", "plain|FFFFFFFF|20||0|" },
        { "<color=#FF0000>red</color> back", "red|FF0000FF|20||0| +  back|FFFFFFFF|20||0|" },
        { "<color=#00ff0080>half</color>", "half|00FF0080|20||0|" },
        { "<color=orange>o</color>", "o|FFA500FF|20||0|" },
        { "<color=\"blue\">q</color>", "q|0000FFFF|20||0|" },
        // nested: inner colour wins, closing returns to the outer one; bold and size nest too
        { "<color=red>a<color=#0000FF>b</color>c</color>", "a|FF0000FF|20||0| + b|0000FFFF|20||0| + c|FF0000FF|20||0|" },
        { "<b>x<i>y</b>z</i>", "x|FFFFFFFF|20|b|0| + y|FFFFFFFF|20|bi|0| + z|FFFFFFFF|20|i|0|" },
        { "<size=30>big<size=50%>half</size></size>", "big|FFFFFFFF|30||0| + half|FFFFFFFF|15||0|" },
        { "<voffset=0.5em>up</voffset>", "up|FFFFFFFF|20||0.5|" },
        // unclosed tags run to the end
        { "<b>bold to the end", "bold to the end|FFFFFFFF|20|b|0|" },
        { "<color=#FF0000>never closed", "never closed|FF0000FF|20||0|" },
        // unknown or malformed tags print as text
        { "<wobble>hi</wobble>", "<wobble>hi</wobble>|FFFFFFFF|20||0|" },
        { "<color=#GG0000>x", "<color=#GG0000>x|FFFFFFFF|20||0|" },
        { "a < b > c", "a < b > c|FFFFFFFF|20||0|" },
        { "1 <2", "1 <2|FFFFFFFF|20||0|" },
        // sprites, with or without spaces around '='
        { "a<sprite index=3>b", "a|FFFFFFFF|20||0| + [3]|FFFFFFFF|20||0| + b|FFFFFFFF|20||0|" },
        { "<sprite index = 7>", "[7]|FFFFFFFF|20||0|" },
        { "<sprite=2>", "[2]|FFFFFFFF|20||0|" },
        { "<link=\"item:7\">Sword</link>!", "Sword|FFFFFFFF|20||0|item:7 + !|FFFFFFFF|20||0|" },
        { "<noparse><b>raw</b></noparse><b>x</b>", "<b>raw</b>|FFFFFFFF|20||0| + x|FFFFFFFF|20|b|0|" },
        { "one\r\ntwo\nthree", "one\ntwo\nthree|FFFFFFFF|20||0|" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void Parses_markup_into_styled_runs(string markup, string expected)
    {
        Assert.Equal(expected, Describe(markup));
    }

    [Fact]
    public void Parsing_into_a_list_that_held_other_runs_gives_the_runs_of_a_fresh_parse()
    {
        // every markup of the table parsed after every other one, into the same list: fewer runs, more runs, sprites
        // where text stood, links where none were, and back
        var table = Table.Select(row => (string)row[0]).ToList();
        var runs = new List<TextRun>();
        foreach (var before in table)
            foreach (var markup in table)
            {
                RichText.Parse(before, 20f, Color.white, runs);
                RichText.Parse(markup, 20f, Color.white, runs);
                Assert.Equal(Describe(markup), Describe(runs));
            }
        RichText.Parse("", 20f, Color.white, runs);
        Assert.Empty(runs);
    }

    public static TheoryData<string> PlayerNames => new()
    {
        "<color=red>Admin</color>",
        "</noparse><b>gotcha",
        "</NOPARSE><size=200>huge",
        "</no</noparse>parse><b>sneaky",
        "plain Ann",
    };

    [Theory]
    [MemberData(nameof(PlayerNames))]
    public void Escaped_player_text_never_becomes_markup(string typed)
    {
        var shown = RichText.Escape(typed);
        var runs = RichText.Parse("<b>Hello</b> " + shown, 20, Color.white);
        // everything after the greeting is one plain run, and no closing tag survived to end the block early
        var last = runs[^1];
        Assert.False(last.bold);
        Assert.Equal(20f, last.size);
        Assert.Equal(Color.white, last.color);
        Assert.DoesNotContain("</noparse>", last.text, StringComparison.OrdinalIgnoreCase);
        Assert.Equal("Hello" + last.text, RichText.PlainText("<b>Hello</b> " + shown));
        Assert.EndsWith(typed.Replace("</noparse>", "", StringComparison.OrdinalIgnoreCase).Replace("</noparse>", "", StringComparison.OrdinalIgnoreCase), last.text);
    }

    [Fact]
    public void Plain_text_drops_tags_and_sprites()
    {
        Assert.Equal("Gold: 5 (+2)\nok", RichText.PlainText("<color=#FFD700>Gold</color>: <b>5</b> <sprite index=1>(+2)\r\n<i>ok</i>"));
    }
}
