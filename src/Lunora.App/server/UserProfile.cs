using Lunora.App.Shell;

namespace Lunora.App.Server;

/// <summary>The server's profile of a user, as the login reply and the profile calls carry it.</summary>
public sealed class UserProfile
{
    /// <summary>The user's server id; a bare profile with id 0 counts as no profile.</summary>
    public int id;

    public string nickname = "";

    public string birthday = "";

    public float height;

    public float fev1_predicted;

    public UserData data = new();
}

/// <summary>The envelope a profile reply may come in.</summary>
public sealed class ProfileApiResponse
{
    public bool ok;

    public UserProfile? data;
}

/// <summary>The profile update body, in this member order; the server knows the user from the token.</summary>
public sealed record ProfileUpdateRequest(string nickname, string birthday, float height, float fev1_predicted, UserData data);

/// <summary>The part of every reply the success test reads.</summary>
public sealed class SimpleApiResponse
{
    public bool ok;
}
