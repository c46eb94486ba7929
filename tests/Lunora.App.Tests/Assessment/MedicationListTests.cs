/*
 * Drives the profile page's medication list through its click handlers, inputs and toggles, while
 * a scripted peer answers each request with 200 and {"ok":true}. A test that needs the page calls
 * Open first, which stores a player and then starts the app. It then compares up to three places:
 * the page's widgets, the list parsed back from the preferences, and the requests the peer has
 * recorded. Saving a change for a registered player starts an upload, and SaveEnds steps the host
 * until that upload is over. The two dose text tests call their functions directly and need no
 * player.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>The profile's medication list: sections and counts, adding, editing and deleting, sent with the profile.</summary>
[Collection(LoopbackCollection.Name)]
public sealed class MedicationListTests : IDisposable
{
    /// <summary>A dose reads with a space and puffs in the right number, however it was kept; a text with no known unit stays as typed.</summary>
    [Theory]
    [InlineData("2puff", "2 puffs")]
    [InlineData("1 Puff", "1 puff")]
    [InlineData("0.5puff", "0.5 puffs")]
    [InlineData("200mcg", "200 mcg")]
    [InlineData("5mg", "5 mg")]
    [InlineData("5ml", "5ml")]
    [InlineData("  ", "")]
    public void A_stored_dose_is_shown_as_a_person_reads_it(string stored, string shown) => Assert.Equal(shown, DosageText.Shown(stored));

    /// <summary>
    /// Gives the same success to any request, so an upload in these tests ends without an error. A
    /// request that should not happen would be answered too, which is why tests look at
    /// peer.Requests.
    /// </summary>
    private readonly ScriptedPeer peer = new(_ => (200, "{\"ok\":true}"));
    private readonly TestHost host;

    /// <summary>
    /// The peer comes from a field initializer, which runs before this body, so its address is
    /// known when the host's settings are built.
    /// </summary>
    public MedicationListTests() => host = new TestHost(settings: TestHost.ServerSettings(peer.BaseUrl));

    public void Dispose()
    {
        // The host goes first because its settings point at the peer, which has to outlive it.
        host.Dispose();
        peer.Dispose();
    }

    private ProfileController Profile => host.Main.Profile;

    /// <summary>
    /// Parsed afresh on each use, so it shows what was written to the preferences and not the live
    /// player in memory. A test that changes only the live player must read host.Main.Data instead.
    /// </summary>
    private List<Medication> Stored => JsonMapper.FromJson<Player>(host.Prefs.GetString(DataController.PLAYER_KEY))!.data.medications;

    /// <summary>
    /// The defaults give a medicine of the first category taken as "1puff" once a day, so a test
    /// names just the values it depends on.
    /// </summary>
    private static Medication Med(int category, string name, string dosage = "1puff", int frequency = 1, string note = "") =>
        new() { category = category, name = name, dosage = dosage, frequency = frequency, note = note };

    /// <summary>
    /// Id 0 makes the player a guest, and a number above 0 a registered user. Birthday and
    /// predicted FEV1 are filled in so that no home reminder comes up. The player has to be stored
    /// before the start, because the app reads it on the way in.
    /// </summary>
    private void Open(int id, params Medication[] medications)
    {
        var player = new Player { id = id, userName = "u", nickname = "N", token = "tok", birthday = "2010/01/01", fev1_predicted = 2f };
        player.data.medications = [.. medications];
        host.Prefs.SetString(DataController.PLAYER_KEY, JsonMapper.ToJson(player));
        peer.StartQuietly(host);
    }

    /// <summary>Lets the profile save started by an edit finish, as the frames after a tap would.</summary>
    private void SaveEnds() => host.StepUntil(() => !Profile.isLoading);

    /// <summary>
    /// Follows one medicine from the form to the store, the card, the request and a language
    /// switch. The frequency toggles stand for codes and not for positions: the first three give 1,
    /// 2 and 3, but the fourth gives 8.
    /// </summary>
    [Fact]
    public void Adding_a_reliever_stores_its_codes_shows_its_card_and_goes_up_with_the_profile()
    {
        Open(7, Med(1, "Flixotide", "50mcg", 2));
        Assert.Equal(("1", "0"), (Profile.medicationCategoryOneCountText.Text, Profile.medicationCategoryTwoCountText.Text));
        Assert.True(Profile.addMedicationBtn.IsActive);

        Profile.OnAddMedicationClick();
        Assert.Equal("新增藥物", Profile.addEditMedicationTitleText.Text);
        Assert.Equal([true, false], Profile.addMedicationCategoryToggles.Select(t => t.IsOn));
        Profile.addMedicationCategoryToggles[1].IsOn = true;
        Profile.addMedicationFrequencyToggles[3].IsOn = true;
        Profile.addMedicationNameInput.Text = "  Ventolin ";
        // No unit toggle is touched, so the first unit applies and "100" is stored as "100mcg".
        Profile.addMedicationDosageInput.Text = "100";
        Profile.addMedicationNoteInput.Text = " with spacer ";
        Profile.OnAddMedicationSaveClick();
        // The upload runs over several host steps, so it has to end before the recorded request is
        // looked up.
        SaveEnds();

        Assert.False(Profile.addMedicationPopup.IsActive);
        // A new medicine goes to the end of the list, after the seeded Flixotide at index 0.
        var added = Stored[1];
        Assert.Equal((2, "Ventolin", "100mcg", 8, "with spacer"), (added.category, added.name, added.dosage, added.frequency, added.note));
        Assert.Equal(("1", "1"), (Profile.medicationCategoryOneCountText.Text, Profile.medicationCategoryTwoCountText.Text));
        var card = Assert.Single(Profile.medicationCategoryTwoTransfer.Items);
        // The card's id is its place in the whole list, not in its section: Ventolin is alone in
        // the second section and still has id 1. The id is what edit and delete use to find the
        // medicine.
        Assert.Equal((1, "Ventolin", "100 mcg", "需要時", "with spacer"), (card.id, card.nameText.Text, card.dosageText.Text, card.frequencyText.Text, card.noteText.Text));
        var sent = Assert.Single(peer.Requests, r => r.Operation == "app/profile/update");
        // Compares the JSON text itself, so the field order and the trimmed name and note matter
        // as well as the values.
        Assert.Contains("{\"category\":2,\"name\":\"Ventolin\",\"dosage\":\"100mcg\",\"frequency\":8,\"note\":\"with spacer\"}", sent.Body);

        // The cards are already drawn, so the switch has to redraw them from their codes: 8
        // becomes "when necessary" and 2 becomes "2 times a day".
        host.Main.Language.OnSwitchLangauage();
        Assert.Equal("when necessary", Profile.medicationCategoryTwoTransfer.Items[0].frequencyText.Text);
        Assert.Equal("2 times a day", Profile.medicationCategoryOneTransfer.Items[0].frequencyText.Text);
    }

    /// <summary>
    /// Each refused save leaves the popup open, so the next attempt goes on with the inputs of the
    /// one before.
    /// </summary>
    [Fact]
    public void A_name_and_an_amount_are_required_and_nothing_changes_without_them()
    {
        Open(7);
        Profile.OnAddMedicationClick();
        Profile.addMedicationDosageInput.Text = "2";
        Profile.OnAddMedicationSaveClick();
        Assert.Contains("ProfileController: medication name is required.", host.Log);
        Profile.addMedicationNameInput.Text = "X";
        // Blanks alone count as no amount, the same as an empty input.
        Profile.addMedicationDosageInput.Text = "  ";
        Profile.OnAddMedicationSaveClick();
        Assert.Contains("ProfileController: medication dosage is required.", host.Log);

        Assert.True(Profile.addMedicationPopup.IsActive);
        Assert.Empty(Stored);
        Assert.Empty(peer.Requests);
        // The user is told what is missing, not only the log.
        Assert.Equal("請輸入劑量。", host.Main.Msg.msgText.Text);
        // The amount is still blank here, so both inputs are missing. The message about the name
        // shows that the name is checked first.
        Profile.addMedicationNameInput.Text = " ";
        Profile.OnAddMedicationSaveClick();
        Assert.Equal("請輸入藥物名稱。", host.Main.Msg.msgText.Text);
    }

    /// <summary>
    /// The unit is a toggle index: 0 is mcg with 1 to 5000, 1 is mg with 0.1 to 1000, 2 is puff
    /// with 1 to 20. So 40 is refused as puffs, though it would fit the range for mcg. "1-2" is not
    /// a single number, so no range applies and it is kept as typed.
    /// </summary>
    [Theory]
    [InlineData("99999", 0, false, "請輸入 1 至 5000 微克之間的劑量。")]
    [InlineData("0", 1, false, "請輸入 0.1 至 1000 毫克之間的劑量。")]
    [InlineData("40", 2, false, "請輸入 1 至 20 噴之間的劑量。")]
    [InlineData("2", 2, true, "")]
    [InlineData("1-2", 2, true, "")]
    public void A_dose_that_is_a_number_must_be_one_a_person_takes(string amount, int unit, bool accepted, string message)
    {
        Open(7);
        Profile.OnAddMedicationClick();
        Profile.addMedicationDosageUnitToggles[unit].IsOn = true;
        Profile.addMedicationNameInput.Text = "Ventolin";
        Profile.addMedicationDosageInput.Text = amount;
        Profile.OnAddMedicationSaveClick();
        Assert.Equal(!accepted, Profile.addMedicationPopup.IsActive);
        if (accepted)
        {
            // Amount and unit are joined without a space, so "1-2" becomes "1-2puff". The list is
            // read without waiting for the upload, so it must be stored by the save click itself.
            Assert.Equal(amount + MedicationEditor.DosageUnits[unit], Assert.Single(Stored).dosage);
            return;
        }

        Assert.Equal(message, host.Main.Msg.msgText.Text);
        Assert.Empty(Stored);
    }

    /// <summary>
    /// Letter case and outer blanks are ignored when the unit is looked for. An unknown unit leaves
    /// the whole text as the amount with unit index 0, so "5ml" gives ("5ml", 0). That index alone
    /// therefore does not prove that the dose is in mcg.
    /// </summary>
    [Theory]
    [InlineData("2puff", "2", 2)]
    [InlineData("2 Puff", "2", 2)]
    [InlineData(" 200MCG ", "200", 0)]
    [InlineData("0.5mg", "0.5", 1)]
    [InlineData("5ml", "5ml", 0)]
    [InlineData("", "", 0)]
    public void A_stored_dosage_reads_as_amount_and_unit(string dosage, string amount, int unit) =>
        Assert.Equal((amount, unit), ProfileController.ParseDosageAndUnit(dosage));

    /// <summary>
    /// Both doses read as 2 puffs, but only "2puff" is already in the form the editor writes.
    /// Saving A untouched changes nothing, while saving B rewrites "2 Puff" as "2puff", which
    /// counts as a change.
    /// </summary>
    [Fact]
    public void Editing_without_a_change_saves_nothing_and_a_known_unit_is_written_the_editors_way()
    {
        Open(7, Med(1, "A", "2puff", 2), Med(1, "B", "2 Puff", 1));
        Profile.OnEditMedicationClick(0);
        Assert.Equal(("編輯藥物", "2"), (Profile.addEditMedicationTitleText.Text, Profile.addMedicationDosageInput.Text));
        Assert.Equal([false, true, false, false], Profile.addMedicationFrequencyToggles.Select(t => t.IsOn));
        Profile.OnAddMedicationSaveClick();
        Assert.False(Profile.addMedicationPopup.IsActive);
        // The save closes the popup without starting an upload, so there is nothing to wait for.
        Assert.Empty(peer.Requests);

        Profile.OnEditMedicationClick(1);
        Assert.Equal([false, false, true], Profile.addMedicationDosageUnitToggles.Select(t => t.IsOn));
        Profile.OnAddMedicationSaveClick();
        SaveEnds();
        Assert.Equal("2puff", Stored[1].dosage);
    }

    [Fact]
    public void A_dosage_unit_and_a_frequency_the_editor_does_not_know_stay_when_only_the_note_changes()
    {
        Open(7, Med(2, "Syrup", "5ml", 5));
        Profile.OnEditMedicationClick(0);
        // The first toggle is lit because one has to be. It does not mean that the stored
        // frequency is 1.
        Assert.Equal([true, false, false, false], Profile.addMedicationFrequencyToggles.Select(t => t.IsOn));
        Assert.Equal("5ml", Profile.addMedicationDosageInput.Text);
        Profile.addMedicationNoteInput.Text = "after meals";
        Profile.OnAddMedicationSaveClick();
        SaveEnds();

        var m = Assert.Single(Stored);
        Assert.Equal(("5ml", 5, "after meals"), (m.dosage, m.frequency, m.note));

        // A tap on "once a day", already on, chooses it.
        Profile.OnEditMedicationClick(0);
        // A tap on a lit toggle reaches the row as a switch to off. The row lights it again, and
        // from then on it counts as the user's choice, so the save replaces 5 with 1.
        Profile.addMedicationFrequencyToggles[0].IsOn = false;
        Assert.True(Profile.addMedicationFrequencyToggles[0].IsOn);
        Profile.OnAddMedicationSaveClick();
        SaveEnds();
        Assert.Equal(1, Stored[0].frequency);
    }

    /// <summary>
    /// The three rows behave like radio buttons: lighting one toggle puts the others of its row
    /// out, and the lit one cannot be switched off.
    /// </summary>
    [Fact]
    public void One_toggle_of_each_row_is_always_on()
    {
        Open(7);
        Profile.OnAddMedicationClick();
        Profile.addMedicationFrequencyToggles[2].IsOn = true;
        Assert.Equal([false, false, true, false], Profile.addMedicationFrequencyToggles.Select(t => t.IsOn));
        Profile.addMedicationFrequencyToggles[2].IsOn = false;
        Assert.Equal([false, false, true, false], Profile.addMedicationFrequencyToggles.Select(t => t.IsOn));
        // The pending value is the frequency code, 3 for the toggle at index 2, and not the index.
        Assert.Equal(3, Profile.pendingAddMedicationFrequency);

        Profile.addMedicationDosageUnitToggles[1].IsOn = true;
        Profile.addMedicationCategoryToggles[0].IsOn = false;
        Assert.Equal([false, true, false], Profile.addMedicationDosageUnitToggles.Select(t => t.IsOn));
        Assert.Equal([true, false], Profile.addMedicationCategoryToggles.Select(t => t.IsOn));
    }

    /// <summary>
    /// A card's id is a place in the full list, which also counts the hidden medicine. Before the
    /// delete the places are First 0, Odd 1, Third 2 and Fourth 3. Afterwards they are Odd 0, Third
    /// 1 and Fourth 2, so cards that kept their old ids would act on the wrong medicine.
    /// </summary>
    [Fact]
    public void A_medicine_of_another_category_is_kept_but_shown_nowhere_and_deleting_renumbers_the_cards()
    {
        Open(7, Med(1, "First"), Med(3, "Odd"), Med(2, "Third"), Med(1, "Fourth"));
        Assert.Equal(("2", "1"), (Profile.medicationCategoryOneCountText.Text, Profile.medicationCategoryTwoCountText.Text));
        Assert.Equal([0, 3], Profile.medicationCategoryOneTransfer.Items.Select(c => c.id));

        Profile.medicationCategoryOneTransfer.Items[0].deleteBtn.Click();
        Assert.Equal("是否刪除First藥物?", Profile.deleteMedicationConfirmText.Text);
        Profile.OnDeleteMedicationConfirm();
        SaveEnds();

        Assert.False(Profile.deleteMedicationPopup.IsActive);
        Assert.Equal(["Odd", "Third", "Fourth"], Stored.Select(m => m.name));
        Assert.Equal([2], Profile.medicationCategoryOneTransfer.Items.Select(c => c.id));
        Assert.Equal([1], Profile.medicationCategoryTwoTransfer.Items.Select(c => c.id));
    }

    /// <summary>
    /// A popup is opened for a place in the list, and the list may change before the user confirms.
    /// The place is then trusted only if the same medicine is still there; otherwise the popup
    /// closes and nothing is changed or sent.
    /// </summary>
    [Fact]
    public void A_list_replaced_while_a_popup_is_open_is_not_edited_at_the_wrong_place()
    {
        Open(7, Med(1, "A"), Med(1, "B"));
        Profile.medicationCategoryOneTransfer.Items[1].deleteBtn.Click();
        // B was at index 1, where C now stands. Deleting by index alone would remove C.
        host.Main.Data.GetPlayer()!.data.medications = [Med(1, "B"), Med(1, "C")];
        Profile.OnDeleteMedicationConfirm();
        Assert.Equal("藥物清單剛剛已更新，請再試一次。", host.Main.Toast());
        // The new list was set only on the live player, so the test reads that one and not Stored.
        Assert.Equal(["B", "C"], host.Main.Data.GetPlayer()!.data.medications.Select(m => m.name));

        Profile.OnEditMedicationClick(0);
        // The name and the place are the same as before and only the category differs, so matching
        // on the name alone would not be enough.
        host.Main.Data.GetPlayer()!.data.medications = [Med(2, "B")];
        Profile.addMedicationNameInput.Text = "B2";
        Profile.OnAddMedicationSaveClick();
        Assert.False(Profile.addMedicationPopup.IsActive);
        Assert.Equal("B", host.Main.Data.GetPlayer()!.data.medications[0].name);
        Assert.Empty(peer.Requests);
    }

    /// <summary>
    /// Hiding the button is not the only barrier: the handlers are called directly here and each
    /// must refuse a guest by itself. The guest's existing medicine is still listed.
    /// </summary>
    [Fact]
    public void A_guest_cannot_open_the_editor()
    {
        Open(0, Med(1, "A"));
        Assert.False(Profile.addMedicationBtn.IsActive);
        Profile.OnAddMedicationClick();
        Profile.OnEditMedicationClick(0);
        Profile.OnDeleteMedicationClick(0, "A");
        Assert.False(Profile.addMedicationPopup.IsActive || Profile.deleteMedicationPopup.IsActive);
        Assert.Single(Profile.medicationCategoryOneTransfer.Items);
    }

    [Fact]
    public void While_a_profile_save_runs_the_editor_waits()
    {
        Open(7, Med(1, "A"));
        Profile.OnDeleteMedicationClick(0, "A");
        Profile.OnDeleteMedicationConfirm();
        // The host has not stepped since the confirm, so the upload cannot have ended yet. A click
        // on add during that time is dropped, not queued, and has to be repeated after the save.
        Assert.True(Profile.isLoading);
        Profile.OnAddMedicationClick();
        Assert.False(Profile.addMedicationPopup.IsActive);
        SaveEnds();
        Profile.OnAddMedicationClick();
        Assert.True(Profile.addMedicationPopup.IsActive);
    }
}
