using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The character popup: one toggle per character picture, exactly one on while it is open; confirming stores
/// the choice in the player.
/// </summary>
public sealed class CharacterPicker
{
    private readonly ProfileController profile;

    public CharacterPicker(ProfileController profile)
    {
        this.profile = profile;
        for (var i = 0; i < profile.characterSprites.Count; i++)
        {
            var index = i;
            var toggle = new ToggleWidget("characterToggle" + i) { Sprite = profile.characterSprites[i], Parent = characterPopup };
            toggle.OnValueChanged.AddListener(_ => OnCharacterToggleChanged(index));
            characterToggles.Add(toggle);
        }
    }

    /// <summary>The profile's texts, which the popup shows.</summary>
    public UILocalizedTextArray? Texts => profile.texts;

    public PageObject? characterPopup { get; set; } = new("characterPopup", active: false);

    /// <summary>One toggle per character, in picture order; exactly one is on while the popup is open.</summary>
    public List<ToggleWidget> characterToggles { get; } = [];

    /// <summary>The character chosen in the open popup.</summary>
    public int pendingCharacterIndex { get; private set; }

    public bool isUpdatingCharacterToggles { get; private set; }

    public void OnCharacterEditClick()
    {
        pendingCharacterIndex = profile.GetSafeCharacterIndex(profile.LocalPlayer);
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
        if (profile.isLoading) return;
        if (profile.data == null) AppLog.Warning("ProfileController: data is null.");
        else if (profile.LocalPlayer is not { } player) AppLog.Warning("ProfileController: player is null.");
        else
        {
            player.data ??= new UserData();
            var on = characterToggles.FindIndex(t => t.IsOn);
            var chosen = on >= 0 ? on : pendingCharacterIndex;
            if (chosen != player.data.character)
            {
                player.data.character = chosen;
                profile.SaveEdited(player);
            }
        }

        OnCharacterPopupClose();
    }

    public void OnCharacterPopupClose() => characterPopup?.SetActive(false);
}
