/*
 * Pins what ChatSanitizer makes of raw nicknames and messages, calling its static methods directly
 * with no setup or shared state. Nicknames lose markup, control and invisible characters, and one
 * with nothing left becomes "Player". Messages are cut to 160 characters, while a separate check
 * decides which are refused outright.
 */
using Orvik.Game.Persistence;

namespace Orvik.Game.Tests.Persistence;

public class ChatSanitizerTests
{
    [Theory]
    [InlineData("<b>Rex</b>", "Rex")]
    [InlineData("Rex <unclosed and the rest", "Rex")]
    [InlineData("  two \t\r\n words  ", "two words")]
    [InlineData("\u200B\u202E\uFEFF\u2066", "Player")]
    [InlineData("<color=red></color>", "Player")]
    [InlineData("", "Player")]
    [InlineData(null, "Player")]
    [InlineData("a>b", "ab")]
    [InlineData("bell\u0007ring", "bellring")]
    [InlineData("Жора_99", "Жора_99")]
    // 30 characters: cut to the first 24 kept ones, then trimmed, so a trailing space goes.
    [InlineData("abcdefghijklmnopqrstuvw xyz123", "abcdefghijklmnopqrstuvw")]
    [InlineData("abcdefghijklmnopqrstuvwxyz1234", "abcdefghijklmnopqrstuvwx")]
    public void Nicknames(string? raw, string expected) => Assert.Equal(expected, ChatSanitizer.SanitizeNickname(raw));

    [Fact]
    public void DroppedCharactersDoNotCountTowardsTheLimit()
    {
        // The 50 zero-width spaces alone exceed the limit of 24, so cutting before filtering would
        // leave no x at all.
        string raw = new string('\u200B', 50) + new string('x', 30);
        Assert.Equal(new string('x', 24), ChatSanitizer.SanitizeNickname(raw));
        Assert.Equal(new string('y', 160), ChatSanitizer.SanitizeMessage(new string('y', 300)));
    }

    /// <summary>
    /// The dots keep each run of "!" at 9, so only the punctuation total can reject those rows: 4 *
    /// 9 + 4 = 40.
    /// </summary>
    [Theory]
    [InlineData("aaaaaaaaaaaaaaaaaaaa", true)]   // 20 identical letters
    [InlineData("aaaaaaaaaaaaaaaaaaa", false)]   // 19
    [InlineData("hi                    there", false)] // 20 spaces
    [InlineData("!!!!!!!!!.!!!!!!!!!.!!!!!!!!!.!!!!!!!!!.", true)] // 40 punctuation marks
    [InlineData("!!!!!!!!!.!!!!!!!!!.!!!!!!!!!.!!!!!!!!!", false)]  // 39
    [InlineData("hello there, how is the driving going today?", false)]
    public void Noise(string raw, bool expected) => Assert.Equal(expected, ChatSanitizer.IsHardRejectedMessage(raw));

    [Fact]
    public void MissingOrOverlongMessagesAreHardRejected()
    {
        Assert.True(ChatSanitizer.IsHardRejectedMessage(null));
        // 300 words of 4 letters and 299 spaces make 1499 characters.
        Assert.True(ChatSanitizer.IsHardRejectedMessage(string.Join(" ", Enumerable.Repeat("word", 300))));
    }
}
