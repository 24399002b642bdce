using Velmora.Game.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>Which font draws which part of a name, and in which order the parts are drawn.</summary>
public class ShapedTextTests
{
    static readonly ShapedText text = new(Fonts.DefaultRegular, Fonts.DefaultBold, Fonts.Codepoints(), new Log());

    public static TheoryData<string, string[]> Names => new()
    {
        // From the left as drawn: font file, text.
        { "Zoë Müller", ["DejaVuSans.ttf|Zoë Müller"] },
        // A left-to-right name with a right-to-left word and an emoji: the spaces stay with the
        // left-to-right run, the emoji goes to the emoji font.
        { "Ünï مرحبا 😀", ["DejaVuSans.ttf|Ünï ", "NotoSansArabic-Regular.ttf|مرحبا", "DejaVuSans.ttf| ", "NotoColorEmoji.ttf|😀"] },
        // A right-to-left name whose words have two fonts: its runs read from the right.
        { "שרה محمد", ["NotoSansArabic-Regular.ttf|محمد", "NotoSansHebrew-Regular.ttf|שרה "] },
        // A letter with its combining mark is one grapheme, drawn by one font.
        { "Jose\u0301", ["DejaVuSans.ttf|Jose\u0301"] },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_part_of_a_name_goes_to_a_font_that_has_it_in_drawing_order(string name, string[] runs)
    {
        Assert.Equal(runs, text.Runs(name).Select(r => r.font + "|" + r.text));
    }

    [Theory]
    [InlineData("Ann\0Lee", "AnnLee")]
    [InlineData("Evil\u202Eabc", "Evilabc")]
    [InlineData("a\u2066b\u2069c\u200Fd", "abcd")]
    [InlineData("two\nlines\tand tab", "two\nlines\tand tab")]
    [InlineData("Li 👨‍👩‍👧 Wei\uFE0F", "Li 👨‍👩‍👧 Wei\uFE0F")]
    public void Names_are_shown_without_control_and_direction_override_characters(string raw, string shown)
    {
        Assert.Equal(shown, DisplayText.Clean(raw));
        // (A lone surrogate cannot travel through the test's data: it is made here.)
        Assert.Equal("bad \uFFFD half", DisplayText.Clean("bad " + (char)0xD800 + " half"));
    }

    [Theory]
    [InlineData("Alma", false)]
    [InlineData("שלום", true)]
    [InlineData("مرحبا", true)]
    public void The_caret_walks_the_shaped_glyphs_in_the_direction_of_the_script(string word, bool rightToLeft)
    {
        const float size = 24;
        var width = text.Measure(word, false, size);
        var xs = Enumerable.Range(0, word.Length + 1).Select(i => text.CaretX(word, false, size, i)).ToList();
        // Before the first letter typed the caret is at the word's start side, after the last at its other end.
        Assert.Equal(rightToLeft ? width : 0, xs[0], 1f);
        Assert.Equal(rightToLeft ? 0 : width, xs[^1], 1f);
        for (var i = 1; i < xs.Count; i++)
            Assert.True(rightToLeft ? xs[i] < xs[i - 1] : xs[i] > xs[i - 1], $"{word}: caret {i} at {xs[i]} after {xs[i - 1]}");
    }

    [Fact]
    public void In_a_left_to_right_line_with_a_hebrew_word_the_caret_stands_inside_that_word_from_its_right()
    {
        const float size = 24;
        const string line = "Hi שלום";
        var latin = text.Measure("Hi ", false, size);
        var whole = text.Measure(line, false, size);
        // After "Hi " the caret belongs to the Latin run; after the first Hebrew letter it stands at the
        // Hebrew word's right end less that letter; after the last, at the word's left end.
        Assert.Equal(latin, text.CaretX(line, false, size, 3), 1f);
        var afterFirst = text.CaretX(line, false, size, 4);
        Assert.InRange(afterFirst, latin + 1, whole - 1);
        Assert.Equal(whole - text.Measure("ש", false, size), afterFirst, 2f);
        Assert.Equal(latin, text.CaretX(line, false, size, line.Length), 1f);
    }
}
