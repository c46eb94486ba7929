using Lunora.Platform.Widgets;

namespace Lunora.App.Diary;

/// <summary>One row of the FEV1 page's list of readings: its texts, its edit and delete buttons and the reading it stands for.</summary>
public sealed class Fev1ReadingHandler : PageObject
{
    public Fev1ReadingHandler() : base("readingRow")
    {
        foreach (var w in new PageObject[] { dateText, valueText, percentText, levelText, editBtn, deleteBtn, editText, deleteText }) w.Parent = this;
    }

    /// <summary>"2025/03/14 08:30", local time.</summary>
    public TextWidget dateText { get; } = new("dateText");

    /// <summary>"2.000 L".</summary>
    public TextWidget valueText { get; } = new("valueText");

    /// <summary>"71% of 2.83 L predicted": the share of the predicted value the reading was judged against.</summary>
    public TextWidget percentText { get; } = new("percentText") { RichText = false };

    /// <summary>The reading's level in the FEV1 page's words and colour.</summary>
    public TextWidget levelText { get; } = new("levelText");

    /// <summary>Usable within the last seven days, as a diary day's edit.</summary>
    public ButtonWidget editBtn { get; } = new("editBtn");

    public ButtonWidget deleteBtn { get; } = new("deleteBtn");

    public TextWidget editText { get; } = new("editText");

    public TextWidget deleteText { get; } = new("deleteText");

    public FEV1Record? reading;
}
