using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>The account and server part: the server client, login and logout, password reset, the version check, and the records the server refused for their dates.</summary>
public sealed class ServerFeature : FeaturePart
{
    public ServerFeature(MainPageSet set) : base(set)
    {
        Auth = Add(new AppAuthManager { api = set.Api });
        Login = Add(new LoginController { textTables = set.TextTables });
        ForgetPassword = Add(new ForgetPasswordController());
        Version = Add(new VersionController { api = set.Api });
        Refused = Add(new RefusedRecordsController());
        LoginTexts = Texts("Login");
        Login.loginTexts = LoginTexts;
        Replies = Add(new ClinicRepliesController { homePage = set.Shell.Main.PageOf(MainController.State.Home), api = set.Api });

        set.Shell.RegisteredOnlyLogoutButton.OnClick.AddListener(() =>
        {
            set.Shell.Menu.CloseMenu();
            set.Shell.Main.CloseProfileSetting();
            Login.OnLogoutClick();
        });
    }

    public override IEnumerable<DialogRow> Dialogs =>
    [
        new(ForgetPassword.forgetPasswordPanel, ForgetPassword.CloseForgetPasswordPanel),
        new(Version.VersionPanel, Version.OnClose),
        new(Login.logoutConfirmPopup, Login.OnLogoutCancelClick),
        new(Login.guestRecordsPopup, Login.OnGuestRecordsCancelClick),
        new(Login.newPasswordPopup, Login.OnNewPasswordCancelClick),
        new(Refused.refusedPopup, Refused.OnCloseClick),
    ];

    public AppAuthManager Auth { get; }

    public LoginController Login { get; }

    public ForgetPasswordController ForgetPassword { get; }

    public VersionController Version { get; }

    public RefusedRecordsController Refused { get; }

    /// <summary>What the clinic did with this app's alerts and questions.</summary>
    public ClinicRepliesController Replies { get; }

    public UILocalizedTextArray LoginTexts { get; }

    /// <summary>The language switch of the login page, which belongs to the shell.</summary>
    public LangauageController Language => Set.Shell.Language;

    /// <summary>The page state machine, whose login language button the login page shows.</summary>
    public MainController Main => Set.Shell.Main;
}
