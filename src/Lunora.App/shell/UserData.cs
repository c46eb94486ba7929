using System.Text.Json.Serialization;

namespace Lunora.App.Shell;

/// <summary>
/// The avatar choice and medication list carried in the player and in the server profile; in the server
/// profile also the sex and reference equation the FEV1 limits are worked out with (the player keeps those
/// as its own members, see <see cref="Player.TakeServerData"/>).
/// </summary>
public sealed class UserData
{
    /// <summary>Index of the avatar character chosen in the profile editor.</summary>
    public int character;

    public List<Medication> medications = [];

    /// <summary>"male" or "female" as the server keeps it; none (and left out of the text) when not given, so an older server's reply or an older app's update changes nothing.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? sex;

    /// <summary>The code of the chosen reference equation as the server keeps it; none when not given, as for <see cref="sex"/>.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? fev1_equation;
}
