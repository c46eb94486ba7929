using Lunora.App.Shell;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Server;

/// <summary>
/// The login page: guest entry, logout, and the routing of a stored user on the first frame.
/// </summary>
public sealed class LoginController : Behaviour
{
    public static LoginController? instate { get; private set; }

    public InputFieldWidget nameInput { get; } = new("nameInput");

    public InputFieldWidget pwInput { get; } = new("pwInput") { ContentType = InputContentType.Password };

    /// <summary>The user's display name on the menu and on the profile page.</summary>
    public TextWidget playerName { get; } = new("playerName");

    public TextWidget profileUserName { get; } = new("profileUserName");

    public bool isLoading { get; private set; }

    /// <summary>The server client; the login page adds one to the page set when there is none.</summary>
    public AppAuthManager authManager { get; private set; } = null!;

    protected override void Awake()
    {
        instate = this;
        authManager = FindObject<AppAuthManager>() ?? Engine.Current!.Add(new AppAuthManager());
        ClearFields();
    }

    protected override void OnDestroy()
    {
        if (instate == this) instate = null;
    }

    /// <summary>Routes a stored user once every object has woken: a guest or registered user goes home.</summary>
    protected override void Start()
    {
        var player = DataController.inst?.GetPlayer();
        if (player == null) return;
        ShowName(player.DisplayName);
        if (player.id == 0) MainController.instate?.GuestToMain();
        else MainController.instate?.PlayerToMain();
    }

    /// <summary>Continue as guest: everything stays on this machine.</summary>
    public void GuestLogin()
    {
        authManager.Logout();
        var guest = Player.CreateGuest();
        ShowName("Guest");
        DataController.inst?.CreatePlayer(guest);
        MainController.instate?.GuestToMain();
    }

    /// <summary>Wipes everything stored on this machine and returns to the login page.</summary>
    public void Logout()
    {
        authManager.Logout();
        DataController.inst?.DeleteAllKey();
        MainController.instate?.OnLogin();
        ClearFields();
    }

    private void ShowName(string name)
    {
        playerName.Text = name;
        profileUserName.Text = name;
    }

    private void ClearFields()
    {
        nameInput.SetTextWithoutNotify("");
        pwInput.SetTextWithoutNotify("");
    }
}
