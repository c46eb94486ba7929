using System.Collections;
using Lunora.App.Shell;
using Lunora.Platform.Logging;
using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>Reading the user's profile from the server and sending an edited one.</summary>
public sealed partial class AppAuthManager
{
    /// <summary>A profile from a reply: the <c>data</c> of an envelope, else a bare profile with an id.</summary>
    public static UserProfile? ParseProfilePayload(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        if (ApiJson.TryRead<ProfileApiResponse>(json, out var envelope) && envelope.data != null) return envelope.data;
        return ApiJson.TryRead<UserProfile>(json, out var bare) && bare.id != 0 ? bare : null;
    }

    public IEnumerator GetProfile(Action<bool, UserProfile?> onComplete)
    {
        if (IsGuestModeActive())
        {
            onComplete(false, null);
            yield break;
        }

        var token = ResolveToken();
        if (token == null)
        {
            AppLog.Error(NoTokenLog);
            onComplete(false, null);
            yield break;
        }

        var get = Send(AuthHeaderSets.Build("GET", "app/profile", null, token, AuthHeaders.Standard));
        yield return get;
        if (get.Result == WebRequestResult.Success && ParseProfilePayload(get.Text) is { } fromGet)
        {
            Keep(fromGet, "✅ 個人檔案已更新 (GET app/profile)");
            onComplete(true, fromGet);
            yield break;
        }

        if (HandleAuthFailureAndMaybeForceLogout("GetProfile(GET)", get.ResponseCode, get.Text))
        {
            onComplete(false, null);
            yield break;
        }

        var post = Send(AuthHeaderSets.Build("POST", "app/profile/get", ApiJson.EMPTY_BODY, token, AuthHeaders.Standard));
        yield return post;
        if (post.Result == WebRequestResult.Success)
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

        AppLog.Error(string.Format("❌ 獲取個人檔案失敗 - GET HTTP {0}: {1} | POST HTTP {2}: {3}", get.ResponseCode, get.Text, post.ResponseCode, post.Text));
        HandleAuthFailureAndMaybeForceLogout("GetProfile(POST)", post.ResponseCode, post.Text);
        onComplete(false, null);
    }

    public IEnumerator UpdateProfile(string nickname, string birthday, float height, float fev1Predicted, UserData userData, Action<bool> onComplete)
    {
        if (IsGuestModeActive())
        {
            onComplete(true);
            yield break;
        }

        var token = ResolveToken();
        if (token == null)
        {
            AppLog.Error(NoTokenLog);
            onComplete(false);
            yield break;
        }

        var body = ApiJson.Write(new ProfileUpdateRequest(nickname, birthday, height, fev1Predicted, userData));
        var first = Send(AuthHeaderSets.Build("POST", "app/profile/update", body, token, AuthHeaders.Standard));
        yield return first;
        var last = first;
        var context = "UpdateProfile";
        if (IsMissingBearer(first))
        {
            AppLog.Warning("⚠️ Missing bearer token，使用相容授權標頭重試一次。");
            last = Send(AuthHeaderSets.Build("POST", "app/profile/update", body, token, AuthHeaders.Compatible));
            yield return last;
            context = "UpdateProfile(Retry)";
        }

        if (last.Result == WebRequestResult.Success)
        {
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

        AppLog.Error(string.Format("❌ 更新個人檔案失敗 - HTTP {0}: {1}", last.ResponseCode, last.Text));
        HandleAuthFailureAndMaybeForceLogout(context, last.ResponseCode, last.Text);
        onComplete(false);
    }

    private void Keep(UserProfile profile, string log)
    {
        storedProfile = profile;
        SaveToLocal();
        AppLog.Info(log);
    }
}
