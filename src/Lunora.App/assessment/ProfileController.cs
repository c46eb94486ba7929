using System.Collections;
using Lunora.App.Diary;
using Lunora.App.Insights.Report;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.Platform.Json;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// The profile page: the patient's own data in the local player (nickname, height, birthday, predicted
/// FEV1, avatar), sent to the server for a registered user and fetched from it whenever the page is shown
/// online; and the two reminder popups other pages raise when a predicted FEV1 or a birthday is needed.
/// The editing popups are classes of their own (<see cref="Character"/>, <see cref="NicknameAndHeight"/>,
/// <see cref="PredictedFev1"/>, <see cref="Birthday"/>, <see cref="Medications"/>) that their views bind.
/// </summary>
public sealed partial class ProfileController : Behaviour
{

    /// <summary>Set while a local edit of a registered user has not reached the server yet.</summary>
    public const string PROFILE_UNSENT_KEY = "Lunora_Profile_Unsent";

    /// <summary>The language the texts are picked in.</summary>
    public required AppLanguage language { get; init; }

    /// <summary>The toasts and alert boxes; none shows nothing.</summary>
    public required MsgController? msg { get; init; }

    /// <summary>The current player and the local store's keeper; none means there is no player.</summary>
    public required DataController? data { get; init; }

    /// <summary>The page state machine.</summary>
    public required MainController? main { get; init; }

    /// <summary>The report for the doctor.</summary>
    public DoctorReportController? report { get; internal set; }

    /// <summary>Login and logout.</summary>
    public LoginController? login { get; internal set; }

    /// <summary>The FEV1 page.</summary>
    public FEV1Controller? fev1 { get; internal set; }

    /// <summary>True while a profile save or fetch runs; edits and a second fetch wait for it.</summary>
    public bool isLoading { get; private set; }

    /// <summary>The server client the profile is saved and fetched through.</summary>
    public AppAuthManager? authManager { get; internal set; }

    /// <summary>The page this controller draws; being shown refreshes it and fetches the server's profile.</summary>
    public PageObject? profilePage { get; set; }

    public TextWidget nicknameText { get; } = new("nicknameText", "--");

    /// <summary>The nickname again, under the avatar.</summary>
    public TextWidget nickname2Text { get; } = new("nickname2Text", "--");

    public TextWidget birthdayText { get; } = new("birthdayText", "--");

    public TextWidget heightText { get; } = new("heightText", "--");

    public TextWidget fev1PredictedText { get; } = new("fev1PredictedText", "--");

    public ImageWidget? characterImage { get; set; } = new("characterImage");

    public ImageWidget characterBackgroundImage { get; } = new("characterBackgroundImage");

    /// <summary>The avatar on the home page.</summary>
    public ImageWidget homeCharacterImage { get; } = new("homeCharacterImage");

    /// <summary>The character pictures, by character index.</summary>
    public List<string> characterSprites { get; } = ["avatar.cat", "avatar.bear", "avatar.rabbit", "avatar.owl", "avatar.fox", "avatar.panda"];

    /// <summary>One background colour per character picture, in the same order.</summary>
    public List<Rgba> characterColors { get; } = [Hex("#FCE3CF"), Hex("#F6E7C8"), Hex("#D6E9F5"), Hex("#CDEDE7"), Hex("#FBDAD2"), Hex("#E4E0F2")];

    public PageObject fev1RequiredPopup { get; } = new("fev1RequiredPopup", active: false);

    public PageObject birthdayRequiredPopup { get; } = new("birthdayRequiredPopup", active: false);

    /// <summary>The page's popups, each a class of its own that its view binds.</summary>
    public CharacterPicker Character { get; }

    public NicknameEditor NicknameAndHeight { get; }

    public Fev1Editor PredictedFev1 { get; }

    public BirthdayEditor Birthday { get; }

    public ProfileController()
    {
        Character = new CharacterPicker(this);
        NicknameAndHeight = new NicknameEditor(this);
        PredictedFev1 = new Fev1Editor(this);
        Birthday = new BirthdayEditor(this);
        ConnectReferenceChoice();
        medicationCategoryOneTransfer = new(NewMedicationCard, "medicationCategoryOneTransfer");
        medicationCategoryTwoTransfer = new(NewMedicationCard, "medicationCategoryTwoTransfer");
        Medications = new MedicationEditor(this);
    }

    /// <summary>One of the page's own editors is open (the reminders other pages raise are not editors).</summary>
    public bool isEditing =>
        new[] { Character.characterPopup, NicknameAndHeight.profileEditPopup, PredictedFev1.fev1EditPopup, Birthday.birthdayEditPopup, Medications.addMedicationPopup, Medications.deleteMedicationPopup }
            .Any(p => p is { IsActive: true });

    private IEnumerable<PageObject?> AllPopups =>
    [
        Character.characterPopup, NicknameAndHeight.profileEditPopup, PredictedFev1.fev1EditPopup, fev1RequiredPopup,
        Birthday.birthdayEditPopup, birthdayRequiredPopup, Medications.addMedicationPopup, Medications.deleteMedicationPopup,
    ];

