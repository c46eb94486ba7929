/*
 * Holds the state of two popups, one that adds or edits a medicine and one that deletes it, from
 * opening to closing. Opening fills the widgets and the pending fields and, for an edit or a
 * deletion, copies the medicine into openedMedication, which both popups share. Toggle taps update
 * the pending fields, while the typed texts are read only on saving. Saving and confirming look
 * the medicine up again by index, compare it with the copy, and then put a changed copy of the
 * list in the player and call SaveEdited. Closing resets the index and the copy, so handlers that
 * still need them must run before it.
 */
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The medication list's popups: the add/edit popup (category, how often, dosage unit, name, amount, note)
/// and the delete confirmation. Only a registered user edits the list, never while a profile save or fetch
/// runs; the edited list is saved with the profile.
/// </summary>
public sealed class MedicationEditor
{
    private readonly ProfileController profile;

    public MedicationEditor(ProfileController profile)
    {
        // Set before Arrange, which reads the category values from the profile; the toggle rows
        // already exist, as property initialisers run before the constructor body.
        this.profile = profile;
        Arrange();
    }

    /// <summary>The profile's texts, which the popups show.</summary>
    public UILocalizedTextArray? Texts => profile.texts;

    public PageObject addMedicationPopup { get; } = new("addMedicationPopup", active: false);

    public PageObject deleteMedicationPopup { get; } = new("deleteMedicationPopup", active: false);

    /// <summary>
    /// Listed in the order of the toggles, so the positions 0 to 3 stand for 1, 2, 3 and 8.
    /// FrequencyToPosition and PositionToFrequency spell out the same pairs and have to change
    /// together with this list.
    /// </summary>
    public static readonly IReadOnlyList<int> FrequencyValues = [1, 2, 3, 8];

    /// <summary>
    /// The position in this list is the unit number used by DosageUnitWords, DoseRanges, the unit
    /// toggles and ParseDosage, so their order must match. A new unit also needs the count of 3
    /// raised where it is written out, and a place in the search order of ParseDosage.
    /// </summary>
    public static readonly IReadOnlyList<string> DosageUnits = ["mcg", "mg", "puff"];

    /// <summary>The units as the popup's Chinese toggles name them.</summary>
    private static readonly IReadOnlyList<TextKey> DosageUnitWords = [TextKeys.Profile.unitWordMcg, TextKeys.Profile.unitWordMg, TextKeys.Profile.unitWordPuff];

    /// <summary>The doses a person takes at once, by unit (an inhaler puff to a nebulised dose, a tablet, a few puffs).</summary>
    private static readonly IReadOnlyList<(double Min, double Max)> DoseRanges = [(1, 5000), (0.1, 1000), (1, 20)];

    /// <summary>The range a typed dose misses, when it is a number; a dose written in words ("1-2") is kept as typed.</summary>
    private static (double Min, double Max)? DoseOutOfRange(string amount, int unit)
    {
        // Without a known unit there is no range to miss, so null here means no objection.
        if (unit is < 0 or >= 3) return null;
        // The user's own number format is tried first, then the invariant one: where the comma is
        // the decimal sign, "0,5" is read by the first and "0.5" by the second.
        var isNumber = double.TryParse(amount, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.CurrentCulture, out var dose)
                       || double.TryParse(amount, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out dose);
        var range = DoseRanges[unit];
        // Both bounds are allowed: with mg, 0.1 passes and 0.05 returns (0.1, 1000). The test is
        // written as a negation so that NaN, which fails both comparisons, counts as out of range.
        return isNumber && !(dose >= range.Min && dose <= range.Max) ? range : null;
    }


    public IReadOnlyList<ToggleWidget> addMedicationCategoryToggles { get; } = MedicationToggles("addMedicationCategory", 2);

    public IReadOnlyList<ToggleWidget> addMedicationFrequencyToggles { get; } = MedicationToggles("addMedicationFrequency", 4);

    public IReadOnlyList<ToggleWidget> addMedicationDosageUnitToggles { get; } = MedicationToggles("addMedicationDosageUnit", 3);

    public InputFieldWidget addMedicationNameInput { get; } = new("addMedicationNameInput") { CharacterLimit = 60 };

