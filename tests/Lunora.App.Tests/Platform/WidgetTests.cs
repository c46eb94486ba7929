/*
 * Checks the widget layer without any real view: toggle groups, visibility inherited from parents,
 * buttons used as commands, item lists and the opening of web addresses. The tests change widgets
 * directly and collect the callbacks in lists or counters, so they pin down both the resulting
 * state and how often and in what order listeners hear of it. Where a thread or another program
 * would matter, a recording context or a launcher delegate is passed in instead.
 */
using Lunora.Platform.Services;
using Lunora.Platform.Widgets;
using Xunit;

namespace Lunora.App.Tests.Platform;

public sealed class WidgetTests
{
    [Fact]
    public void A_toggle_group_keeps_one_on_and_refuses_turning_off_the_last_unless_allowed()
    {
        var group = new ToggleGroup();
        var a = new ToggleWidget("a") { Group = group };
        var b = new ToggleWidget("b") { Group = group };
        var changes = new List<string>();
        a.OnValueChanged.AddListener(v => changes.Add($"a={v}"));
        b.OnValueChanged.AddListener(v => changes.Add($"b={v}"));

        a.IsOn = true;
        b.IsOn = true;
        Assert.False(a.IsOn);
        // Here b is the last toggle on, so the change is refused and reports nothing. When b went
        // on, a was turned off first, which is why "a=False" comes before "b=True".
        b.IsOn = false;
        Assert.True(b.IsOn);
        Assert.Equal(["a=True", "a=False", "b=True"], changes);

        group.SetAllTogglesOff(sendCallback: false);
        Assert.False(group.AnyTogglesOn());
        // Neither the silent group reset nor this setter may notify, so the count stays at the
        // three changes above.
        a.SetIsOnWithoutNotify(true);
        Assert.Equal(3, changes.Count);
    }

    [Fact]
    public void Hierarchy_follows_parents_and_a_hidden_button_does_not_click()
    {
        var page = new PageObject("page");
        var button = new ButtonWidget("b") { Parent = page };
        var seen = new List<bool>();
        button.ActiveInHierarchyChanged += seen.Add;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        page.SetActive(false);
        button.Click();
        page.SetActive(true);
        button.Click();
        button.Interactable = false;
        button.Click();

        // The button hears of its page being hidden and shown though its own state was not
        // touched. Of the three clicks only the second counts: the first met a hidden page, the
        // third a button that was not interactable.
        Assert.Equal([false, true], seen);
        Assert.Equal(1, clicks);
    }

    /// <summary>A view's button runs the widget as its command: enabled while interactable, told when that changes on the thread it listened from.</summary>
    [Fact]
    public async Task A_button_widget_is_a_command_enabled_while_interactable_and_told_on_the_listener_s_own_thread()
    {
        var page = new PageObject("page");
        var button = new ButtonWidget("b") { Parent = page };
        System.Windows.Input.ICommand command = button;
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var told = new List<(bool CanExecute, int Thread)>();
        // CanExecute is read inside the handler, which shows that the new state is already in
        // place when listeners are told.
        command.CanExecuteChanged += (_, _) => told.Add((command.CanExecute(null), Environment.CurrentManagedThreadId));

        command.Execute(null);
        page.SetActive(false);
        command.Execute(null);
        page.SetActive(true);
        button.Interactable = false;
        command.Execute(null);
        // Setting the same value again raises nothing. Hiding the page raised nothing either, so
        // only the two real changes of Interactable are recorded.
        button.Interactable = false;
        button.Interactable = true;

        Assert.Equal(1, clicks);
        Assert.Equal([(false, Environment.CurrentManagedThreadId), (true, Environment.CurrentManagedThreadId)], told);

        // A listener that came with a synchronisation context hears of a change made elsewhere through that context.
        var context = new RecordingContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        var viaContext = 0;
        try
        {
            command.CanExecuteChanged += (_, _) => viaContext++;
        }
        finally
        {
            // The context is needed only while subscribing. It must be gone before the await
            // below, whose continuation would otherwise be posted to a context that runs nothing
            // by itself, and the test would hang.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        await Task.Run(() => button.Interactable = false);
        // The change made on a pool thread has been queued once and the handler has not run. It
        // runs only when the test invokes the posted action.
        Assert.Equal((1, 0), (context.Posted.Count, viaContext));
        context.Posted.Single()();
        Assert.Equal(1, viaContext);
    }

    private sealed class RecordingContext : SynchronizationContext
    {
        public List<Action> Posted { get; } = [];

        /// <summary>
        /// Keeps the callback instead of running it, so a test can tell posted from executed.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => Posted.Add(() => d(state));
    }

    [Fact]
    public void Item_list_makes_items_from_its_template_under_itself()
    {
        var list = new ItemList<TextWidget>(() => new TextWidget("cell", "template"));
        var first = list.Instantiate();
        list.Instantiate();
        Assert.Equal(2, list.Count);
        Assert.Same(list, first.Parent);
        list.SetActive(false);
        Assert.False(first.ActiveInHierarchy);
        list.Clear();
        Assert.Equal(0, list.Count);
        // Clearing also detaches the items, so one still held by a caller no longer follows the
        // list's visibility.
        Assert.Null(first.Parent);
    }

    [Theory]
    [InlineData("https://www.aqhi.gov.hk/", true)]
    [InlineData("http://127.0.0.1:5080/store", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("www.example.org", false)]
    [InlineData("", false)]
    public void The_browser_opens_only_http_and_https_addresses_as_one_argument(string address, bool opened)
    {
        var launched = new List<(string Program, IReadOnlyList<string> Args)>();
        // The launcher answers with a finished task, so the launch is already done when Open
        // returns and no waiting is needed.
        var browser = new SystemBrowser((p, a) => { launched.Add((p, a)); return Task.FromResult(true); });
        var launch = browser.Open(address);
        Assert.True(launch.IsDone);
        Assert.Equal(opened, launch.Opened);
        if (opened)
        {
            var (program, args) = Assert.Single(launched);
            Assert.Equal("xdg-open", program);
            // The whole address travels as a single argument in its normalised form, so nothing in
            // it can be split into further arguments.
            Assert.Equal(new Uri(address).AbsoluteUri, Assert.Single(args));
        }
        else
        {
            Assert.Empty(launched);
        }
    }
}
