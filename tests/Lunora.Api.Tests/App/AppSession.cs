using Lunora.Api.Testing;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>The app, on a real clock, pointed at the test server.</summary>
public sealed class AppSession : IDisposable
{
    public AppSession(LoopbackServer server, IPreferenceStore? prefs = null)
    {
        Host = new TestHost(prefs, now: DateTimeOffset.UtcNow, settings: TestHost.ServerSettings(server.BaseUrl, server.SigningKey));
        Set = Host.OpenMain();
    }

    public TestHost Host { get; }

    public MainPageSet Set { get; }

    public AppAuthManager Auth => Set.Login.authManager;

    /// <summary>Types the account into the login page, presses log in and waits until the login has ended.</summary>
    public void LogIn(TestAccount account) => LogIn(account.Username, account.Password);

    public void LogIn(string username, string password)
    {
        Set.Login.nameInput.Text = username;
        Set.Login.pwInput.Text = password;
        Set.Login.Login();
        Host.StepUntil(() => !Set.Login.isLoading, timeoutSeconds: 60);
    }

    /// <summary>Runs a call routine that reports success and returns what it reported.</summary>
    public bool Call(Func<Action<bool>, System.Collections.IEnumerator> call)
    {
        bool? result = null;
        Host.Run(call(r => result = r), () => result != null);
        return result!.Value;
    }

    public void Dispose() => Host.Dispose();
}
