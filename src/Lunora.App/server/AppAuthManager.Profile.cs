/*
 * Fetches the signed-in user's profile and sends edits to it, as coroutines that report through a
 * callback. Both start by asking TrySessionToken for a token and send through SessionCall. A fetch
 * tries GET and then POST, reading either reply with ParseProfilePayload, while an update ignores
 * the reply's text and keeps the values it sent. Successful paths end in Keep, which runs before
 * the callback, so callers find storedProfile already current.
 */
using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;

namespace Lunora.App.Server;

/// <summary>Reading the user's profile from the server and sending an edited one.</summary>
public sealed partial class AppAuthManager
{
    /// <summary>A profile from a reply: the <c>data</c> of an envelope, else a bare profile with an id.</summary>
    public static UserProfile? ParseProfilePayload(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        if (ApiJson.TryRead<ProfileApiResponse>(json, out var envelope) && envelope.data != null) return envelope.data;
        // JSON without an id leaves it at 0, so something like {"ok":true} gives null rather than
        // an empty profile.
        return ApiJson.TryRead<UserProfile>(json, out var bare) && bare.id != 0 ? bare : null;
    }

    private static readonly ApiCall ProfileGet = new("GET", "app/profile", AuthHeaders.Standard);
    private static readonly ApiCall ProfilePost = new("POST", "app/profile/get", AuthHeaders.Standard);

    private static readonly ApiCall ProfileUpdate = new("POST", "app/profile/update", AuthHeaders.Standard)
    {
        RetryHeaders = AuthHeaders.Compatible,
        RetryWarning = "⚠️ Missing bearer token，使用相容授權標頭重試一次。",
    };

    /// <summary>The profile by GET, else by POST unless the GET's answer ended the session; on success it is also stored.</summary>
    public IEnumerator GetProfile(Action<bool, UserProfile?> onComplete)
    {
        // Without a token nothing is sent, and a guest gets false here too, unlike in
        // UpdateProfile.
        if (!TrySessionToken("GetProfile", out var token, out _))
        {
            onComplete(false, null);
            yield break;
        }

        ApiReply? get = null;
        yield return SessionCall(ProfileGet, "GetProfile(GET)", null, token, r => get = r);
        // Delivery alone is not enough: a GET that arrives but holds no readable profile also
        // falls through to the POST.
        if (get!.Delivered && ParseProfilePayload(get.Text) is { } fromGet)
        {
            Keep(fromGet, "✅ 個人檔案已更新 (GET app/profile)");
            onComplete(true, fromGet);
            yield break;
        }

        // The POST would carry the same token, so it is pointless once the session has ended.
        if (get.EndedSession)
        {
            onComplete(false, null);
            yield break;
        }

        ApiReply? post = null;
        yield return SessionCall(ProfilePost, "GetProfile(POST)", ApiJson.EMPTY_BODY, token, r => post = r);
        if (post!.Delivered)
        {
            if (ParseProfilePayload(post.Text) is { } fromPost)
            {
                Keep(fromPost, "✅ 個人檔案已更新 (POST app/profile/get)");
                onComplete(true, fromPost);
            }
            else
            {
                AppLog.Error("❌ 解析個人檔案失敗: payload format mismatch");
                onComplete(false, null);
            }

            yield break;
        }

        // Only an undelivered POST gets here; the GET may have been delivered but unreadable, so
        // its logged status can be a success.
        AppLog.Error(string.Format("❌ 獲取個人檔案失敗 - GET HTTP {0}: {1} | POST HTTP {2}: {3}", get.Status, get.Text, post.Status, post.Text));
        onComplete(false, null);
    }

    /// <summary>Sends the edited profile (a guest's is only reported done); on success the stored profile takes the values.</summary>
    public IEnumerator UpdateProfile(string nickname, string birthday, float height, float fev1Predicted, UserData userData, Action<bool> onComplete)
    {
        if (!TrySessionToken("UpdateProfile", out var token, out var guest))
        {
            // A guest gets true although nothing is sent or stored here; anyone else without a
            // token gets false.
            onComplete(guest);
            yield break;
        }

        var body = ApiJson.Write(new ProfileUpdateRequest(nickname, birthday, height, fev1Predicted, userData));
        ApiReply? reply = null;
        yield return SessionCall(ProfileUpdate, "UpdateProfile", body, token, r => reply = r);
        if (reply!.Delivered)
        {
            // The stored object is edited in place, so fields not set below, such as the id, keep
            // their values; a new profile starts with defaults.
            var profile = storedProfile ?? new UserProfile();
            profile.nickname = nickname;
            profile.birthday = birthday;
            profile.height = height;
            profile.fev1_predicted = fev1Predicted;
            profile.data = userData;
            Keep(profile, "✅ 個人檔案已更新");
            onComplete(true);
            yield break;
        }

        AppLog.Error(string.Format("❌ 更新個人檔案失敗 - HTTP {0}: {1}", reply.Status, reply.Text));
        onComplete(false);
    }

    private void Keep(UserProfile profile, string log)
    {
        // SaveToLocal takes no argument, so the field must be set before it is called.
        storedProfile = profile;
        SaveToLocal();
        AppLog.Info(log);
    }
}
