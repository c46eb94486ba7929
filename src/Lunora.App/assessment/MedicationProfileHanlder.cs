using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// One medicine card: name, dose, how often and a note, with the medicine's picture. The action plan and
/// the medication list show medicines with it.
/// </summary>
public sealed class MedicationProfileHanlder : PageObject
{
    public MedicationProfileHanlder(bool isReliever = false) : base(isReliever ? "relieverCard" : "preventerCard")
    {
        this.isReliever = isReliever;
        nameText.Parent = this;
        dosageText.Parent = this;
        frequencyText.Parent = this;
        noteText.Parent = this;
        ItemImage.Parent = this;
    }

    /// <summary>Made from the reliever template (drawn with the reliever's look).</summary>
    public bool isReliever { get; }

    public int id { get; private set; }

    public int category { get; private set; }

    /// <summary>The name as the plan has it, untrimmed.</summary>
    public string medicationNameRaw { get; private set; } = "";

    public TextWidget nameText { get; } = new("nameText", "--");

    public TextWidget dosageText { get; } = new("dosageText", "--");

    public TextWidget frequencyText { get; } = new("frequencyText", "--");

    public TextWidget noteText { get; } = new("noteText", "--");

    public ImageWidget? ItemImage { get; set; } = new("ItemImage");

    public void SetData(int medicationId, int medicationCategory, string medicationName, string medicationDosage, int medicationFrequency, string medicationNote)
    {
        id = medicationId;
        category = medicationCategory;
        medicationNameRaw = medicationName ?? "";
        nameText.Text = OrDash(medicationName);
        dosageText.Text = OrDash(medicationDosage);
        frequencyText.Text = FrequencyToText(medicationFrequency);
        noteText.Text = OrDash(medicationNote);
    }

    /// <summary>The card's values and its picture; no picture hides the image.</summary>
    public void SetPlanMedicationData(int medicationId, int medicationCategory, string medicationName, string medicationDosage,
        int medicationFrequency, string medicationNote, string? medicationIcon)
    {
        SetData(medicationId, medicationCategory, medicationName, medicationDosage, medicationFrequency, medicationNote);
        if (ItemImage == null) return;
        ItemImage.Sprite = medicationIcon ?? "";
        ItemImage.SetActive(!string.IsNullOrEmpty(medicationIcon));
    }

    /// <summary>"Every day n times" for 1 to 7, "when necessary" above, "--" when not given.</summary>
    public static string FrequencyToText(int frequency) => frequency switch
    {
        <= 0 => "--",
        <= 7 => LangauageController.Pick($"{frequency} time(s) per day", $"每日{frequency}次"),
        _ => LangauageController.Pick("when necessary", "需要時"),
    };

    private static string OrDash(string? text) => string.IsNullOrWhiteSpace(text) ? "--" : text.Trim();
}
