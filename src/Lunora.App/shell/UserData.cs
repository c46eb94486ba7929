namespace Lunora.App.Shell;

/// <summary>The avatar choice and medication list carried in the player and in the server profile.</summary>
public sealed class UserData
{
    /// <summary>Index of the avatar character chosen in the profile editor.</summary>
    public int character;

    public List<Medication> medications = [];
}