    protected override void Awake()
    {
        isLoading = false;
        foreach (var popup in AllPopups) popup?.SetActive(false);
    }

    protected override void Start()
    {
        Birthday.InitializeBirthdayDropdowns();
        RefreshProfile();
    }

    protected override void OnEnable()
    {
        if (profilePage != null) profilePage.ActiveInHierarchyChanged += OnProfilePageShownChanged;
        language.OnLanguageChanged += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        if (profilePage != null) profilePage.ActiveInHierarchyChanged -= OnProfilePageShownChanged;
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    protected override void OnDestroy()
    {
        language.OnLanguageChanged -= OnLanguageChanged;
    }

    /// <summary>The medicine cards say how often in words of the language, and a guest's default name follows it.</summary>
    private void OnLanguageChanged(bool isEng) => RefreshProfile();

    private void OnProfilePageShownChanged(bool shown)
    {
        if (!shown) return;
        Birthday.InitializeBirthdayDropdowns();
        RefreshProfile();
        SyncProfileFromServerIfOnline();
    }

    internal Player? LocalPlayer => data?.GetPlayer();

    internal DateTime Today => Clock.Today;

    internal Lunora.Platform.Services.IResourceLoader Resources => Services.Resources;

    /// <summary>The profile's texts, for the page's popups.</summary>
    public UILocalizedTextArray? texts { get; internal set; }

    /// <summary>Redraws the texts and both avatars from the local player.</summary>
    public void RefreshProfile()
    {
        var player = LocalPlayer;
        // A guest who kept the default name is called "Guest" in the language shown, as in the menu.
        nicknameText.Text = player is { id: 0, nickname: Player.GUEST_NAME } ? LoginController.NameOf(player, language.isEng) : FormatNickname(player?.nickname);
        nickname2Text.Text = nicknameText.Text;
        birthdayText.Text = FormatBirthdayValue(player?.birthday);
        heightText.Text = FormatHeight(player?.height ?? 0);
        fev1PredictedText.Text = FormatFev1(player?.fev1_predicted ?? 0);
        RefreshCharacterImages(player);
        RefreshMedicationItems(player);
        RefreshReferenceChoice(player);
    }

    /// <summary>The character to show: the stored one when it has a picture, else the first.</summary>
    public int GetSafeCharacterIndex(Player? player)
    {
        var c = player?.data?.character ?? 0;
        if (characterSprites.Count > 0) return c >= 0 && c < characterSprites.Count ? c : 0;
        return Math.Max(c, 0);
    }

    private void RefreshCharacterImages(Player? player)
    {
        var index = GetSafeCharacterIndex(player);
        homeCharacterImage.Sprite = characterSprites.Count > 0 ? characterSprites[index] : "";

        if (characterImage == null)
        {
            AppLog.Warning("ProfileController: characterImage is not assigned.");
            return;
        }

        if (characterSprites.Count == 0)
        {
            characterImage.Sprite = "";
            AppLog.Warning("ProfileController: characterSprites is empty.");
            return;
        }

        characterImage.Sprite = characterSprites[index];
        if (characterColors.Count == 0) AppLog.Warning("ProfileController: characterColors is empty.");
        characterBackgroundImage.Color = index < characterColors.Count ? characterColors[index] : new Rgba(1, 1, 1, 0);
    }

    public bool HasValidFev1() => LocalPlayer is { fev1_predicted: > 0 };

    public bool HasValidBirthday() => LocalPlayer is { } player && TryParseBirthday(player.birthday, out _);

    /// <summary>Whether a reading can be levelled; tells the user to set the predicted FEV1 when not.</summary>
    public bool EnsureFev1ReadyForDetection()
    {
        if (HasValidFev1()) return true;
        Toast(language.Text(TextKeys.Profile.fillInFev1Predicted));
        return false;
    }

    public void OnRequireFev1ForDetectionClick() => EnsureFev1ReadyForDetection();

    /// <summary>The local day on which the home page last showed a reminder ("yyyy-MM-dd").</summary>
    public const string HOME_REMINDER_DATE_KEY = "Lunora_HomeReminderDate";

    /// <summary>
    /// On entering the home page: a registered user, or anyone with a birthday, is reminded of a missing
    /// predicted FEV1; a guest without a birthday is asked for the birthday first. At most once a local
    /// day: a reminder on every visit would stand in the way of everything else on the page.
    /// </summary>
    public void CheckFev1OnHomeEnter()
    {
        if (data == null) return;
        var player = LocalPlayer;
        if (player == null)
        {
            CloseReminderPopups();
            return;
        }

        var asksFev1 = (player.id != 0 || HasValidBirthday()) && !HasValidFev1();
        var asksBirthday = player.id == 0 && !HasValidBirthday();
        if (!asksFev1) fev1RequiredPopup.SetActive(false);
        if (!asksBirthday) birthdayRequiredPopup.SetActive(false);
        if (!asksFev1 && !asksBirthday) return;

        var today = Clock.Today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (Services.Prefs.GetString(HOME_REMINDER_DATE_KEY) == today) return;
        Services.Prefs.SetString(HOME_REMINDER_DATE_KEY, today);
        fev1RequiredPopup.SetActive(asksFev1);
        birthdayRequiredPopup.SetActive(asksBirthday);
    }

    /// <summary>Puts both reminders away (leaving for the login page, where they have no meaning).</summary>
    public void CloseReminderPopups()
    {
        fev1RequiredPopup.SetActive(false);
        birthdayRequiredPopup.SetActive(false);
        if (!predictedFev1AnswerInEditor) AnswerPredictedFev1Request(false);
    }

    public void OnFev1RequiredPopupOpenClick() => fev1RequiredPopup.SetActive(true);

    public void OnFev1RequiredPopupCloseClick()
    {
        fev1RequiredPopup.SetActive(false);
        AnswerPredictedFev1Request(false);
    }

    public void OnFev1RequiredPopupGoProfileClick()
    {
        fev1RequiredPopup.SetActive(false);
        // A page waiting for the value goes on waiting in the editor.
        predictedFev1AnswerInEditor = predictedFev1Answer != null;
        main?.ChangeState(MainController.State.Profile);
        PredictedFev1.OnFev1EditClick();
    }

    public void OnBirthdayRequiredPopupOpenClick() => birthdayRequiredPopup.SetActive(true);

    public void OnBirthdayRequiredPopupCloseClick() => birthdayRequiredPopup.SetActive(false);

    public void OnBirthdayRequiredPopupGoProfileClick()
    {
        OnBirthdayRequiredPopupCloseClick();
        main?.ChangeState(MainController.State.Profile);
        Birthday.OnBirthdayEditClick();
    }

    /// <summary>Stores an edited player and, for a registered user, sends it to the server.</summary>
    internal void SaveEdited(Player player)
    {
        data?.CreatePlayer(player);
        RefreshProfile();
        if (authManager != null) StartRoutine(SaveProfileToServer(player));
    }

    /// <summary>Sends the player's profile; a failure is logged and the local edit stays.</summary>
    public IEnumerator SaveProfileToServer(Player? player)
    {
        if (player == null || player.id <= 0 || authManager == null) yield break;
        isLoading = true;
        Services.Prefs.SetInt(PROFILE_UNSENT_KEY, 1);
        Services.Prefs.Save();
        var sent = false;
        yield return authManager.UpdateProfile(player.nickname ?? "", player.birthday ?? "", player.height, player.fev1_predicted,
            player.ServerData(), ok => sent = ok);
        if (sent)
        {
            Services.Prefs.DeleteKey(PROFILE_UNSENT_KEY);
            Services.Prefs.Save();
        }
        else
        {
            AppLog.Warning("ProfileController: profile upload failed.");
        }

        isLoading = false;
    }

    /// <summary>
    /// Fetches a registered user's profile while the machine is online and takes it into the local player.
    /// A local edit the server has not received yet is sent instead, so the fetch cannot undo it.
    /// </summary>
    public void SyncProfileFromServerIfOnline()
    {
        if (isLoading || !Services.Network.IsReachable) return;
        var player = LocalPlayer;
        if (player == null || player.id == 0) return;
        if (authManager == null) return;
        StartRoutine(HasUnsentProfileChanges() ? SaveProfileToServer(player) : FetchProfile(player, authManager));
    }

    /// <summary>A registered user's local edit that has not reached the server yet (a failed or interrupted save).</summary>
    public bool HasUnsentProfileChanges() => Services.Prefs.HasKey(PROFILE_UNSENT_KEY);

    private IEnumerator FetchProfile(Player player, AppAuthManager auth)
    {
        isLoading = true;
        UserProfile? fetched = null;
        yield return auth.GetProfile((ok, profile) => fetched = ok ? profile : null);
        // After a logout during the fetch the player is gone and must not be stored again.
        if (fetched != null && LocalPlayer == player)
        {
            // A profile without an id must not turn the user into a guest.
            if (fetched.id > 0) player.id = fetched.id;
            player.nickname = fetched.nickname;
            player.birthday = fetched.birthday;
            player.height = fetched.height;
            player.fev1_predicted = fetched.fev1_predicted;
            var serverLacksChoice = player.TakeServerData(fetched.data);
            if (string.IsNullOrEmpty(player.userName) && !string.IsNullOrEmpty(fetched.nickname)) player.userName = fetched.nickname;
            data?.CreatePlayer(player);
            RefreshProfile();
            isLoading = false;
            // The sex or equation chosen here and missing on the server goes up, so the user's other computers have it.
            if (serverLacksChoice) yield return SaveProfileToServer(player);
        }

        isLoading = false;
    }

    internal void Toast(string text)
    {
        if (msg == null) AppLog.Warning("ProfileController: MsgController.Instance is null. message=" + text);
        else msg.OnMsg(text);
    }

    private static Rgba Hex(string hex) => Rgba.TryParseHex(hex, out var c) ? c : Rgba.White;
}