    public InputFieldWidget addMedicationDosageInput { get; } = new("addMedicationDosageInput") { CharacterLimit = 12, ContentType = InputContentType.DecimalNumber };

    public InputFieldWidget addMedicationNoteInput { get; } = new("addMedicationNoteInput") { CharacterLimit = 200 };

    public TextWidget addEditMedicationTitleText { get; } = new("addEditMedicationTitleText");

    public TextWidget deleteMedicationConfirmText { get; } = new("deleteMedicationConfirmText");

    /// <summary>
    /// A category value as stored in the medicine, not a toggle position; PositionToCategory turns
    /// one into the other.
    /// </summary>
    public int pendingAddMedicationCategory { get; private set; } = 1;

    /// <summary>
    /// The stored frequency (1, 2, 3 or 8), not the toggle position.
    /// </summary>
    public int pendingAddMedicationFrequency { get; private set; } = 1;

    /// <summary>
    /// A position in DosageUnits, unlike the two fields above; it is also 0 when the stored unit
    /// was not recognised.
    /// </summary>
    public int pendingAddMedicationDosageUnit { get; private set; }

    /// <summary>
    /// Decides whether saving replaces the entry at editingMedicationIndex or appends a new one.
    /// </summary>
    public bool isMedicationEditMode { get; private set; }

    public int editingMedicationIndex { get; private set; } = -1;

    public int pendingDeleteMedicationIndex { get; private set; } = -1;

    public string pendingDeleteMedicationName { get; private set; } = "";

    /// <summary>
    /// True only while SwitchRow sets a row; the toggle handlers then neither record a choice nor
    /// change a pending value.
    /// </summary>
    public bool isUpdatingAddMedicationToggles { get; private set; }

    /// <summary>The medicine the open popup edits or deletes, as it was when the popup opened.</summary>
    private Medication? openedMedication;

    /// <summary>
    /// Whether the user has tapped the frequency row since the popup opened; KeepUntouchedValues
    /// needs it to tell a chosen 1 from the 1 shown for an unlisted frequency.
    /// </summary>
    private bool frequencyChosen;

    /// <summary>
    /// The same for the unit row, where position 0 may be a real choice or only the fallback for an
    /// unknown unit.
    /// </summary>
    private bool dosageUnitChosen;

    /// <summary>
    /// The amount put in the input when an edit opened, for example "200", or the whole "5ml" when
    /// the unit is unknown. Adding does not set it, as it is read only when an edit is saved.
    /// </summary>
    private string openedAmount = "";

    private static IReadOnlyList<ToggleWidget> MedicationToggles(string name, int count) =>
        [.. Enumerable.Range(0, count).Select(i => new ToggleWidget(name + i))];

    /// <summary>Hangs the inputs and rows under the popups and ties each row's toggles to its choice.</summary>
    internal void Arrange()
    {
        addMedicationNameInput.Parent = addMedicationPopup;
        addMedicationDosageInput.Parent = addMedicationPopup;
        addMedicationNoteInput.Parent = addMedicationPopup;
        deleteMedicationConfirmText.Parent = deleteMedicationPopup;
        // Each handler keeps the category value read here, while PositionToCategory reads the
        // profile at every call, so the two agree only as long as the profile's values stay the
        // same.
        for (var i = 0; i < addMedicationCategoryToggles.Count; i++)
        {
            // The category toggles carry their category values, the other rows their positions.
            var value = i == 0 ? profile.medicationCategoryOneValue : profile.medicationCategoryTwoValue;
            addMedicationCategoryToggles[i].Parent = addMedicationPopup;
            addMedicationCategoryToggles[i].OnValueChanged.AddListener(_ => OnAddMedicationCategoryToggleChanged(value));
        }

        for (var i = 0; i < addMedicationFrequencyToggles.Count; i++)
        {
            // A copy for the handler: the lambdas would otherwise share the loop variable and all
            // see its final value, 4.
            var position = i;
            addMedicationFrequencyToggles[i].Parent = addMedicationPopup;
            addMedicationFrequencyToggles[i].OnValueChanged.AddListener(_ => OnAddMedicationFrequencyToggleChanged(position));
        }

        for (var i = 0; i < addMedicationDosageUnitToggles.Count; i++)
        {
            var position = i;
            addMedicationDosageUnitToggles[i].Parent = addMedicationPopup;
            addMedicationDosageUnitToggles[i].OnValueChanged.AddListener(_ => OnAddMedicationDosageUnitToggleChanged(position));
        }
    }

