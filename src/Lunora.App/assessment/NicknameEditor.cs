/*
 * Fills a popup from the local player and writes the edited nickname and height back through the
 * controller. Opening copies the stored values into the inputs, saving checks them, changes the
 * player and hands it to SaveEdited, and closing only hides the popup. The player and the loading
 * state are read from the controller at each call, so no edit is held here beyond the input texts.
 */
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The nickname-and-height popup of the profile page.
/// </summary>
public sealed class NicknameEditor
{
    private readonly ProfileController profile;

    public NicknameEditor(ProfileController profile)
    {
        this.profile = profile;
        profileNicknameInput.Parent = profileEditPopup;
        profileHeightInput.Parent = profileEditPopup;
    }

    /// <summary>The profile's texts, which the popup shows.</summary>
    public UILocalizedTextArray? Texts => profile.texts;

    public PageObject profileEditPopup { get; } = new("profileEditPopup", active: false);

    public InputFieldWidget profileNicknameInput { get; } = new("profileNicknameInput");

    public InputFieldWidget profileHeightInput { get; } = new("profileHeightInput") { ContentType = InputContentType.DecimalNumber };

    public void OnProfileEditClick()
    {
        if (profile.LocalPlayer is not { } player) return;
        profileNicknameInput.Text = player.nickname ?? "";
        // A height of 0 means none is stored and shows as a blank input; 172.50 shows as "172.5".
        profileHeightInput.Text = player.height > 0 ? ProfileController.FormatNumber(player.height, "0.##") : "";
        profileEditPopup.SetActive(true);
    }

    public void OnProfileEditSaveClick()
    {
        // The popup stays open with its text, so the user can save again once loading ends.
        if (profile.isLoading || profile.data == null) return;
        if (profile.LocalPlayer is { } player)
        {
            var nickname = profileNicknameInput.Text.Trim();
            var heightText = profileHeightInput.Text.Trim();
            var height = 0f;
            // A blank height skips parsing and stays 0, which clears the stored one. A bad height
            // returns before the player is touched, so the nickname isn't saved alone.
            if (heightText.Length > 0 && !ProfileController.TryParseHeight(heightText, out height))
            {
                AppLog.Warning("ProfileController: invalid height input.");
                profile.msg?.Show(profile.language.Text(TextKeys.Profile.enterHeightFromCm, ProfileController.HEIGHT_MIN_CM, ProfileController.HEIGHT_MAX_CM));
                return;
            }

            if ((player.nickname ?? "").Trim() != nickname || Math.Abs(player.height - height) > ProfileController.SAME_VALUE)
            {
                player.nickname = nickname;
                // Only an empty userName is filled from the nickname; an existing one is kept.
                if (string.IsNullOrEmpty(player.userName) && nickname.Length > 0) player.userName = nickname;
                player.height = height;
                profile.SaveEdited(player);
                profile.login?.RefreshPlayerName();
            }
        }

        OnProfileEditClose();
    }

    public void OnProfileEditClose() => profileEditPopup.SetActive(false);
}
