using Lunora.App.Assessment;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.App.Tests.Support;
using Xunit;
using static Lunora.App.Tests.Support.DiaryScenario;

namespace Lunora.App.Tests.Shell;

/// <summary>
/// Changes made while the disk is full (a real tmpfs filled to the last byte when the tests run as root): the
/// user is told at once in their language, and never that they were saved; the changes stay in the app; every
/// later save and a timer try them again; they reach the disk once there is room; closing asks first.
/// </summary>
[Collection(LoopbackCollection.Name)]
public sealed class UnsavedChangesTests : IDisposable
{
    private readonly SmallDisk disk = SmallDisk.RealOrStandIn();
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true}"));
    private readonly TestHost host;

    public UnsavedChangesTests() => host = new TestHost(disk.Store, settings: TestHost.ServerSettings(peer.BaseUrl));

    public void Dispose()
    {
        host.Dispose();
        peer.Dispose();
        disk.Dispose();
    }

    /// <summary>Each place a change is saved: how it is made, the key it is stored under and what shows it there.</summary>
    private static readonly Dictionary<string, (Action<TestHost, MainPageSet> Change, string Key, string Shows)> Places = new()
    {
        ["diary day"] = ((_, set) =>
        {
            set.Diary.OnAddTodayRecordClick();
            set.Diary.symptomToggles.Tick(1);
            set.Diary.Wizard.nextStepBtn.Click();
            set.Diary.attackTimeToggles.Tick(0);
            set.Diary.currentStepIndex = 6;
            set.Diary.OnFinishStepClick();
        }, DiaryController.RECORDS_KEY, "\"day\":14"),
        ["FEV1 reading"] = ((_, set) =>
        {
            set.Fev1.OnAddRecordClick();
            set.Fev1.fev1RecordInput.Text = "4.25";
            set.Fev1.recordConfirmBtn.Click();
        }, FEV1RecordCollection.FEV1_RECORDS_KEY, "4.25"),
        ["FEV1 correction"] = ((_, set) =>
        {
            set.Fev1.OnEditReadingClick(set.Fev1.recordCollection!.records.Single());
            set.Fev1.fev1RecordInput.Text = "4.1";
            set.Fev1.recordConfirmBtn.Click();
        }, FEV1RecordCollection.FEV1_RECORDS_KEY, "4.1"),
        ["ACT result"] = ((_, set) =>
        {
            set.Main.ChangeState(MainController.State.ACT);
            set.Act.TakeTest([4, 4, 4, 4, 3]);
        }, Lunora.App.Assessment.ACTRecordCollection.ACT_RECORDS_KEY, "\"totalScore\":24"),
        ["profile"] = ((_, set) =>
        {
            set.Profile.OnProfileEditClick();
            set.Profile.profileNicknameInput.Text = "小美";
            set.Profile.OnProfileEditSaveClick();
        }, DataController.PLAYER_KEY, "小美"),
        ["medicine"] = ((_, set) =>
        {
            set.Profile.OnAddMedicationClick();
            set.Profile.addMedicationNameInput.Text = "Ventolin";
            set.Profile.addMedicationDosageInput.Text = "100";
            set.Profile.OnAddMedicationSaveClick();
        }, DataController.PLAYER_KEY, "Ventolin"),
        ["language"] = ((_, set) => set.Language.OnSwitchLangauage(), LangauageController.IS_ENG_KEY, "1"),
    };

    public static TheoryData<string> PlaceNames => [.. Places.Keys];

    [Theory]
    [MemberData(nameof(PlaceNames))]
    public void A_change_the_full_disk_refuses_is_told_at_once_kept_and_saved_once_there_is_room(string place)
    {
        var (change, key, shows) = Places[place];
        var set = OpenWithEverythingSaved(registered: place == "medicine");
        disk.Fill();

        change(host, set);
        host.Step();

        // Told at once, in the language the user has now; nothing says "saved".
        var english = place == "language";
        Assert.True(set.Unsaved.unsavedNotice.IsActive);
        Assert.StartsWith(english ? "Not saved yet: this computer's disk may be full." : "尚未儲存：這部電腦的磁碟可能已滿。", set.Shell.SavingTexts["notice"].Text);
        Assert.Equal("", set.Toast());
        // The day of today with symptoms and no reading asks for one, without saying the day was saved.
        if (place == "diary day") Assert.Equal("今天尚未有 FEV1 記錄，請現在填寫。", set.Diary.MissingFev1.missingFev1PromptText.Text);
        // Kept in the app, not on the disk.
        Assert.Contains(shows, Stored(key));
        Assert.DoesNotContain(shows, disk.OnDisk(key) ?? "");

        // It keeps trying: the first try after 2 s still finds no room, and the notice stays.
        host.StepSeconds(UnsavedChangesController.FIRST_RETRY_SECONDS + 0.5);
        Assert.DoesNotContain(shows, disk.OnDisk(key) ?? "");
        Assert.True(set.Unsaved.unsavedNotice.IsActive);

        // Saved at the next try, or sooner when another save comes (a registered user's profile reply): the word that
        // it is saved is read in the frame the notice goes, since a toast shown early may be gone by a fixed time.
        disk.Free();
        var freedAt = host.Clock.GetUtcNow();
        host.StepUntil(() => !set.Unsaved.unsavedNotice.IsActive);
        Assert.InRange((host.Clock.GetUtcNow() - freedAt).TotalSeconds, 0, UnsavedChangesController.FIRST_RETRY_SECONDS * 2);
        Assert.Contains(shows, disk.OnDisk(key));
        Assert.Equal(english ? "Your changes are saved now." : "你的更改已經儲存。", set.Toast());
        Assert.False(host.Prefs.IsSaveRefused);
    }

    [Fact]
    public void The_pause_between_tries_doubles_up_to_a_minute_and_the_next_save_of_anything_writes_it_all_at_once()
    {
        var set = OpenWithEverythingSaved();
        disk.Fill();
        Places["FEV1 reading"].Change(host, set);
        // The reading's upload and alert (a guest's, accepted here) are refused too, in the next frames.
        host.Step(10);
        var refused = Refusals();

        // Tries at 2, 6, 14, 30, 62 and then every minute: six in two minutes, while the window sleeps between them.
        host.StepLikeTheWindow(122.5);
        Assert.Equal(refused + 6, Refusals());
        Assert.True(set.Unsaved.unsavedNotice.IsActive);

        // A change made meanwhile is refused too, and kept with the others.
        set.Language.OnSwitchLangauage();
        host.Step();
        Assert.Equal(1, host.Prefs.GetInt(LangauageController.IS_ENG_KEY));

        disk.Free();
        set.Profile.OnProfileEditClick();
        set.Profile.profileNicknameInput.Text = "小美";
        set.Profile.OnProfileEditSaveClick();
        host.Step();
        Assert.Equal(("1", true, true), (disk.OnDisk(LangauageController.IS_ENG_KEY), disk.OnDisk(FEV1RecordCollection.FEV1_RECORDS_KEY)!.Contains("4.25"), disk.OnDisk(DataController.PLAYER_KEY)!.Contains("小美")));
        Assert.Equal("Your changes are saved now.", set.Toast());
        Assert.False(set.Unsaved.unsavedNotice.IsActive);
    }

    [Fact]
    public void Closing_with_changes_the_disk_refused_asks_first_and_closes_once_they_are_saved_or_given_up()
    {
        var set = OpenWithEverythingSaved();
        var unsaved = set.Unsaved;
        var closes = 0;
        unsaved.WindowMayClose += () => closes++;
        Assert.True(unsaved.MayClose());

        disk.Fill();
        Places["profile"].Change(host, set);
        host.Step();

        Assert.False(unsaved.MayClose());
        Assert.Equal((true, true), (unsaved.closeQuestionPopup.IsActive, unsaved.unsavedNotice.IsActive));
        Assert.Equal("仍有更改未儲存", set.Shell.SavingTexts["closeTitle"].Text);
        // Still no room: said so, and the window stays.
        unsaved.OnRetrySaveClick();
        Assert.Equal((true, 0), (unsaved.stillNotSavedNote.IsActive, closes));
        // Escape keeps Lunora open; the notice stays.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        host.Engine.Input.IsBackHeld = false;
        Assert.Equal((false, true, 0), (unsaved.closeQuestionPopup.IsActive, unsaved.unsavedNotice.IsActive, closes));

        Assert.False(unsaved.MayClose());
        disk.Free();
        unsaved.OnRetrySaveClick();
        Assert.Equal(1, closes);
        Assert.Contains("小美", disk.OnDisk(DataController.PLAYER_KEY));

        disk.Fill();
        Places["language"].Change(host, set);
        host.Step();
        Assert.False(unsaved.MayClose());
        unsaved.OnCloseWithoutSavingClick();
        Assert.Equal((2, false), (closes, unsaved.closeQuestionPopup.IsActive));
        Assert.Equal("0", disk.OnDisk(LangauageController.IS_ENG_KEY) ?? "0");
    }

    /// <summary>A guest (or a registered user) with a reading of yesterday, everything the app holds on the disk already.</summary>
    private MainPageSet OpenWithEverythingSaved(bool registered = false)
    {
        host.StoreReadings(Reading(4.5f, Today.AddDays(-1).AddHours(8)));
        MainPageSet set;
        if (registered)
        {
            host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player
            {
                id = 7, userName = "u7", nickname = "N", token = "tok-7", birthday = ActScenario.AdultBirthday, fev1_predicted = 5f,
            }));
            peer.StartQuietly(host);
            set = host.Main;
        }
        else
        {
            host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(new Player
            {
                id = 0, userName = "Guest", nickname = "Guest", birthday = ActScenario.AdultBirthday, fev1_predicted = 5f,
            }));
            set = host.OpenMain();
        }

        host.Step(3);
        Assert.True(host.Prefs.Save());
        return set;
    }

    private int Refusals() => host.Log.Count(l => l.Contains("database or disk is full"));

    /// <summary>What the app holds under a key: its text, or its number.</summary>
    private string Stored(string key) =>
        key == LangauageController.IS_ENG_KEY ? host.Prefs.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture) : host.Prefs.GetString(key);
}