    /// <summary>The amount and the unit position of a stored dosage: "200mcg" gives ("200", 0), "2 Puff" ("2", 2), "5ml" ("5ml", 0).</summary>
    public static (string Amount, int Unit) ParseDosageAndUnit(string? dosage)
    {
        var (amount, unit, _) = ParseDosage(dosage);
        return (amount, unit);
    }

    /// <summary>As <see cref="ParseDosageAndUnit"/>, and whether the text ended with a unit the editor knows.</summary>
    private static (string Amount, int Unit, bool Known) ParseDosage(string? dosage)
    {
        var text = string.IsNullOrWhiteSpace(dosage) ? "" : dosage.Trim();
        // "mcg" before "mg", which it ends with too.
        foreach (var unit in (int[])[2, 0, 1])
        {
            var u = DosageUnits[unit];
            // "2 Puff" loses its last four characters and the space, leaving "2". The unit must be
            // the very end of the text, so "2 puffs" does not match and comes back whole as
            // unknown.
            if (text.EndsWith(u, StringComparison.OrdinalIgnoreCase)) return (text[..^u.Length].Trim(), unit, true);
        }

        // Unit 0 is only a placeholder here; the false tells "5ml" apart from a real mcg dosage.
        return (text, 0, false);
    }

    /// <summary>
    /// Any category other than the second value falls to position 0.
    /// </summary>
    public static int CategoryToPosition(int category, int twoValue) => category == twoValue ? 1 : 0;

    /// <summary>
    /// A frequency outside the choices, such as 4, is shown at position 0, the toggle for 1;
    /// KeepUntouchedValues puts the 4 back on saving if the row was not tapped.
    /// </summary>
    public static int FrequencyToPosition(int frequency) => frequency switch { 2 => 1, 3 => 2, 8 => 3, _ => 0 };

    public static int PositionToFrequency(int position) => position switch { 1 => 2, 2 => 3, 3 => 8, _ => 1 };

    public void OnAddMedicationClick()
    {
        // Checked again on saving, since the loading state and the player can change while the
        // popup is open.
        if (profile.isLoading || !ProfileController.IsRegistered(profile.LocalPlayer)) return;
        isMedicationEditMode = false;
        editingMedicationIndex = -1;
        openedMedication = null;
        pendingAddMedicationCategory = profile.medicationCategoryOneValue;
        pendingAddMedicationFrequency = 1;
        pendingAddMedicationDosageUnit = 0;
        ShowMedicationRows(0, 0, 0);
        addMedicationNameInput.SetTextWithoutNotify("");
        addMedicationDosageInput.SetTextWithoutNotify("");
        addMedicationNoteInput.SetTextWithoutNotify("");
        addEditMedicationTitleText.Text = profile.language.Text(TextKeys.Profile.addMedicine);
        addMedicationPopup.SetActive(true);
    }

    public void OnEditMedicationClick(int index)
    {
        if (profile.isLoading || profile.LocalPlayer is not { } player || !ProfileController.IsRegistered(player)) return;
        var list = player.data?.medications;
        // The index comes from the caller, so a missing list, a position outside it and an empty
        // entry leave the popup closed.
        if (list == null || index < 0 || index >= list.Count || list[index] is not { } m) return;
        isMedicationEditMode = true;
        editingMedicationIndex = index;
        // A copy, so that a later change to the stored object cannot also change what
        // StillTheOpenedMedication compares it with.
        openedMedication = Clone(m);
        var categoryPosition = CategoryToPosition(m.category, profile.medicationCategoryTwoValue);
        var frequencyPosition = FrequencyToPosition(m.frequency);
        var (amount, unit, _) = ParseDosage(m.dosage);
        // Going through the position makes the pending values match the toggles shown: an unlisted
        // category becomes the first value, and a frequency of 4 becomes 1.
        pendingAddMedicationCategory = PositionToCategory(categoryPosition);
        pendingAddMedicationFrequency = PositionToFrequency(frequencyPosition);
        pendingAddMedicationDosageUnit = unit;
        ShowMedicationRows(categoryPosition, frequencyPosition, unit);
        // Must be the same text as goes into the input below, because KeepUntouchedValues compares
        // the two to see whether the amount was edited.
        openedAmount = amount;
        addMedicationNameInput.SetTextWithoutNotify(m.name ?? "");
        addMedicationDosageInput.SetTextWithoutNotify(amount);
        addMedicationNoteInput.SetTextWithoutNotify(m.note ?? "");
        addEditMedicationTitleText.Text = profile.language.Text(TextKeys.Profile.editMedicine);
        addMedicationPopup.SetActive(true);
    }

