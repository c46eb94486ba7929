namespace Lunora.App.Shell;

/// <summary>
/// The user of this machine, stored under "player". <c>id</c> 0 is a guest, above 0 a registered user.
/// Member names are the stored JSON keys.
/// </summary>
public sealed class Player
{
    /// <summary>0 for a guest; a registered user's id on the server is above 0.</summary>
    public int id;
    public string userName = "";
    public string token = "";
    public long loginTime;
    public string nickname = "";

    /// <summary>Four-digit year, two-digit month and day joined by "/" when written by the profile editor.</summary>
    public string birthday = "";

    /// <summary>Body height in cm as entered; 0 = not set.</summary>
    public float height;

    /// <summary>Predicted FEV1 in litres; above 0 counts as set.</summary>
    public float fev1_predicted;

    public UserData data = new();

    /// <summary>"male" or "female" as chosen in the profile; empty = not given. Kept on this machine only.</summary>
    public string sex = "";

    /// <summary>The code of the FEV1 reference equation chosen in the profile; empty = the default (GLI-2012 South East Asian).</summary>
    public string fev1_equation = "";

    public const string SEX_MALE = "male";
    public const string SEX_FEMALE = "female";

    /// <summary>The name to show: the nickname, else the user name, else "Guest".</summary>
    /// <summary>A user of the server (id above 0), as opposed to a guest.</summary>
    public bool IsRegistered => id > 0;

    public string DisplayName =>
        !string.IsNullOrEmpty(nickname) ? nickname : !string.IsNullOrEmpty(userName) ? userName : GUEST_NAME;

    /// <summary>The name a guest starts with (stored as it is; shown in the current language).</summary>
    public const string GUEST_NAME = "Guest";

    /// <summary>The guest record that guest entry stores.</summary>
    public static Player CreateGuest() => new() { id = 0, userName = GUEST_NAME, nickname = GUEST_NAME, token = "", loginTime = 0 };
}
