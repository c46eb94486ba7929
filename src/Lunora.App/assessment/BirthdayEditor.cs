using System.Globalization;
using Lunora.App.Shell;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The birthday popup: year, month and day dropdowns, each starting with "--" for "not chosen"; the day list
/// always fits the chosen month.
/// </summary>
public sealed class BirthdayEditor
{
    private readonly ProfileController profile;

    public BirthdayEditor(ProfileController profile)
    {
        this.profile = profile;
        birthdayYearDropdown.Parent = birthdayEditPopup;
        birthdayMonthDropdown.Parent = birthdayEditPopup;
        birthdayDayDropdown.Parent = birthdayEditPopup;
    }

    /// <summary>The profile's texts, which the popup shows.</summary>
    public UILocalizedTextArray? Texts => profile.texts;

    private const string NOT_CHOSEN = "--";

    public PageObject birthdayEditPopup { get; } = new("birthdayEditPopup", active: false);

    /// <summary>Option 0 "--", then the years from this one back to 1950, newest first: a child's year is near the top.</summary>
    public DropdownWidget birthdayYearDropdown { get; } = new("birthdayYearDropdown");

    /// <summary>Option 0 "--", then "01" to "12".</summary>
    public DropdownWidget birthdayMonthDropdown { get; } = new("birthdayMonthDropdown");

    /// <summary>Option 0 "--", then "01" up to the days of the chosen month.</summary>
    public DropdownWidget birthdayDayDropdown { get; } = new("birthdayDayDropdown");

    public bool isUpdatingBirthdayDropdowns { get; private set; }

    public bool hasInitializedBirthdayDropdowns { get; private set; }

    /// <summary>Fills the three lists once, all on "--", and listens to the user's year and month choices.</summary>
    public void InitializeBirthdayDropdowns()
    {
        if (hasInitializedBirthdayDropdowns) return;
        hasInitializedBirthdayDropdowns = true;
        var today = profile.Today;
        isUpdatingBirthdayDropdowns = true;
        firstYearOffered = today.Year;
        Fill(birthdayYearDropdown, Enumerable.Range(1, firstYearOffered - ProfileController.BIRTHDAY_YEAR_START + 1).Select(k => YearAt(k).ToString("0000", CultureInfo.InvariantCulture)));
        Fill(birthdayMonthDropdown, Enumerable.Range(1, 12).Select(TwoDigits));
        FillDays(today.Year, today.Month);
        birthdayYearDropdown.SetValueWithoutNotify(0);
        birthdayMonthDropdown.SetValueWithoutNotify(0);
        birthdayDayDropdown.SetValueWithoutNotify(0);
        isUpdatingBirthdayDropdowns = false;
        birthdayYearDropdown.OnValueChanged.AddListener(OnBirthdayYearDropdownChanged);
        birthdayMonthDropdown.OnValueChanged.AddListener(OnBirthdayMonthDropdownChanged);
    }

    public void OnBirthdayYearDropdownChanged(int selectedIndex) => RefitBirthdayDays();

    public void OnBirthdayMonthDropdownChanged(int selectedIndex) => RefitBirthdayDays();

    /// <summary>Refills the day list for the chosen month and keeps the chosen day where it still exists (31 becomes 28 or 29 in February).</summary>
    private void RefitBirthdayDays()
    {
        if (isUpdatingBirthdayDropdowns) return;
        var day = birthdayDayDropdown.Value;
        isUpdatingBirthdayDropdowns = true;
        FillDaysForSelection();
        birthdayDayDropdown.SetValueWithoutNotify(Math.Clamp(day, 0, birthdayDayDropdown.Options.Count - 1));
        isUpdatingBirthdayDropdowns = false;
    }

    /// <summary>Shows a stored birthday in the dropdowns, or "--" in all three when it cannot be read.</summary>
    public void ApplyBirthdaySelection(string? source)
    {
        InitializeBirthdayDropdowns();
        isUpdatingBirthdayDropdowns = true;
        if (ProfileController.TryParseBirthday(source, out var date))
        {
            // A year the list does not offer shows as "--".
            var yearOption = firstYearOffered + 1 - date.Year;
            birthdayYearDropdown.SetValueWithoutNotify(yearOption >= 1 && yearOption < birthdayYearDropdown.Options.Count ? yearOption : 0);
            birthdayMonthDropdown.SetValueWithoutNotify(Math.Clamp(date.Month, 0, birthdayMonthDropdown.Options.Count - 1));
            FillDaysForSelection();
            birthdayDayDropdown.SetValueWithoutNotify(Math.Clamp(date.Day, 0, birthdayDayDropdown.Options.Count - 1));
        }
        else
        {
            birthdayYearDropdown.SetValueWithoutNotify(0);
            birthdayMonthDropdown.SetValueWithoutNotify(0);
            FillDaysForSelection();
            birthdayDayDropdown.SetValueWithoutNotify(0);
        }

        isUpdatingBirthdayDropdowns = false;
    }

    /// <summary>The chosen date; false while any of the three is on "--".</summary>
    public bool TryGetSelectedBirthday(out DateTime date)
    {
        date = default;
        int y = birthdayYearDropdown.Value, m = birthdayMonthDropdown.Value, d = birthdayDayDropdown.Value;
        if (y <= 0 || m <= 0 || d <= 0) return false;
        var year = YearAt(y);
        date = new DateTime(year, m, Math.Clamp(d, 1, DateTime.DaysInMonth(year, m)));
        return true;
    }

    public void OnBirthdayEditClick()
    {
        if (profile.LocalPlayer is not { } player) return;
        InitializeBirthdayDropdowns();
        ApplyBirthdaySelection(player.birthday);
        birthdayEditPopup.SetActive(true);
    }

    public void OnBirthdayEditSaveClick()
    {
        // A fetch running now would put the server's birthday back over this one.
        if (profile.isLoading || profile.data == null) return;
        if (profile.LocalPlayer is not { } player)
        {
            OnBirthdayEditClose();
            return;
        }

        if (!TryGetSelectedBirthday(out var date))
        {
            profile.Toast(profile.language.Text(TextKeys.Profile.setDateBirthFirst));
            return;
        }

        var text = date.ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);
        if (ProfileController.FormatBirthdayValue(player.birthday) != text)
        {
            player.birthday = text;
            profile.SaveEdited(player);
            OnBirthdayEditClose();
            profile.OnBirthdayRequiredPopupCloseClick();
            return;
        }

        OnBirthdayEditClose();
    }

    public void OnBirthdayEditClose() => birthdayEditPopup.SetActive(false);

    /// <summary>Days for the chosen year and month; this year and January stand in for "--".</summary>
    private void FillDaysForSelection()
    {
        var y = birthdayYearDropdown.Value;
        var m = birthdayMonthDropdown.Value;
        FillDays(y > 0 ? YearAt(y) : profile.Today.Year, m > 0 ? m : 1);
    }

    /// <summary>The year the lists start with: this year when they were filled.</summary>
    private int firstYearOffered;

    /// <summary>The year of option <paramref name="index"/> (1 and up) of the year list.</summary>
    private int YearAt(int index) => firstYearOffered + 1 - index;

    private void FillDays(int year, int month) =>
        Fill(birthdayDayDropdown, Enumerable.Range(1, DateTime.DaysInMonth(year, month)).Select(TwoDigits));

    private static void Fill(DropdownWidget dropdown, IEnumerable<string> options)
    {
        dropdown.ClearOptions();
        dropdown.AddOptions([NOT_CHOSEN, .. options]);
    }

    private static string TwoDigits(int n) => n.ToString("00", CultureInfo.InvariantCulture);

}