    private void ShowMedicationRows(int category, int frequency, int unit)
    {
        SwitchRow(addMedicationCategoryToggles, category);
        SwitchRow(addMedicationFrequencyToggles, frequency);
        SwitchRow(addMedicationDosageUnitToggles, unit);
        // Every opening passes through here, so a tap made in an earlier popup does not count as a
        // choice in this one.
        frequencyChosen = false;
        dosageUnitChosen = false;
    }

    /// <summary>Exactly the toggle at <paramref name="position"/> on, without running the handlers.</summary>
    private void SwitchRow(IReadOnlyList<ToggleWidget> row, int position)
    {
        isUpdatingAddMedicationToggles = true;
        for (var i = 0; i < row.Count; i++) row[i].SetIsOnWithoutNotify(i == position);
        isUpdatingAddMedicationToggles = false;
    }

    public void OnAddMedicationCategoryToggleChanged(int toggleIndex)
    {
        // The listeners pass a category value, but a number equal to neither value is taken as a
        // position. With values 1 and 2, for example, 2 gives position 1 and 0 stays position 0.
        var position = toggleIndex == profile.medicationCategoryOneValue ? 0 : toggleIndex == profile.medicationCategoryTwoValue ? 1 : toggleIndex;
        OnRowToggleChanged(addMedicationCategoryToggles, position, p => pendingAddMedicationCategory = PositionToCategory(p),
            CategoryToPosition(pendingAddMedicationCategory, profile.medicationCategoryTwoValue));
    }

    // A tap on the frequency or unit row, even on the toggle already on, is the user's choice of that value.

    public void OnAddMedicationFrequencyToggleChanged(int toggleIndex)
    {
        // Recorded before OnRowToggleChanged, which does nothing more than restore the row when
        // the toggle already on is tapped.
        if (!isUpdatingAddMedicationToggles) frequencyChosen = true;
        OnRowToggleChanged(addMedicationFrequencyToggles, toggleIndex, p => pendingAddMedicationFrequency = PositionToFrequency(p),
            FrequencyToPosition(pendingAddMedicationFrequency));
    }

    public void OnAddMedicationDosageUnitToggleChanged(int toggleIndex)
    {
        if (!isUpdatingAddMedicationToggles) dosageUnitChosen = true;
        OnRowToggleChanged(addMedicationDosageUnitToggles, toggleIndex, p => pendingAddMedicationDosageUnit = p, pendingAddMedicationDosageUnit);
    }

    /// <summary>One toggle of a row is always on: turning one on chooses it, turning the last one off turns the chosen one back on.</summary>
    private void OnRowToggleChanged(IReadOnlyList<ToggleWidget> row, int position, Action<int> choose, int pendingPosition)
    {
        // The first test stops changes made by SwitchRow from being taken for taps.
        if (isUpdatingAddMedicationToggles || profile.isLoading || position < 0 || position >= row.Count) return;
        if (row[position].IsOn)
        {
            // The choice is stored first, then the row is redrawn so that the other toggles go
            // off.
            choose(position);
            SwitchRow(row, position);
        }
        else if (!row.Any(t => t.IsOn))
        {
            // Tapping mg while it is on turns it off and leaves none on; the pending position is
            // still 1, so mg comes back on. If another toggle is still on, nothing needs doing.
            SwitchRow(row, pendingPosition);
        }
    }

