using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// A predicted FEV1 suggested in the FEV1 popup from the stored birthday and height and a sex chosen
/// there. The user decides: only a value typed (or copied) into the input is ever stored.
/// </summary>
public sealed partial class ProfileController
{
    private float? fev1Suggestion;

    public ToggleWidget fev1MaleToggle { get; } = new("fev1MaleToggle");

    public ToggleWidget fev1FemaleToggle { get; } = new("fev1FemaleToggle");

    /// <summary>The suggested value in litres, or "--".</summary>
    public TextWidget fev1SuggestionText { get; } = new("fev1SuggestionText", "--");

    /// <summary>Shown while no suggestion can be made for want of a birthday or height in range.</summary>
    public PageObject fev1SuggestionNeedsData { get; } = new("fev1SuggestionNeedsData", active: false);

    /// <summary>The name of the equation the suggestion comes from.</summary>
    public TextWidget fev1SuggestionSourceText { get; } = new("fev1SuggestionSourceText", "--");

    public ButtonWidget fev1UseSuggestionButton { get; } = new("fev1UseSuggestionButton") { Interactable = false };

    private void ConnectFev1Suggestion()
    {
        var sex = new ToggleGroup();
        fev1MaleToggle.Group = sex;
        fev1FemaleToggle.Group = sex;
        fev1MaleToggle.OnValueChanged.AddListener(_ => RefreshFev1Suggestion());
        fev1FemaleToggle.OnValueChanged.AddListener(_ => RefreshFev1Suggestion());
        fev1UseSuggestionButton.OnClick.AddListener(OnFev1UseSuggestionClick);
        foreach (var w in new PageObject[] { fev1MaleToggle, fev1FemaleToggle, fev1SuggestionText, fev1SuggestionNeedsData, fev1UseSuggestionButton })
        {
            w.Parent = fev1EditPopup;
        }
    }

    /// <summary>Recomputes the suggestion from the local player and the chosen sex.</summary>
    public void RefreshFev1Suggestion()
    {
        var player = LocalPlayer;
        var reference = Reference();
        double? age = player != null && TryParseBirthday(player.birthday, out var birthday) ? Fev1Reference.AgeInYears(birthday, Clock.Today) : null;
        double? Predict(bool male) => reference != null && age != null ? reference.Predict(male, age.Value, player!.height) : null;

        var canEstimate = Predict(true) != null;
        var litres = fev1MaleToggle.IsOn || fev1FemaleToggle.IsOn ? Predict(fev1MaleToggle.IsOn) : null;
        fev1Suggestion = litres is { } l ? (float)Math.Round(l, 2) : null;
        fev1SuggestionText.Text = fev1Suggestion is { } value ? FormatNumber(value, "0.00") + " L" : EMPTY_VALUE;
        fev1SuggestionSourceText.Text = reference?.Row.Name(language.isEng) ?? EMPTY_VALUE;
        fev1SuggestionNeedsData.SetActive(!canEstimate);
        fev1UseSuggestionButton.Interactable = fev1Suggestion != null;
    }

    /// <summary>Copies the suggestion into the input; saving it stays the user's choice.</summary>
    public void OnFev1UseSuggestionClick()
    {
        if (fev1Suggestion is { } value) fev1EditInput.Text = FormatNumber(value, "0.##");
    }

    /// <summary>The tables of the equation chosen in the profile.</summary>
    private Fev1Reference? Reference()
    {
        var reference = Fev1Reference.Shared(Services.Resources, Fev1Equations.FromCode(LocalPlayer?.fev1_equation), out var error);
        if (reference == null && error != "") AppLog.Warning("ProfileController: FEV1 reference tables unavailable: " + error);
        return reference;
    }

    /// <summary>The popup's sex starts as the profile gives it; a choice made here is for the estimate only.</summary>
    private void PresetSuggestionSex(Player player)
    {
        if (player.sex == Player.SEX_MALE) fev1MaleToggle.IsOn = true;
        else if (player.sex == Player.SEX_FEMALE) fev1FemaleToggle.IsOn = true;
    }
}
