/*
 * Checks where KeepLastTogether puts word joiners in Chinese text, and that taking them out gives
 * the input back.
 */
using Lunora.Desktop.Controls;
using Xunit;

namespace Lunora.Desktop.Tests.Shell;

public sealed class ChineseLineEndTests
{
    private const char J = ChineseLineEnd.WordJoiner;

    /// <summary>
    /// Closing punctuation gets a joiner of its own and each paragraph is handled separately; text
    /// without a Chinese ending, or of one character, stays unchanged.
    /// </summary>
    [Theory]
    [InlineData("Log out?", "Log out?")]
    [InlineData("伺服器下載。", "伺服器下\u2060載\u2060。")]
    [InlineData("沙丁胺醇吸入器", "沙丁胺醇吸入\u2060器")]
    [InlineData("第一段。\n第二段", "第一\u2060段\u2060。\n第二\u2060段")]
    [InlineData("FEV1 記錄 3", "FEV1 記錄 3")]
    [InlineData("好", "好")]
    public void A_chinese_paragraph_keeps_its_last_two_characters_on_one_line(string text, string expected)
    {
        Assert.Equal(expected, ChineseLineEnd.KeepLastTogether(text));
        Assert.Equal(text, ChineseLineEnd.KeepLastTogether(text).Replace(J.ToString(), ""));
    }
}
