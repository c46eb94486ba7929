using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>The character, nickname-and-height and predicted FEV1 popups of the profile page.</summary>
public sealed partial class ProfileController
{
    /// <summary>Values closer than this count as unchanged (floats typed and stored).</summary>
    private const float SAME_VALUE = 0.0001f;

    public PageObject? characterPopup { get; set; } = new("characterPopup", active: false);

    /// <summary>One toggle per character, in picture order; exactly one is on while the popup is open.</summary>
    public List<ToggleWidget> characterToggles { get; } = [];

    /// <summary>The character chosen in the open popup.</summary>
    public int pendingCharacterIndex { get; private set; }

    public bool isUpdatingCharacterToggles { get; private set; }

    public PageObject profileEditPopup { get; } = new("profileEditPopup", active: false);

    public InputFieldWidget profileNicknameInput { get; } = new("profileNicknameInput");

    public InputFieldWidget profileHeightInput { get; } = new("profileHeightInput") { ContentType = InputContentType.DecimalNumber };

    public PageObject fev1EditPopup { get; } = new("fev1EditPopup", active: false);

    public InputFieldWidget fev1EditInput { get; } = new("fev1EditInput") { ContentType = InputContentType.DecimalNumber };

    public void OnCharacterEditClick()
    {
        pendingCharacterIndex = GetSafeCharacterIndex(LocalPlayer);
        SyncCharacterToggles(pendingCharacterIndex);
        if (characterPopup == null) AppLog.Warning("ProfileController: characterPopup is not assigned.");
        else characterPopup.SetActive(true);
    }

    /// <summary>Switches on exactly the toggle at <paramref name="index"/> (the first when outside) without running the handlers.</summary>
    public void SyncCharacterToggles(int index)
    {
        if (characterToggles.Count == 0) return;
        if (index < 0 || index >= characterToggles.Count) index = 0;
        isUpdatingCharacterToggles = true;
        for (var i = 0; i < characterToggles.Count; i++) characterToggles[i].SetIsOnWithoutNotify(i == index);
        isUpdatingCharacterToggles = false;
        pendingCharacterIndex = index;
    }

    public void OnCharacterToggleChanged(int toggleIndex)
    {
        if (isUpdatingCharacterToggles || toggleIndex < 0 || toggleIndex >= characterToggles.Count) return;
        if (characterToggles[toggleIndex].IsOn) SyncCharacterToggles(toggleIndex);
        else if (!characterToggles.Exists(t => t.IsOn)) SyncCharacterToggles(pendingCharacterIndex);
    }

    public void OnCharacterConfirmClick()
    {
        if (isLoading) return;
        if (data == null) AppLog.Warning("ProfileController: data is null.");
        else if (LocalPlayer is not { } player) AppLog.Warning("ProfileController: player is null.");
        else
        {
            player.data ??= new UserData();
            var on = characterToggles.FindIndex(t => t.IsOn);
            var chosen = on >= 0 ? on : pendingCharacterIndex;
            if (chosen != player.data.character)
            {
                player.data.character = chosen;
                SaveEdited(player);
            }
        }

        OnCharacterPopupClose();
    }

    public void OnCharacterPopupClose() => characterPopup?.SetActive(false);

    public void OnProfileEditClick()
    {
        if (LocalPlayer is not { } player) return;
        profileNicknameInput.Text = player.nickname ?? "";
        profileHeightInput.Text = player.height > 0 ? FormatNumber(player.height, "0.##") : "";
        profileEditPopup.SetActive(true);
    }

    public void OnProfileEditSaveClick()
    {
        if (isLoading || data == null) return;
        if (LocalPlayer is { } player)
        {
            var nickname = profileNicknameInput.Text.Trim();
            var heightText = profileHeightInput.Text.Trim();
            var height = 0f;
            if (heightText.Length > 0 && !TryParseHeight(heightText, out height))
            {
                AppLog.Warning("ProfileController: invalid height input.");
                msg?.Show(language.Pick(
                    $"Please enter a height from {HEIGHT_MIN_CM:0} to {HEIGHT_MAX_CM:0} cm.", $"請輸入 {HEIGHT_MIN_CM:0} 至 {HEIGHT_MAX_CM:0} 厘米之間的身高。"));
                return;
            }

            if ((player.nickname ?? "").Trim() != nickname || Math.Abs(player.height - height) > SAME_VALUE)
            {
                player.nickname = nickname;
                if (string.IsNullOrEmpty(player.userName) && nickname.Length > 0) player.userName = nickname;
                player.height = height;
                SaveEdited(player);
                login?.RefreshPlayerName();
            }
        }

        OnProfileEditClose();
    }

    public void OnProfileEditClose() => profileEditPopup.SetActive(false);

    public void OnFev1EditClick()
    {
        if (LocalPlayer is not { } player) return;
        fev1EditInput.Text = player.fev1_predicted > 0 ? FormatNumber(player.fev1_predicted, "0.###") : "";
        PresetSuggestionSex(player);
        RefreshFev1Suggestion();
        fev1EditPopup.SetActive(true);
    }

    public void OnFev1EditSaveClick()
    {
        if (isLoading || data == null) return;
        if (LocalPlayer is { } player)
        {
            var typed = fev1EditInput.Text.Trim();
            var read = TryParseFev1(typed, out var fev1);
            if (!read && !Diary.FEV1Controller.IsAboveFev1Range(typed))
            {
                Toast(language.Pick(FEV1_REQUIRED_MSG_EN, FEV1_REQUIRED_MSG));
                return;
            }

            if (!read || !IsPlausibleFev1(fev1))
            {
                AppLog.Warning("ProfileController: predicted FEV1 out of range.");
                Toast(language.Pick(
                    FormattableString.Invariant($"Please enter a predicted FEV1 from {FEV1_MIN_L} to {FEV1_MAX_L} L."),
                    FormattableString.Invariant($"請輸入 {FEV1_MIN_L} 至 {FEV1_MAX_L} 公升之間的 FEV1 預測值。")));
                return;
            }

            if (Math.Abs(player.fev1_predicted - fev1) > SAME_VALUE)
            {
                player.fev1_predicted = fev1;
                SaveEdited(player);
                this.fev1?.OfferRejudge(fev1);
            }

            fev1EditPopup.SetActive(false);
            AnswerPredictedFev1Request(true);
        }

        OnFev1EditClose();
    }

    public void OnFev1EditClose()
    {
        fev1EditPopup.SetActive(false);
        AnswerPredictedFev1Request(false);
    }
}
