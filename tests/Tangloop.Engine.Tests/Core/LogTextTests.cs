using Tangloop.Engine.Platform;

namespace Tangloop.Engine.Tests.Core;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\nb\tc\u0000", @"a\u000ab\u0009c\u0000")]
    [InlineData("Łukasz 名前", "Łukasz 名前")]
    public void Escape_shows_control_characters_and_keeps_the_rest(string text, string logged) => Assert.Equal(logged, LogText.Escape(text));

    [Fact]
    public void An_outside_text_is_cut_to_the_limit_and_says_how_much_was_left_out()
    {
        Assert.Equal("", LogText.Outside(null));
        Assert.Equal(@"short\u000a", LogText.Outside("short\n"));

        var logged = LogText.Outside(new string('z', 1024 * 1024));

        Assert.Equal(new string('z', LogText.OUTSIDE_TEXT_LIMIT) + $"… ({(1024 * 1024) - LogText.OUTSIDE_TEXT_LIMIT} more characters)", logged);
    }

    [Fact]
    public void The_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two UTF-16 units, at indexes 9 and 10, so a cut at 10 would halve it.
        // The cut moves back to 9, and 6 of the 15 units are left out: two for the emoji and four
        // for "tail".
        var text = new string('a', 9) + "😀" + "tail";

        var logged = LogText.Outside(text, limit: 10);

        Assert.Equal(new string('a', 9) + "… (6 more characters)", logged);
    }
}
