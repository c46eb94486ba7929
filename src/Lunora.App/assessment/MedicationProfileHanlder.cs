using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// One medicine card: name, dosage, how often and a note, with an optional picture. The profile's list
/// edits and deletes through it; the action plan shows its medicines with the same card.
/// </summary>
public sealed class MedicationProfileHanlder : PageObject
{
    private const string EMPTY_VALUE = "--";

    private readonly AppLanguage language;

    public MedicationProfileHanlder(AppLanguage language, bool isReliever = false) : base(isReliever ? "relieverCard" : "preventerCard")
    {
        this.language = language;
        this.isReliever = isReliever;
        foreach (var part in new PageObject[] { nameText, dosageText, frequencyText, noteText, ItemImage, editBtn, deleteBtn }) part.Parent = this;
        editBtn.OnClick.AddListener(OnEditClick);
        deleteBtn.OnClick.AddListener(OnDeleteClick);
    }

    /// <summary>The profile's medication editor, which the card's edit and delete buttons open; none does nothing.</summary>
    public ProfileController? editor { get; init; }

    /// <summary>Made from the reliever template (drawn with the reliever's look).</summary>
    public bool isReliever { get; }

    /// <summary>The medicine's position in its list.</summary>
    public int id;

    public int category;

    /// <summary>The name as stored, untrimmed.</summary>
    public string medicationNameRaw = "";

    public TextWidget nameText { get; } = new("nameText", EMPTY_VALUE);

    public TextWidget dosageText { get; } = new("dosageText", EMPTY_VALUE);

    public TextWidget frequencyText { get; } = new("frequencyText", EMPTY_VALUE);

    public TextWidget noteText { get; } = new("noteText", EMPTY_VALUE);

    public ImageWidget ItemImage { get; } = new("ItemImage", active: false);

    public ButtonWidget editBtn { get; } = new("editBtn");

    public ButtonWidget deleteBtn { get; } = new("deleteBtn");

    /// <summary>The card's values; the frequency in <paramref name="isEng"/>'s language, else the app's.</summary>
    public void SetData(int medicationId, int medicationCategory, string? medicationName, string? medicationDosage, int medicationFrequency, string? medicationNote,
        bool? isEng = null)
    {
        id = medicationId;
        category = medicationCategory;
        medicationNameRaw = medicationName ?? "";
        nameText.Text = OrEmpty(medicationName);
        dosageText.Text = OrEmpty(DosageText.Shown(medicationDosage));
        frequencyText.Text = FrequencyToText(medicationFrequency, isEng ?? language.isEng);
        noteText.Text = OrEmpty(medicationNote);
    }

    /// <summary>A plan's medicine: the card's texts, and its picture or none.</summary>
    public void SetPlanMedicationData(int medicationId, int medicationCategory, string? medicationName, string? medicationDosage,
        int medicationFrequency, string? medicationNote, string? medicationIcon, bool? isEng = null)
    {
        SetData(medicationId, medicationCategory, medicationName, medicationDosage, medicationFrequency, medicationNote, isEng);
        ItemImage.Sprite = medicationIcon ?? "";
        ItemImage.SetActive(!string.IsNullOrEmpty(medicationIcon));
    }

    /// <summary>1 to 7 times a day, "when necessary" above 7, "--" for none.</summary>
    public string FrequencyToText(int frequency) => FrequencyToText(frequency, language.isEng);

    /// <summary>The same in the language given.</summary>
    public static string FrequencyToText(int frequency, bool isEng)
    {
        if (frequency <= 0) return EMPTY_VALUE;
        if (frequency > 7) return TextKeys.Profile.whenNecessary.In(isEng);
        return TextKeys.Profile.timesADay.In(isEng, frequency.ToString(CultureInfo.InvariantCulture), EnglishCount.Of(frequency, "time"));
    }

    public void OnEditClick() => editor?.OnEditMedicationClick(id);

    public void OnDeleteClick()
    {
        var name = !string.IsNullOrWhiteSpace(medicationNameRaw) ? medicationNameRaw : nameText.Text is { Length: > 0 } shown ? shown : EMPTY_VALUE;
        editor?.OnDeleteMedicationClick(id, name);
    }

    private static string OrEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? EMPTY_VALUE : value.Trim();
}
