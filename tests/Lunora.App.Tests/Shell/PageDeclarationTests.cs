/*
 * Runs MainController on small page tables made up here, to show that pages, their entry actions
 * and their back targets come from the rows passed to UsePages. The order is the same in the tests
 * that open a set: create the controller, hand it the rows, register a page set holding it and the
 * other behaviours, then open that set. Entry actions leave a trace, in a counter or a list, that
 * the assertions read back.
 */
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Runtime;
using Xunit;
using State = Lunora.App.Shell.MainController.State;

namespace Lunora.App.Tests.Shell;

/// <summary>A page is what a part's rows declare: the shell runs any page they name, and keeps no list of its own.</summary>
public sealed class PageDeclarationTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A minimal part that owns a page: its method is named in a row's Enter list and counts how
    /// often the page was entered.
    /// </summary>
    private sealed class Weather : Behaviour
    {
        public int entered;

        public void OnEnterWeatherPage() => entered++;
    }

    [Fact]
    public void A_page_a_part_declares_is_shown_entered_counted_after_its_number_and_left_by_the_back_key()
    {
        // The number 12 leaves a gap after the built-in pages, so ChangeState(12) must find the
        // page by its number and not by its position, which is third.
        var page = new State(12, "Weather");
        var weather = new Weather();
        var main = new MainController { language = new AppLanguage(), msg = null };
        main.UsePages(
        [
            new(State.Login) { IsStart = true },
            new(State.Home),
            new(page) { Enter = [new(weather, weather.OnEnterWeatherPage)], Back = State.Home },
        ]);
        host.Engine.RegisterPageSet("pages", () =>
        {
            var set = new PageSet("pages");
            set.Add(main);
            set.Add(weather);
            return set;
        });
        host.Engine.OpenPageSet("pages");
        host.Step();

        Assert.Equal([State.Login, State.Home, page], main.Pages);
        Assert.Equal(State.Login, main.currState);
        Assert.False(main.menuBtn.IsActive);

        main.ChangeState(12);
        Assert.Equal((page, 1), (main.currState, weather.entered));
        Assert.True(main.PageOf(page).IsActive);
        // Showing a page hides the others, so exactly one page object may be active.
        Assert.Equal(1, main.stateObjs.Count(p => p.IsActive));
        Assert.True(main.menuBtn.IsActive);
        Assert.Same(page, main.PageNamed("Weather"));

        // The key stays down for both steps. The first follows the Back target of the row to Home;
        // the second must change nothing, as it belongs to the same press and Home declares no
        // target.
        host.Engine.Input.IsBackHeld = true;
        host.Step();
        Assert.Equal(State.Home, main.currState);
        host.Step();
        Assert.Equal(State.Home, main.currState);
    }

    [Fact]
    public void Two_pages_with_one_number_are_refused_before_the_set_opens()
    {
        var main = new MainController { language = new AppLanguage(), msg = null };
        // UsePages itself throws, before any page set is registered, and the message names the
        // shared number.
        var refusal = Assert.Throws<InvalidOperationException>(() =>
            main.UsePages([new(State.Login), new(State.Home), new(new State(2, "Weather"))]));
        Assert.Contains("same number, 2", refusal.Message);
    }

    [Fact]
    public void A_row_for_every_page_runs_on_each_page_but_those_it_leaves_out_in_the_order_of_the_rows()
    {
        var order = new List<string>();
        var weather = new Weather();
        var main = new MainController { language = new AppLanguage(), msg = null };
        main.UsePages(
        [
            new(State.Login) { Enter = [new(weather, () => order.Add("login"))] },
            PageRow.EveryPage(except: State.Home) with { Enter = [new(weather, () => order.Add("every"))] },
            new(State.Home) { Enter = [new(weather, () => order.Add("home"))] },
        ]);
        host.Engine.RegisterPageSet("pages", () =>
        {
            var set = new PageSet("pages");
            set.Add(weather);
            set.Add(main);
            return set;
        });
        host.Engine.OpenPageSet("pages");
        // Drops anything recorded while the set was opening, so the list holds only the two
        // changes below.
        order.Clear();

        main.ChangeState(State.Login);
        main.ChangeState(State.Home);
        Assert.Equal(["login", "every", "home"], order);
    }
}
