using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// What a subsystem declares about one page. Several subsystems may add rows for the same page (the home
/// page refreshes the diary strip and the profile); their entry actions run in feature order. The pages of
/// the main page set are the ones its rows name. A row without a page (<see cref="EveryPage"/>) adds its entry
/// actions to every page but those it leaves out.
/// </summary>
public sealed record PageRow(MainController.State? Page)
{
    /// <summary>A row whose entry actions run on entering any page but <paramref name="except"/>.</summary>
    public static PageRow EveryPage(params MainController.State[] except) => new((MainController.State?)null) { Except = except };

    /// <summary>The pages a row for every page leaves out.</summary>
    public IReadOnlyList<MainController.State> Except { get; init; } = [];

    /// <summary>What entering the page asks of its controllers, in order, each time, inside <see cref="MainController.ChangeState(int)"/>.</summary>
    public IReadOnlyList<PageEntry> Enter { get; init; } = [];

    /// <summary>Runs every frame while the page is shown: the menu button's rule on pages with inner modes.</summary>
    public Action<MainController>? Rule { get; init; }

    /// <summary>The page's entry in the side menu, if it has one.</summary>
    public MenuEntry? Menu { get; init; }

    /// <summary>Where holding the back key leads from this page; none leaves the back key to its dialogs.</summary>
    public MainController.State? Back { get; init; }

    /// <summary>A page before the app proper (the logo, the login page): no menu button, the login page's language switch instead, and no reminder leads away from it.</summary>
    public bool IsStart { get; init; }
}

/// <summary>
/// One controller's part in entering a page. It is skipped while that controller has not woken yet: the
/// first page is entered while the page set wakes, before the feature controllers have.
/// </summary>
public sealed record PageEntry(Behaviour Controller, Action Run);

/// <summary>Who sees a menu entry.</summary>
public enum Audience
{
    Everyone,
    GuestOnly,
    RegisteredOnly,
}

/// <summary>
/// One entry of the side menu as a subsystem declares it: its place (lower <see cref="Order"/> first), its
/// label, an optional icon (a resource key of the window's icon set) and who sees it.
/// </summary>
public sealed record MenuEntry(int Order, TextWidget Label, string? Icon = null, Audience Audience = Audience.Everyone);

/// <summary>A menu entry that opens something other than a page (a panel over the home page, the inhaler guide).</summary>
public sealed record MenuAction(MenuEntry Entry, Action Open);

/// <summary>
/// A menu entry as the side menu shows it: tapping its button goes to its page (or runs its action), and a
/// page's entry is marked while <paramref name="PageShown"/>, its page's object, is shown.
/// </summary>
public sealed record MenuItem(MainController.State? Page, MenuEntry Entry, PageObject? PageShown, Action? Open = null)
{
    public ButtonWidget Button { get; } = new("menu:" + (Page?.ToString() ?? Entry.Label.Name));

    public TextWidget Label => Entry.Label;

    public string? Icon => Entry.Icon;
}
