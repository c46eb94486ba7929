/*
 * Passes calls and widget reads on to the five popup objects the controller holds: Medications,
 * Birthday, Character, PredictedFev1 and NicknameAndHeight. No state is kept here, and each
 * property asks its popup object again on every read. Those objects must therefore exist before
 * the controller's own code touches these members, as when the FEV1 suggestion widgets are given
 * their parent. Medicine cards also come in this way, through their editor reference.
 */
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The popups' members by the names the profile's design gives the profile editor, for its callers: each
/// forwards to the popup's own class.
/// </summary>
public sealed partial class ProfileController
{
    public void OnAddMedicationClick() => Medications.OnAddMedicationClick();

    public void OnAddMedicationSaveClick() => Medications.OnAddMedicationSaveClick();

    public void OnBirthdayEditClick() => Birthday.OnBirthdayEditClick();

    public void OnBirthdayEditClose() => Birthday.OnBirthdayEditClose();

    public void OnBirthdayEditSaveClick() => Birthday.OnBirthdayEditSaveClick();

    public void OnCharacterConfirmClick() => Character.OnCharacterConfirmClick();

    public void OnCharacterEditClick() => Character.OnCharacterEditClick();

    public void OnCharacterPopupClose() => Character.OnCharacterPopupClose();

    public void OnDeleteMedicationConfirm() => Medications.OnDeleteMedicationConfirm();

    public void OnFev1EditClick() => PredictedFev1.OnFev1EditClick();

    public void OnFev1EditClose() => PredictedFev1.OnFev1EditClose();

    public void OnFev1EditSaveClick() => PredictedFev1.OnFev1EditSaveClick();

    public void OnProfileEditClick() => NicknameAndHeight.OnProfileEditClick();

    public void OnProfileEditClose() => NicknameAndHeight.OnProfileEditClose();

    /// <summary>
    /// Returning does not mean the popup has closed: it stays open while the profile is loading or
    /// missing, or when the height is refused.
    /// </summary>
    public void OnProfileEditSaveClick() => NicknameAndHeight.OnProfileEditSaveClick();

    /// <summary>
    /// Static like the method it calls, so a dosage can be split without a controller.
    /// </summary>
    public static (string Amount, int Unit) ParseDosageAndUnit(string? dosage) => MedicationEditor.ParseDosageAndUnit(dosage);

    public TextWidget addEditMedicationTitleText => Medications.addEditMedicationTitleText;

    public IReadOnlyList<ToggleWidget> addMedicationCategoryToggles => Medications.addMedicationCategoryToggles;

    public InputFieldWidget addMedicationDosageInput => Medications.addMedicationDosageInput;

    public IReadOnlyList<ToggleWidget> addMedicationDosageUnitToggles => Medications.addMedicationDosageUnitToggles;

    public IReadOnlyList<ToggleWidget> addMedicationFrequencyToggles => Medications.addMedicationFrequencyToggles;

    public InputFieldWidget addMedicationNameInput => Medications.addMedicationNameInput;

    public InputFieldWidget addMedicationNoteInput => Medications.addMedicationNoteInput;

    public PageObject addMedicationPopup => Medications.addMedicationPopup;

    public DropdownWidget birthdayDayDropdown => Birthday.birthdayDayDropdown;

    public PageObject birthdayEditPopup => Birthday.birthdayEditPopup;

    public DropdownWidget birthdayMonthDropdown => Birthday.birthdayMonthDropdown;

    public DropdownWidget birthdayYearDropdown => Birthday.birthdayYearDropdown;

    /// <summary>
    /// May be null, unlike the other popups here, so callers have to check before using it.
    /// </summary>
    public PageObject? characterPopup => Character.characterPopup;

    public List<ToggleWidget> characterToggles => Character.characterToggles;

    public TextWidget deleteMedicationConfirmText => Medications.deleteMedicationConfirmText;

    public PageObject deleteMedicationPopup => Medications.deleteMedicationPopup;

    /// <summary>
    /// The suggestion button writes its value here with up to two decimals, 3.10 becoming "3.1";
    /// nothing is stored by that alone.
    /// </summary>
    public InputFieldWidget fev1EditInput => PredictedFev1.fev1EditInput;

    /// <summary>
    /// ConnectFev1Suggestion makes this the parent of the sex toggles and the suggestion widgets.
    /// </summary>
    public PageObject fev1EditPopup => PredictedFev1.fev1EditPopup;

    public int pendingAddMedicationFrequency => Medications.pendingAddMedicationFrequency;

    public int pendingCharacterIndex => Character.pendingCharacterIndex;

    public PageObject profileEditPopup => NicknameAndHeight.profileEditPopup;

    public InputFieldWidget profileHeightInput => NicknameAndHeight.profileHeightInput;

    public InputFieldWidget profileNicknameInput => NicknameAndHeight.profileNicknameInput;

    /// <summary>
    /// The index is the position in the player's whole medication list, not within a section. With
    /// a preventer, a reliever and a preventer, the second preventer's card passes 2. Skipped
    /// entries count too, so cards must be rebuilt after the list changes.
    /// </summary>
    public void OnEditMedicationClick(int index) => Medications.OnEditMedicationClick(index);

    /// <summary>
    /// Takes the same whole-list index. A card passes the stored name untrimmed, or its shown text,
    /// such as "--", when that name is blank.
    /// </summary>
    public void OnDeleteMedicationClick(int index, string? name) => Medications.OnDeleteMedicationClick(index, name);
}
