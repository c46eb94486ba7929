using System.Globalization;
using Lunora.App.Diary;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// One date that both this computer and the account have a diary day of, saying different things: the two
/// versions side by side and the user's choice of the one to keep. The more severe one is chosen to begin
/// with; on an equal level the account's, the one the care team already has.
/// </summary>
public sealed class DayClashItem : PageObject
{
    public DayClashItem() : base("DayClashItem")
    {
        var choice = new ToggleGroup();
        keepHereToggle.Group = choice;
        keepAccountToggle.Group = choice;
    }

    /// <summary>This computer's day.</summary>
    public DiaryRecord here { get; private set; } = new();

    /// <summary>The account's day of the same date.</summary>
    public DiaryRecord account { get; private set; } = new();

    public TextWidget dateText { get; } = new("dateText") { RichText = false };

    public TextWidget hereText { get; } = new("hereText") { RichText = false };

    public TextWidget accountText { get; } = new("accountText") { RichText = false };

    public ToggleWidget keepHereToggle { get; } = new("keepHereToggle");

    public ToggleWidget keepAccountToggle { get; } = new("keepAccountToggle");

    public bool KeepsHere => keepHereToggle.IsOn;

    public (int Year, int Month, int Day) Date => (here.year, here.month, here.day);

    /// <summary>Takes the two days and chooses the more severe, the account's on an equal level.</summary>
    public void Hold(DiaryRecord hereDay, DiaryRecord accountDay)
    {
        (here, account) = (hereDay, accountDay);
        var keepHere = hereDay.levelofSignal > accountDay.levelofSignal;
        keepHereToggle.SetIsOnWithoutNotify(keepHere);
        keepAccountToggle.SetIsOnWithoutNotify(!keepHere);
    }

    /// <summary>Writes the date, both versions and the two choices in the language given.</summary>
    public void Show(bool isEng, LocalizationCsvDatabase tables)
    {
        dateText.Text = string.Create(CultureInfo.InvariantCulture, $"{here.year:0000}/{here.month:00}/{here.day:00}");
        hereText.Text = DayInWords.Describe(here, isEng, tables);
        accountText.Text = DayInWords.Describe(account, isEng, tables);
        keepHereToggle.Label = TextKeys.Login.keepComputer.In(isEng);
        keepAccountToggle.Label = TextKeys.Login.keepAccount.In(isEng);
    }
}
