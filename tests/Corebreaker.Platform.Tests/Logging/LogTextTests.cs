/*
 * Checks how text from outside is quoted for the log: anything that could break a line is escaped,
 * and long text is shortened in the middle with a note of how much is gone.
 */
using Corebreaker.Platform;

namespace Corebreaker.Platform.Tests.Logging;

public sealed class LogTextTests
{
    /// <summary>
    /// Besides control characters, the line separator U+2028 is escaped. The emoji is a surrogate
    /// pair and must pass whole, and null gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("two\r\nlines", "two\\r\\nlines")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("bell\u0007 and nul\0", "bell\\u0007 and nul\\u0000")]
    [InlineData("line\u2028separator\u0085next", "line\\u2028separator\\u0085next")]
    [InlineData("emoji \U0001F600 kept", "emoji \U0001F600 kept")]
    [InlineData(null, "")]
    public void Control_characters_are_escaped_so_a_quote_stays_on_one_line(string? text, string expected)
        => Assert.Equal(expected, LogText.Quote(text));

    [Fact]
    public void Long_text_keeps_its_start_and_its_end_and_says_how_much_was_left_out()
    {
        var text = "start " + new string('a', 1_000_000) + " end of line 3";
        var quoted = LogText.Quote(text, 100);
        Assert.StartsWith("start aaa", quoted);
        Assert.EndsWith("aaa end of line 3", quoted);
        // The limit counts the kept characters: of 1,000,020 here, 999,920 are left out.
        Assert.Contains($"({text.Length - 100} characters left out)", quoted);
        // The note comes on top of the 100 kept characters, hence the allowance up to 160.
        Assert.InRange(quoted.Length, 100, 160);
    }
}
