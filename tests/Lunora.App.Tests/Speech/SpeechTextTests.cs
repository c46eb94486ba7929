using Lunora.App.Speech;
using Lunora.Platform.Services;
using Xunit;

namespace Lunora.App.Tests.Speech;

public sealed class SpeechTextTests
{
    [Theory]
    // Units after a number, as words.
    [InlineData("FEV1 2.5 L", "F E V 1 2.5 litres", "F E V 1 2點5公升")]
    [InlineData("1 L", "1 litre", "1公升")]
    [InlineData("Peak flow 350 L/min", "Peak flow 350 litres per minute", "Peak flow 每分鐘350公升")]
    [InlineData("500mL", "500 millilitres", "500毫升")]
    [InlineData("Budesonide 200 mcg, 2 mg", "Budesonide 200 micrograms, 2 milligrams", "Budesonide 200微克, 2毫克")]
    [InlineData("Height 152.5 cm", "Height 152.5 centimetres", "Height 152點5厘米")]
    [InlineData("Ventolin 2 puff, then 1 puffs", "Ventolin 2 puffs, then 1 puff", "Ventolin 2噴, then 1噴")]
    // A letter L in a word is no unit.
    [InlineData("Lunora: Log in", "Lunora: Log in", "Lunora: Log in")]
    // Percentages and ranges: the Cantonese sign comes before the number.
    [InlineData("85% of predicted", "85 percent of predicted", "百分之85 of predicted")]
    [InlineData("低 10–20% 需要注意", "低 10 to 20 percent 需要注意", "低 百分之10至20 需要注意")]
    [InlineData("AQHI 4–6", "A Q H I 4 to 6", "A Q H I 4至6")]
    [InlineData("10+", "10 or more", "10或以上")]
    [InlineData("≥ 80%", "at least 80 percent", "至少百分之80")]
    [InlineData("< 16", "below 16", "低於16")]
    // Scores and numbers.
    [InlineData("ACT 16/25", "A C T 16 out of 25", "A C T 25分之16")]
    [InlineData("1,234 steps", "1234 steps", "1234 steps")]
    // Dates as people say them; an impossible date is left as written.
    [InlineData("2026-03-14", "14 March 2026", "2026年3月14日")]
    [InlineData("2024/02/29", "29 February 2024", "2024年2月29日")]
    [InlineData("2025-02-30", "2025-02-30", "2025-02-30")]
    // A date is not a score: its slashes are not "out of".
    [InlineData("14/03/2025", "14/03/2025", "14/03/2025")]
    // Drawn marks are not said.
    [InlineData("⚠️ Severe • 嚴重 →", "Severe 嚴重", "Severe 嚴重")]
    [InlineData("   ", "", "")]
    // "--" stands for no value yet: nothing to say.
    [InlineData("--", "", "")]
    // The joiners the pages put between Chinese characters are not spaces.
    [InlineData("你\u2060好\u2060？", "你好？", "你好？")]
    public void A_shown_text_becomes_what_each_voice_says(string shown, string english, string cantonese)
    {
        Assert.Equal(english, SpeechText.Prepare(shown, SpeechVoice.English));
        Assert.Equal(cantonese, SpeechText.Prepare(shown, SpeechVoice.Cantonese));
    }

    [Fact]
    public void A_name_with_a_character_beyond_the_basic_plane_keeps_it()
    {
        // Hong Kong names use characters written as surrogate pairs; only pictographs are dropped.
        Assert.Equal("陳𠝹明 好", SpeechText.Prepare("陳𠝹明 😀 好", SpeechVoice.Cantonese));
    }

    [Fact]
    public void Lines_with_nothing_to_say_are_left_out()
    {
        Assert.Equal(["Good", "2點5公升"], SpeechText.Prepare(["Good", "•", "", "2.5 L"], SpeechVoice.Cantonese));
    }
}