    public void OnAddMedicationSaveClick()
    {
        // The popup stays open with its texts while a save or fetch runs, so the user can press
        // save again; a missing or unregistered player closes it instead.
        if (profile.isLoading || profile.data == null) return;
        if (profile.LocalPlayer is not { } player || !ProfileController.IsRegistered(player))
        {
            OnAddMedicationClose();
            return;
        }

        player.data ??= new UserData();
        // The edits go into a copy, so each early return below leaves the stored list as it was.
        var list = (player.data.medications ?? []).ToList();
        var name = addMedicationNameInput.Text.Trim();
        var amount = addMedicationDosageInput.Text.Trim();
        var note = addMedicationNoteInput.Text.Trim();
        if (name.Length == 0)
        {
            AppLog.Warning("ProfileController: medication name is required.");
            profile.Toast(profile.language.Text(TextKeys.Profile.enterMedicineName));
            return;
        }

        if (amount.Length == 0)
        {
            AppLog.Warning("ProfileController: medication dosage is required.");
            profile.Toast(profile.language.Text(TextKeys.Profile.enterDose));
            return;
        }

        // Only numbers are checked: 30 puffs is refused with the range 1 to 20, while "1-2"
        // passes. The popup stays open for a correction.
        if (DoseOutOfRange(amount, pendingAddMedicationDosageUnit) is { } range)
        {
            AppLog.Warning("ProfileController: medication dosage out of range.");
            profile.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, profile.language.Text(TextKeys.Profile.enterDoseFrom), range.Min, range.Max, DosageUnits[pendingAddMedicationDosageUnit], DosageUnitWords[pendingAddMedicationDosageUnit].In(false)));
            return;
        }

        // Amount and unit are stored run together, "200" and position 0 as "200mcg", the form
        // ParseDosage splits when the medicine is next opened.
        var edited = new Medication
        {
            category = pendingAddMedicationCategory,
            name = name,
            dosage = amount + (pendingAddMedicationDosageUnit is >= 0 and < 3 ? DosageUnits[pendingAddMedicationDosageUnit] : ""),
            frequency = pendingAddMedicationFrequency,
            note = note,
        };

        if (isMedicationEditMode)
        {
            // The list may have become shorter since the popup opened.
            if (editingMedicationIndex < 0 || editingMedicationIndex >= list.Count)
            {
                AppLog.Warning("ProfileController: editing medication index is invalid.");
                OnAddMedicationClose();
                return;
            }

            // Compares the category and the trimmed name only, so a dosage, frequency or note that
            // changed meanwhile does not stop the save. Passing it also proves that
            // openedMedication is not null, which the next step relies on.
            if (!StillTheOpenedMedication(list[editingMedicationIndex]))
            {
                ListChangedMeanwhile();
                OnAddMedicationClose();
                return;
            }

            // Has to come before the comparison below; otherwise an untouched "5ml" would look
            // like a change to "5mlmcg" and be saved.
            KeepUntouchedValues(edited, openedMedication!, amount);
            // With nothing changed, the popup closes without a profile save.
            if (SameMedication(list[editingMedicationIndex], edited))
            {
                OnAddMedicationClose();
                return;
            }

            list[editingMedicationIndex] = edited;
        }
        else
        {
            list.Add(edited);
        }

        player.data.medications = list;
        profile.SaveEdited(player);
        OnAddMedicationClose();
    }

    /// <summary>
    /// A dosage whose unit the editor does not know ("5ml"), and a frequency outside its choices, are kept as
    /// stored while their rows and the amount are left alone; otherwise saving would turn "5ml" into "5mlmcg".
    /// </summary>
    private void KeepUntouchedValues(Medication edited, Medication stored, string amount)
    {
        // A stored 4 shows as 1; if the row was not tapped, the 4 replaces the pending 1.
        if (!frequencyChosen && !FrequencyValues.Contains(stored.frequency)) edited.frequency = stored.frequency;
        // All three conditions are needed: no tap on a unit, the same amount as at opening, and a
        // unit the editor does not know. A known unit needs no rescue, as it was parsed into the
        // pending position.
        if (!dosageUnitChosen && amount == openedAmount && !ParseDosage(stored.dosage).Known) edited.dosage = (stored.dosage ?? "").Trim();
    }

    /// <summary>
    /// Only the stored side needs trimming and null checks, as the edited one was built from
    /// trimmed texts. A stored "2 Puff" still differs from the rebuilt "2puff", so saving it
    /// untouched rewrites the dosage.
    /// </summary>
    private static bool SameMedication(Medication? a, Medication b) =>
        a != null && a.category == b.category && a.frequency == b.frequency
        && (a.name ?? "").Trim() == b.name && (a.dosage ?? "").Trim() == b.dosage && (a.note ?? "").Trim() == b.note;

    /// <summary>A profile fetch may have replaced the list while the popup was open: the medicine must still be the one shown.</summary>
    private bool StillTheOpenedMedication(Medication? now) =>
        openedMedication != null && now != null && now.category == openedMedication.category && (now.name ?? "").Trim() == (openedMedication.name ?? "").Trim();

    private void ListChangedMeanwhile()
    {
        AppLog.Warning("ProfileController: the medication list changed while its popup was open; nothing was changed.");
        profile.Toast(profile.language.Text(TextKeys.Profile.medicineListWasUpdated));
    }

    /// <summary>
    /// Also ends a save, so it clears the edit state whatever the outcome; the two choice flags are
    /// left for the next opening to reset.
    /// </summary>
    public void OnAddMedicationClose()
    {
        addMedicationPopup.SetActive(false);
        isMedicationEditMode = false;
        editingMedicationIndex = -1;
        openedMedication = null;
    }

    public void OnDeleteMedicationClick(int index, string? name)
    {
        if (profile.isLoading || profile.LocalPlayer is not { } player || !ProfileController.IsRegistered(player)) return;
        var list = player.data?.medications;
        if (list == null || index < 0 || index >= list.Count) return;
        pendingDeleteMedicationIndex = index;
        // The name given is only for the question shown; the check on confirming uses the copy of
        // the list entry.
        pendingDeleteMedicationName = string.IsNullOrWhiteSpace(name) ? "--" : name.Trim();
        // An empty entry leaves no copy, so confirming its deletion ends in ListChangedMeanwhile
        // and removes nothing.
        openedMedication = list[index] is { } m ? Clone(m) : null;
        deleteMedicationConfirmText.Text = profile.language.Text(TextKeys.Profile.delete2, pendingDeleteMedicationName);
        deleteMedicationPopup.SetActive(true);
    }

    public void OnDeleteMedicationConfirm()
    {
        // While a save or fetch runs, the popup and its pending index stay, so the user can
        // confirm again later.
        if (profile.isLoading) return;
        if (profile.LocalPlayer is { } player && ProfileController.IsRegistered(player) && player.data?.medications is { } list
            && pendingDeleteMedicationIndex >= 0 && pendingDeleteMedicationIndex < list.Count)
        {
            // The index alone is not enough: after a fetch it may point to another medicine, which
            // must not be deleted.
            if (StillTheOpenedMedication(list[pendingDeleteMedicationIndex]))
            {
                // The entry is removed from a copy, which then replaces the player's list, as when
                // saving an edit.
                var remaining = list.ToList();
                remaining.RemoveAt(pendingDeleteMedicationIndex);
                player.data.medications = remaining;
                profile.SaveEdited(player);
            }
            else
            {
                ListChangedMeanwhile();
            }
        }

        // Closes the popup after a deletion, a refusal or a player no longer registered alike.
        OnDeleteMedicationCancel();
    }

    public void OnDeleteMedicationCancel()
    {
        pendingDeleteMedicationIndex = -1;
        pendingDeleteMedicationName = "";
        openedMedication = null;
        deleteMedicationPopup.SetActive(false);
    }

    /// <summary>
    /// Copies field by field, so a field added to Medication must be added here to be part of the
    /// copy.
    /// </summary>
    private static Medication Clone(Medication m) => new() { category = m.category, name = m.name, dosage = m.dosage, frequency = m.frequency, note = m.note };

    private int PositionToCategory(int position) => position == 1 ? profile.medicationCategoryTwoValue : profile.medicationCategoryOneValue;
}
