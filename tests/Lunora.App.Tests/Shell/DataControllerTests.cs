/*
 * Checks how DataController reads the player when it wakes, tells guests from registered users,
 * and edits the legacy diary strings kept in the same preference store. The player is loaded while
 * the page set opens, so tests about loading write to host.Prefs first and open the main page set
 * afterwards. Results are compared on two sides, the player held in memory and the raw text in the
 * store, because the two may differ on purpose. xUnit builds a new instance for each case, so each
 * gets its own host.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Shell;

public sealed class DataControllerTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looked up through host.Main at each use instead of being cached; the tests touch it only
    /// after OpenMain.
    /// </summary>
    private DataController Data => host.Main.Data;

    /// <summary>
    /// A name that is set fills the empty one, so "Kit" and "" give "Kit" twice. With both empty,
    /// both stay empty and only DisplayName falls back to "Guest"; with both set neither changes
    /// and DisplayName takes the nickname.
    /// </summary>
    [Theory]
    [InlineData("", "Ann", "Ann", "Ann", "Ann")]
    [InlineData("Kit", "", "Kit", "Kit", "Kit")]
    [InlineData("", "", "", "", "Guest")]
    [InlineData("Kit", "Ann", "Kit", "Ann", "Kit")]
    public void Wake_fills_an_empty_nickname_or_user_name_from_the_other(
        string nickname, string userName, string expectNick, string expectUser, string display)
    {
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 4, nickname = nickname, userName = userName }));
        host.OpenMain();
        var p = Data.GetPlayer()!;
        Assert.Equal((expectNick, expectUser, display), (p.nickname, p.userName, p.DisplayName));
        // Filling names on wake is not written back.
        Assert.Contains($"\"nickname\":\"{nickname}\"", host.Prefs.GetString("player"));
    }

    /// <summary>
    /// Id 0 is a guest and 12 is registered. A negative id is neither, and neither is a store
    /// without a player, which the null case produces by writing nothing.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData(0, true, false)]
    [InlineData(12, false, true)]
    [InlineData(-3, false, false)]
    public void Guest_and_registered_are_told_apart_by_id(int? id, bool guest, bool registered)
    {
        if (id is { } v) host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = v }));
        host.OpenMain();
        Assert.Equal((guest, registered), (Data.IsGuest(), Data.HasRegisteredUser()));
    }

    [Fact]
    public void An_unreadable_stored_player_leaves_no_current_player()
    {
        host.Prefs.SetString("player", "{broken");
        host.OpenMain();
        Assert.Null(Data.GetPlayer());
        Assert.Contains(host.Log, l => l.Contains("Stored player could not be read"));
    }

    [Fact]
    public void An_unreadable_stored_player_is_kept_aside_before_a_new_one_replaces_it()
    {
        // The text stops after a comma with no closing brace, so it cannot be parsed, yet it still
        // holds values worth keeping.
        host.Prefs.SetString("player", "{\"id\":0,\"birthday\":\"2015/06/01\",\"height\":131.5,\"fev1_predicted\":1.9,");
        host.OpenMain();

        Data.CreatePlayer(Player.CreateGuest());

        // The backup key is found by its prefix because its ending is not fixed here; Single also
        // proves that one copy was made, not several.
        var backup = Assert.Single(host.Prefs.Keys, k => k.StartsWith("player.unreadable.", StringComparison.Ordinal));
        Assert.Equal("{\"id\":0,\"birthday\":\"2015/06/01\",\"height\":131.5,\"fev1_predicted\":1.9,", host.Prefs.GetString(backup));
        Assert.Equal(0, JsonMapper.FromJson<Player>(host.Prefs.GetString("player"))!.id);
    }

    [Fact]
    public void Create_player_stores_the_record_as_given_and_delete_all_wipes_every_key()
    {
        host.OpenMain();
        // The empty nickname must survive in memory and in the store: names are filled in on wake,
        // not on creation.
        Data.CreatePlayer(new Player { id = 2, userName = "Ann", nickname = "" });
        Assert.Equal("", Data.GetPlayer()!.nickname);
        Assert.Equal("", JsonMapper.FromJson<Player>(host.Prefs.GetString("player"))!.nickname);

        foreach (var key in new[] { "isEng", "DiaryRecordsV2", "Lunora_FEV1_Records", "Lunora_Token" }) host.Prefs.SetString(key, "x");
        // Counted after the seeding above, so a higher number later can only come from
        // DeleteAllKey saving the wiped store.
        var saves = ((Lunora.Platform.Storage.MemoryPreferenceStore)host.Prefs).SaveCount;
        Data.DeleteAllKey();
        Assert.Empty(host.Prefs.Keys);
        Assert.Null(Data.GetPlayer());
        Assert.True(((Lunora.Platform.Storage.MemoryPreferenceStore)host.Prefs).SaveCount > saves);
    }

    /// <summary>
    /// Entries are joined by "#", and the part before "&amp;" is the identity. Adding "a&amp;9" to
    /// "a&amp;1#b&amp;2" drops "a&amp;1" and appends, giving "b&amp;2#a&amp;9". A missing key and
    /// the text "NULL" both count as an empty list.
    /// </summary>
    [Theory]
    [InlineData(null, "a&1", "a&1")]
    [InlineData("NULL", "a&1", "a&1")]
    [InlineData("a&1#b&2", "a&9", "b&2#a&9")]
    [InlineData("a&1#b&2", "c&3", "a&1#b&2#c&3")]
    public void Legacy_entry_upsert_replaces_the_same_identity_and_appends_last(string? stored, string entry, string expected)
    {
        host.OpenMain();
        if (stored != null) host.Prefs.SetString("legacy", stored);
        Data.AddDataToDiaryData("legacy", entry);
        Assert.Equal(expected, host.Prefs.GetString("legacy"));
    }

    [Fact]
    public void Removing_the_only_legacy_entry_stores_NULL_which_reads_back_empty()
    {
        host.OpenMain();
        host.Prefs.SetString("legacy", "a&1");
        Data.DeleteDataFromDiaryData("legacy", "a");
        Assert.Equal("NULL", host.Prefs.GetString("legacy"));
        Assert.Equal("", Data.GetDataOfDiary("legacy"));
    }

    [Fact]
    public void Testing_mode_wipes_the_store_on_wake()
    {
        host.Prefs.SetString("player", JsonMapper.ToJson(new Player { id = 0 }));
        // The flag is set before the page set opens, since the wipe happens on wake; the player
        // stored above must be gone from the store and never reach memory.
        var data = new DataController { language = new AppLanguage(), msg = null, isTesting = true };
        host.Engine.RegisterPageSet("wipe", () =>
        {
            var set = new Lunora.Platform.Runtime.PageSet("wipe");
            set.Add(data);
            return set;
        });
        host.Engine.OpenPageSet("wipe");
        Assert.Empty(host.Prefs.Keys);
        Assert.Null(data.GetPlayer());
    }
}
