using Lunora.Platform.Net;

namespace Lunora.App.Server;

/// <summary>Which token headers a request carries; different operations of the server read different ones.</summary>
public enum AuthHeaders
{
    None,

    /// <summary>Authorization, authorization, X-Authorization (all "Bearer …") and X-Access-Token.</summary>
    Standard,

    /// <summary>The standard set plus HTTP_AUTHORIZATION and REDIRECT_HTTP_AUTHORIZATION, for servers behind proxies that drop the others.</summary>
    Compatible,

    BearerOnly,

    AccessTokenOnly,
}

public static class AuthHeaderSets
{
    /// <summary>Puts the token headers of <paramref name="set"/> and "Content-Type: application/json" on a request.</summary>
    public static void Apply(WebRequest request, string token, AuthHeaders set)
    {
        request.SetRequestHeader("Content-Type", "application/json");
        var bearer = "Bearer " + token;
        switch (set)
        {
            case AuthHeaders.Standard:
            case AuthHeaders.Compatible:
                request.SetRequestHeader("Authorization", bearer);
                request.SetRequestHeader("X-Authorization", bearer);
                request.SetRequestHeader("X-Access-Token", token);
                if (set == AuthHeaders.Compatible)
                {
                    request.SetRequestHeader("HTTP_AUTHORIZATION", bearer);
                    request.SetRequestHeader("REDIRECT_HTTP_AUTHORIZATION", bearer);
                }

                break;
            case AuthHeaders.BearerOnly:
                request.SetRequestHeader("Authorization", bearer);
                break;
            case AuthHeaders.AccessTokenOnly:
                request.SetRequestHeader("X-Access-Token", token);
                break;
        }
    }
}
