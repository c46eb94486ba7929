using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The predicted FEV1 popup, with a value suggested from the stored birthday and height and a sex chosen
/// there. The user decides: only a value typed (or copied) into the input is ever stored.
/// </summary>
public sealed class Fev1Editor
{
    private readonly ProfileController profile;

    public Fev1Editor(ProfileController profile)
    {
        this.profile = profile;
        fev1EditInput.Parent = fev1EditPopup;
        ConnectFev1Suggestion();
    }

    /// <summary>The profile's texts, which the popup shows.</summary>
    public UILocalizedTextArray? Texts => profile.texts;

    /// <summary>What a page waiting for the value keeps meanwhile, said here as in the reminder.</summary>
    public TextWidget fev1WaitingText => profile.fev1WaitingText;

    public PageObject fev1EditPopup { get; } = new("fev1EditPopup", active: false);

    public InputFieldWidget fev1EditInput { get; } = new("fev1EditInput") { ContentType = InputContentType.DecimalNumber };

    public void OnFev1EditClick()
    {
        if (profile.LocalPlayer is not { } player) return;
        fev1EditInput.Text = player.fev1_predicted > 0 ? ProfileController.FormatNumber(player.fev1_predicted, "0.###") : "";
        PresetSuggestionSex(player);
        RefreshFev1Suggestion();
        fev1EditPopup.SetActive(true);
    }

    public void OnFev1EditSaveClick()
    {
        if (profile.isLoading || profile.data == null) return;
        if (profile.LocalPlayer is { } player)
        {
            var typed = fev1EditInput.Text.Trim();
            var read = ProfileController.TryParseFev1(typed, out var fev1);
            if (!read && !Diary.FEV1Controller.IsAboveFev1Range(typed))
            {
                profile.Toast(profile.language.Text(TextKeys.Profile.fillInFev1Predicted));
                return;
            }

            if (!read || !ProfileController.IsPlausibleFev1(fev1))
            {
                AppLog.Warning("ProfileController: predicted FEV1 out of range.");
                profile.Toast(string.Format(System.Globalization.CultureInfo.InvariantCulture, profile.language.Text(TextKeys.Profile.enterPredictedFev1From), ProfileController.FEV1_MIN_L, ProfileController.FEV1_MAX_L));
                return;
            }

            if (Math.Abs(player.fev1_predicted - fev1) > ProfileController.SAME_VALUE)
            {
                player.fev1_predicted = fev1;
                profile.SaveEdited(player);
                profile.fev1?.OfferRejudge(fev1);
            }

            fev1EditPopup.SetActive(false);
            profile.AnswerPredictedFev1Request(true);
        }

        OnFev1EditClose();
    }

    public void OnFev1EditClose()
    {
        fev1EditPopup.SetActive(false);
        profile.AnswerPredictedFev1Request(false);
    }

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
        var player = profile.LocalPlayer;
        var reference = Reference();
        double? age = player != null && ProfileController.TryParseBirthday(player.birthday, out var birthday) ? Fev1Reference.AgeInYears(birthday, profile.Today) : null;
        double? Predict(bool male) => reference != null && age != null ? reference.Predict(male, age.Value, player!.height) : null;

        var canEstimate = Predict(true) != null;
        var litres = fev1MaleToggle.IsOn || fev1FemaleToggle.IsOn ? Predict(fev1MaleToggle.IsOn) : null;
        fev1Suggestion = litres is { } l ? (float)Math.Round(l, 2) : null;
        fev1SuggestionText.Text = fev1Suggestion is { } value ? ProfileController.FormatNumber(value, "0.00") + " L" : ProfileController.EMPTY_VALUE;
        fev1SuggestionSourceText.Text = reference?.Row.Name(profile.language.isEng) ?? ProfileController.EMPTY_VALUE;
        fev1SuggestionNeedsData.SetActive(!canEstimate);
        fev1UseSuggestionButton.Interactable = fev1Suggestion != null;
    }

    /// <summary>Copies the suggestion into the input; saving it stays the user's choice.</summary>
    public void OnFev1UseSuggestionClick()
    {
        if (fev1Suggestion is { } value) fev1EditInput.Text = ProfileController.FormatNumber(value, "0.##");
    }

    /// <summary>The tables of the equation chosen in the profile.</summary>
    private Fev1Reference? Reference()
    {
        var reference = Fev1Reference.Shared(profile.Resources, Fev1Equations.FromCode(profile.LocalPlayer?.fev1_equation), out var error);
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
