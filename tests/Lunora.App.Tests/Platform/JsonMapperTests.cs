/*
 * Checks how JsonMapper writes a Player to text and reads one back, including text it has to
 * refuse. Expected strings are compared whole, so a change to Player's fields, their order or
 * their defaults shows up here as well as a change to the mapper.
 */
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Platform;

public sealed class JsonMapperTests
{
    [Fact]
    public void Writes_fields_in_declaration_order_with_unescaped_text_and_dotted_whole_floats()
    {
        // Only four fields are set; the others show their defaults. The whole float -1f must come
        // out as -1.0, while the int 3 stays 3.
        var p = new Player { id = 3, nickname = "小明", fev1_predicted = -1f, height = 152.5f };
        Assert.Equal(
            "{\"id\":3,\"userName\":\"\",\"token\":\"\",\"loginTime\":0,\"nickname\":\"小明\",\"birthday\":\"\",\"height\":152.5,\"fev1_predicted\":-1.0,\"data\":{\"character\":0,\"medications\":[]},\"sex\":\"\",\"fev1_equation\":\"\"}",
            JsonMapper.ToJson(p));
    }

    [Fact]
    public void Missing_members_keep_defaults_unknown_ones_are_ignored_and_null_text_reads_empty()
    {
        Assert.True(JsonMapper.TryFromJson<Player>("{\"id\":9,\"extra\":{\"x\":[1]},\"nickname\":null}", out var p));
        Assert.Equal(9, p.id);
        Assert.Equal("", p.nickname);
        Assert.NotNull(p.data);
        Assert.Empty(p.data.medications);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("{\"id\":\"seven\"}")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    public void Unreadable_text_is_refused_with_a_reason(string text)
    {
        Assert.False(JsonMapper.TryFromJson<Player>(text, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Floats_round_trip_in_single_precision()
    {
        // Exact equality is meant: text with too few digits would read back as a neighbouring
        // float.
        foreach (var v in new[] { 2.35f, 0.1f, 3.3333333f, 1e-7f, 123456.7f })
        {
            var back = JsonMapper.FromJson<Player>(JsonMapper.ToJson(new Player { height = v }))!;
            Assert.Equal(v, back.height);
        }
    }
}
