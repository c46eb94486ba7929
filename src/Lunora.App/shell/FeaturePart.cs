using Lunora.Platform.Runtime;

namespace Lunora.App.Shell;

/// <summary>
/// One subsystem's share of the main page set: it adds its controllers and text groups to the set, gives
/// them what they call, and declares its pages as rows the shell runs. A new page of a subsystem is a
/// controller, a text table and a row here; nothing shared changes.
/// </summary>
public abstract class FeaturePart(MainPageSet set)
{
    public MainPageSet Set { get; } = set;

    /// <summary>The pages this subsystem owns or adds to: entry action, page rule, menu entry.</summary>
    public virtual IEnumerable<PageRow> Pages => [];

    /// <summary>Menu entries that open something other than a page.</summary>
    public virtual IEnumerable<MenuAction> MenuActions => [];

    /// <summary>The popups and panels this subsystem opens, for the back key to close.</summary>
    public virtual IEnumerable<DialogRow> Dialogs => [];

    /// <summary>
    /// Hands this part's controllers the controllers of other parts they call. Runs once every part of the
    /// set is made and before any object wakes, so the order the parts are made in does not matter.
    /// </summary>
    protected internal virtual void Connect() { }

    protected T Add<T>(T behaviour) where T : Behaviour => Set.Add(behaviour);

    /// <summary>A text group filled from the table "Localization/<paramref name="group"/>", one text per row.</summary>
    protected UILocalizedTextArray Texts(string group) => Set.Add(new UILocalizedTextArray(group, Set.TextTables, Set.AppLanguage));
}
