using Lunora.App.Assessment;
using Lunora.Platform.Json;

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

    /// <summary>"male" or "female" as chosen in the profile; empty = not given. Also kept in the server profile's data.</summary>
    public string sex = "";

    /// <summary>The code of the FEV1 reference equation chosen in the profile; empty = the default (GLI-2012 South East Asian).</summary>
    public string fev1_equation = "";

    public const string SEX_MALE = "male";
    public const string SEX_FEMALE = "female";

    /// <summary>A user of the server (id above 0), as opposed to a guest.</summary>
    public bool IsRegistered => id > 0;

    /// <summary>The token a feature's own server requests carry, trimmed: a registered user's, none for a guest or a blank one.</summary>
    public string? RegisteredToken => IsRegistered && !string.IsNullOrWhiteSpace(token) ? token.Trim() : null;

    /// <summary>The name to show: the nickname, else the user name, else "Guest".</summary>
    public string DisplayName =>
        !string.IsNullOrEmpty(nickname) ? nickname : !string.IsNullOrEmpty(userName) ? userName : GUEST_NAME;

    /// <summary>The name a guest starts with (stored as it is; shown in the current language).</summary>
    public const string GUEST_NAME = "Guest";

    /// <summary>
    /// Takes the server profile's data: the avatar and medicines replace this player's own (as a copy, so the
    /// two never share a list); the sex and equation only when the server gives one this app knows, so a
    /// reply that lacks them (an older server, or an account that never had them) keeps the choice made here.
    /// True when the player then holds a choice the server's data lacks: it is for the server to have too.
    /// </summary>
    public bool TakeServerData(UserData? server)
    {
        data = new UserData { character = server?.character ?? 0, medications = CopyOf(server?.medications) };
        if (server?.sex is SEX_MALE or SEX_FEMALE) sex = server.sex;
        if (Fev1Equations.All.Any(r => r.Code == server?.fev1_equation)) fev1_equation = server!.fev1_equation!;
        return (sex.Length > 0 && sex != server?.sex) || (fev1_equation.Length > 0 && fev1_equation != server?.fev1_equation);
    }

    /// <summary>This player's data as the server profile keeps it: a copy, with the sex and equation when they were chosen.</summary>
    public UserData ServerData() => new()
    {
        character = data?.character ?? 0,
        medications = CopyOf(data?.medications),
        sex = sex.Length > 0 ? sex : null,
        fev1_equation = fev1_equation.Length > 0 ? fev1_equation : null,
    };

    private static List<Medication> CopyOf(List<Medication>? medications) =>
        medications == null ? [] : JsonMapper.FromJson<List<Medication>>(JsonMapper.ToJson(medications.OfType<Medication>().ToList())) ?? [];

    /// <summary>The guest record that guest entry stores.</summary>
    public static Player CreateGuest() => new() { id = 0, userName = GUEST_NAME, nickname = GUEST_NAME, token = "", loginTime = 0 };
}
