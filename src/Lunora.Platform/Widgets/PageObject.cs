using CommunityToolkit.Mvvm.ComponentModel;

namespace Lunora.Platform.Widgets;

/// <summary>
/// Anything on a page that can be shown or hidden. An object is shown in the hierarchy when it
/// and every parent are shown; views bind to <see cref="IsActive"/>, behaviours living on the object
/// follow <see cref="ActiveInHierarchy"/>.
/// </summary>
public class PageObject : ObservableObject
{
    private bool isActive;
    private PageObject? parent;
    private bool lastInHierarchy;

    public PageObject(string name = "", bool active = true)
    {
        Name = name;
        isActive = active;
        lastInHierarchy = active;
    }

    public string Name { get; set; }

    /// <summary>Shown by itself (whatever its parents do).</summary>
    public bool IsActive
    {
        get => isActive;
        set => SetActive(value);
    }

    public PageObject? Parent
    {
        get => parent;
        set
        {
            if (parent == value) return;
            if (parent != null) parent.ActiveInHierarchyChanged -= OnParentChanged;
            parent = value;
            if (parent != null) parent.ActiveInHierarchyChanged += OnParentChanged;
            RaiseIfHierarchyChanged();
        }
    }

    public bool ActiveInHierarchy => isActive && (parent?.ActiveInHierarchy ?? true);

    /// <summary>Raised with the new value whenever <see cref="ActiveInHierarchy"/> changes.</summary>
    public event Action<bool>? ActiveInHierarchyChanged;

    public void SetActive(bool active)
    {
        if (SetProperty(ref isActive, active, nameof(IsActive))) RaiseIfHierarchyChanged();
    }

    private void OnParentChanged(bool _) => RaiseIfHierarchyChanged();

    private void RaiseIfHierarchyChanged()
    {
        var now = ActiveInHierarchy;
        if (now == lastInHierarchy) return;
        lastInHierarchy = now;
        OnPropertyChanged(nameof(ActiveInHierarchy));
        ActiveInHierarchyChanged?.Invoke(now);
    }
}
