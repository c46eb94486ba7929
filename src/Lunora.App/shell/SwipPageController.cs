using System.Collections;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// A horizontal strip of pages that the user swipes through, with one dot per page. A swipe over
/// <see cref="percentThreshold"/> of the screen width turns the page; anything shorter springs back.
/// </summary>
public sealed class SwipPageController : Behaviour
{
    public const string PANEL_PART = "Panel_part";
    public const string ACTIVE_DOT = "dot.active";
    public const string INACTIVE_DOT = "dot.inactive";

    public SwipPageController(int pages)
    {
        for (var i = 1; i <= pages; i++) strip.Add(new PanelWidget(PANEL_PART + i) { Parent = panel });
        dotsParent.Parent = panel;
    }

    /// <summary>The moving strip; its <see cref="PanelWidget.X"/> is the strip's position.</summary>
    public PanelWidget panel { get; } = new("panel");

    /// <summary>The elements inside the strip, in order.</summary>
    public List<PanelWidget> strip { get; } = [];

    /// <summary>Resting position of the strip for the current page.</summary>
    public double panelLocation { get; private set; }

    public float percentThreshold = 0.2f;

    /// <summary>Seconds the settling movement takes.</summary>
    public float easing = 0.5f;

    public int totalPages = 1;

    public int currentPage { get; private set; } = 1;

    public ItemList<ImageWidget> dotsParent { get; } = new(() => new ImageWidget("dot", INACTIVE_DOT), "dotsParent");

    public Func<ImageWidget> inActiveDot = () => new ImageWidget("inActiveDot", INACTIVE_DOT);

    public Func<ImageWidget> activeDot = () => new ImageWidget("activeDot", ACTIVE_DOT);

    public List<ImageWidget> inActiveDots { get; } = [];

    public List<ImageWidget> activeDots { get; } = [];

    /// <summary>The "swipe for more" hint: shown on every page but the last, where there is no more.</summary>
    public PageObject moreHint { get; } = new("moreHint");

    private double ScreenWidth => Engine.Screen.Width;

    protected override void Start()
    {
        var parts = strip.Where(p => p.Name.Contains(PANEL_PART, StringComparison.Ordinal)).ToList();
        for (var i = 0; i < parts.Count; i++) parts[i].X += i * ScreenWidth;
        panelLocation = panel.X;

        dotsParent.Clear();
        inActiveDots.Clear();
        activeDots.Clear();
        for (var i = 0; i < totalPages; i++)
        {
            inActiveDots.Add(dotsParent.Instantiate(inActiveDot));
            var active = dotsParent.Instantiate(activeDot);
            active.SetActive(false);
            activeDots.Add(active);
        }

        UpdateDots();
    }

    /// <summary>While dragging: the strip follows the pointer.</summary>
    public void OnDrag(double pressX, double pointerX) => panel.X = panelLocation - (pressX - pointerX);

    public void OnEndDrag(double pressX, double pointerX)
    {
        // Single precision, as the threshold is: a swipe of exactly 20 % turns the page.
        var share = (float)(pressX - pointerX) / (float)ScreenWidth;
        var target = panelLocation;
        if (Math.Abs(share) >= percentThreshold)
        {
            if (share > 0 && currentPage < totalPages)
            {
                currentPage++;
                target = panelLocation - ScreenWidth;
                UpdateDots();
            }
            else if (share < 0 && currentPage > 1)
            {
                currentPage--;
                target = panelLocation + ScreenWidth;
                UpdateDots();
            }
        }

        StartRoutine(SmoothMove(panel.X, target, easing));
        panelLocation = target;
    }

    /// <summary>Turns to <paramref name="page"/> (from 1), as a keyboard arrow or a tap on its dot asks; outside the strip, nothing.</summary>
    public void GoToPage(int page)
    {
        if (page < 1 || page > totalPages || page == currentPage) return;
        var target = panelLocation - (page - currentPage) * ScreenWidth;
        currentPage = page;
        UpdateDots();
        StopAllRoutines();
        StartRoutine(SmoothMove(panel.X, target, easing));
        panelLocation = target;
    }

    public void OnNextPage() => GoToPage(currentPage + 1);

    public void OnPreviousPage() => GoToPage(currentPage - 1);

    /// <summary>A tap on a dot: each page has two (its marked and unmarked look), in page order.</summary>
    public void OnDotClick(ImageWidget dot)
    {
        var index = dotsParent.Items.IndexOf(dot);
        if (index >= 0) GoToPage(index / 2 + 1);
    }

    /// <summary>The current page is marked by the inactive look; every other page by the active one.</summary>
    private void UpdateDots()
    {
        moreHint.SetActive(currentPage < totalPages);
        for (var i = 0; i < activeDots.Count; i++)
        {
            activeDots[i].SetActive(true);
            inActiveDots[i].SetActive(false);
        }

        var current = currentPage - 1;
        if (current < 0 || current >= activeDots.Count) return;
        inActiveDots[current].SetActive(true);
        activeDots[current].SetActive(false);
    }

    private IEnumerator SmoothMove(double start, double end, float seconds)
    {
        var t = 0.0;
        while (t <= 1.0)
        {
            t += Clock.DeltaSeconds / seconds;
            var u = Math.Clamp(t, 0, 1);
            panel.X = start + (end - start) * (3 * u * u - 2 * u * u * u);
            yield return null;
        }
    }
}
