using Lunora.Api.Testing;
using Lunora.App.Server;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Storage;

namespace Lunora.Api.Tests.App;

/// <summary>The app, on a real clock, pointed at the test server.</summary>
public sealed class AppSession : IDisposable
{
    /// <param name="baseUrl">Another way to the server (a proxy in front of it); the server's own address when none.</param>
    /// <param name="clockOff">How far this computer's clock is ahead of the real time (behind when negative).</param>
    /// <param name="settings">Settings besides the server's (feed addresses).</param>
    /// <param name="desktop">Where the desktop's notification popups go.</param>
    public AppSession(LoopbackServer server, IPreferenceStore? prefs = null, string? baseUrl = null, TimeSpan clockOff = default,
        IReadOnlyDictionary<string, string>? settings = null, Lunora.Platform.Services.IDesktopNotifier? desktop = null)
    {
        var all = TestHost.ServerSettings(baseUrl ?? server.BaseUrl, server.SigningKey);
        foreach (var (name, value) in settings ?? new Dictionary<string, string>()) all[name] = value;
        Host = new TestHost(prefs, now: DateTimeOffset.UtcNow + clockOff, settings: all, desktop: desktop);
        Set = Host.OpenMain();
    }

    public TestHost Host { get; }

    public MainPageSet Set { get; }

    public AppAuthManager Auth => Set.Login.authManager;

    /// <summary>Types the account into the login page, presses log in and waits until the login has ended.</summary>
    public void LogIn(TestAccount account) => LogIn(account.Username, account.Password);

    public void LogIn(string username, string password) => LogIn(username, password, addRecordsHere: null);

    /// <summary>
    /// Logs in; when the login asks whether the records on this machine join the account, answers
    /// <paramref name="addRecordsHere"/> (a question nobody expected fails the test), after
    /// <paramref name="beforeAnswer"/> has looked at the question or changed the choices in it.
    /// </summary>
    public void LogIn(TestAccount account, bool addRecordsHere, Action<LoginController>? beforeAnswer = null) =>
        LogIn(account.Username, account.Password, addRecordsHere, beforeAnswer);

    private void LogIn(string username, string password, bool? addRecordsHere, Action<LoginController>? beforeAnswer = null)
    {
        var login = Set.Login;
        login.nameInput.Text = username;
        login.pwInput.Text = password;
        login.Login();
        Host.StepUntil(() => !login.isLoading || login.guestRecordsPopup.IsActive, timeoutSeconds: 60);
        if (login.guestRecordsPopup.IsActive)
        {
            Assert.True(addRecordsHere.HasValue, "The login asked about the records on this machine: " + login.guestRecordsText.Text);
            Question = login.guestRecordsText.Text;
            beforeAnswer?.Invoke(login);
            if (addRecordsHere.Value) login.OnGuestRecordsAddClick();
            else login.OnGuestRecordsRemoveClick();
        }

        Host.StepUntil(() => !login.isLoading, timeoutSeconds: 60);
    }

    /// <summary>The question the last login asked about the records on this machine, if it asked one.</summary>
    public string? Question { get; private set; }

    /// <summary>Runs a call routine that reports success and returns what it reported.</summary>
    public bool Call(Func<Action<bool>, System.Collections.IEnumerator> call)
    {
        bool? result = null;
        Host.Run(call(r => result = r), () => result != null);
        return result!.Value;
    }

    public void Dispose() => Host.Dispose();
}
