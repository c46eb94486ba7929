/*
 * Connects Avalonia controls to widget models through attached properties. Setting one calls
 * Attach, which undoes the control's earlier tie of that kind and runs the method for the new
 * model. That method follows the model through OnChange, listens to the control's events where
 * input goes back, and returns an action that undoes both. Ties that write back use an updating
 * flag to tell the model's writes from the user's. Models may raise changes on any thread;
 * controls are touched on the UI thread.
 */
using System.ComponentModel;
using System.Runtime.CompilerServices;
using Avalonia;
using Avalonia.Controls;
using Avalonia.Controls.Primitives;
using Avalonia.Controls.Shapes;
using Avalonia.Input;
using Avalonia.Media;
using Avalonia.Threading;
using Lunora.Platform.Widgets;

namespace Lunora.Desktop.Controls;

/// <summary>
/// Ties a control to one widget model of the app, both ways: the control shows what the model holds and
/// hands the user's input back to it. One attached property per kind of widget, e.g.
/// <c>c:Bind.Toggle="{Binding keepHereToggle}"</c> on a toggle button. Every kind also follows the model's
/// shown/hidden state. A button widget is its button's command (<c>Command="{Binding Main.menuBtn}"</c>), shown and
/// hidden with <c>c:Bind.Visible</c>.
/// </summary>
public static class Bind
{
    public static readonly AttachedProperty<PageObject?> VisibleProperty =
        AvaloniaProperty.RegisterAttached<Control, PageObject?>("Visible", typeof(Bind));
    public static readonly AttachedProperty<TextWidget?> TextProperty =
        AvaloniaProperty.RegisterAttached<Control, TextWidget?>("Text", typeof(Bind));
    public static readonly AttachedProperty<ToggleWidget?> ToggleProperty =
        AvaloniaProperty.RegisterAttached<Control, ToggleWidget?>("Toggle", typeof(Bind));
    public static readonly AttachedProperty<InputFieldWidget?> InputProperty =
        AvaloniaProperty.RegisterAttached<Control, InputFieldWidget?>("Input", typeof(Bind));
    public static readonly AttachedProperty<DropdownWidget?> DropdownProperty =
        AvaloniaProperty.RegisterAttached<Control, DropdownWidget?>("Dropdown", typeof(Bind));
    public static readonly AttachedProperty<SliderWidget?> SliderProperty =
        AvaloniaProperty.RegisterAttached<Control, SliderWidget?>("Slider", typeof(Bind));
    public static readonly AttachedProperty<ImageWidget?> ImageProperty =
        AvaloniaProperty.RegisterAttached<Control, ImageWidget?>("Image", typeof(Bind));
    public static readonly AttachedProperty<PanelWidget?> PanelProperty =
        AvaloniaProperty.RegisterAttached<Control, PanelWidget?>("Panel", typeof(Bind));
    public static readonly AttachedProperty<PageObject?> ItemsProperty =
        AvaloniaProperty.RegisterAttached<Control, PageObject?>("Items", typeof(Bind));

    /// <summary>
    /// Undo actions by control and kind, so a control can hold several ties at once. The keys are
    /// weak: an entry does not keep its control alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Control, Dictionary<string, Action>> Detachers = new();

    /// <summary>
    /// Handlers are registered once for the class. A new value that is null or of another type
    /// becomes null in the cast, so Attach only undoes the old tie.
    /// </summary>
    static Bind()
    {
        // The explicit Visible tie passes own: false, so it does not give way as the widgets' own
        // ties do.
        VisibleProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Visible", e.NewValue as PageObject, m => Follow(c, m, own: false)));
        TextProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Text", e.NewValue as TextWidget, m => Text(c, m)));
        ToggleProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Toggle", e.NewValue as ToggleWidget, m => Toggle(c, m)));
        InputProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Input", e.NewValue as InputFieldWidget, m => Input(c, m)));
        DropdownProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Dropdown", e.NewValue as DropdownWidget, m => Dropdown(c, m)));
        SliderProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Slider", e.NewValue as SliderWidget, m => Slider(c, m)));
        ImageProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Image", e.NewValue as ImageWidget, m => Image(c, m)));
        PanelProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Panel", e.NewValue as PanelWidget, m => Panel(c, m)));
        ItemsProperty.Changed.AddClassHandler<Control>((c, e) => Attach(c, "Items", e.NewValue as PageObject, m => Items(c, m)));
    }

    /// <summary>
    /// The static Set and Get pairs follow the naming Avalonia expects for attached properties in
    /// XAML.
    /// </summary>
    public static void SetVisible(Control c, PageObject? v) => c.SetValue(VisibleProperty, v);
    public static PageObject? GetVisible(Control c) => c.GetValue(VisibleProperty);
    public static void SetText(Control c, TextWidget? v) => c.SetValue(TextProperty, v);
    public static TextWidget? GetText(Control c) => c.GetValue(TextProperty);
    public static void SetToggle(Control c, ToggleWidget? v) => c.SetValue(ToggleProperty, v);
    public static ToggleWidget? GetToggle(Control c) => c.GetValue(ToggleProperty);
    public static void SetInput(Control c, InputFieldWidget? v) => c.SetValue(InputProperty, v);
    public static InputFieldWidget? GetInput(Control c) => c.GetValue(InputProperty);
    public static void SetDropdown(Control c, DropdownWidget? v) => c.SetValue(DropdownProperty, v);
    public static DropdownWidget? GetDropdown(Control c) => c.GetValue(DropdownProperty);
    public static void SetSlider(Control c, SliderWidget? v) => c.SetValue(SliderProperty, v);
    public static SliderWidget? GetSlider(Control c) => c.GetValue(SliderProperty);
    public static void SetImage(Control c, ImageWidget? v) => c.SetValue(ImageProperty, v);
    public static ImageWidget? GetImage(Control c) => c.GetValue(ImageProperty);
    public static void SetPanel(Control c, PanelWidget? v) => c.SetValue(PanelProperty, v);
    public static PanelWidget? GetPanel(Control c) => c.GetValue(PanelProperty);
    public static void SetItems(Control c, PageObject? v) => c.SetValue(ItemsProperty, v);
    public static PageObject? GetItems(Control c) => c.GetValue(ItemsProperty);

    /// <summary>Replaces the control's tie of this kind; <paramref name="tie"/> returns how to undo it.</summary>
    private static void Attach<T>(Control c, string kind, T? model, Func<T, Action> tie) where T : PageObject
    {
        var table = Detachers.GetOrCreateValue(c);
        // The old tie is undone before the new one is made; otherwise its cleanup, such as
        // clearing ItemsSource, would wipe what the new tie had just set.
        if (table.Remove(kind, out var old)) old();
        if (model != null) table[kind] = tie(model);
    }

    /// <summary>
    /// Subscribes, applies the whole state once, and returns the unsubscribing action. The callback
    /// gets the changed property's name, or null for everything.
    /// </summary>
    private static Action OnChange(INotifyPropertyChanged model, Action<string?> apply)
    {
        void Handler(object? _, PropertyChangedEventArgs e)
        {
            // Changes from other threads are posted to the UI thread, and the callback reads the
            // model's values when it runs, not when the change was raised.
            if (Dispatcher.UIThread.CheckAccess()) apply(e.PropertyName);
            else Dispatcher.UIThread.Post(() => apply(e.PropertyName));
        }

        model.PropertyChanged += Handler;
        // This first call runs at once on the caller's thread, so ties must be made on the UI
        // thread.
        apply(null);
        return () => model.PropertyChanged -= Handler;
    }

    /// <summary>
    /// Shows the control while <paramref name="m"/> is active. A widget's own shown state (<paramref name="own"/>)
    /// gives way to a <c>c:Bind.Visible</c> on the same control: that one says when the control shows.
    /// </summary>
    private static Action Follow(Control c, PageObject m, bool own = true) =>
        OnChange(m, p =>
        {
            // Only the first pass and IsActive changes matter here; a new text or value leaves
            // visibility alone.
            if (p is not (null or nameof(PageObject.IsActive))) return;
            // GetVisible is read on each change, so a Visible set after this tie still takes over.
            // When both name the same model there is no conflict and this one carries on.
            if (own && GetVisible(c) is { } shownBy && !ReferenceEquals(shownBy, m)) return;
            // Bound while already shown (a view made on its first show): that is its showing.
            var changed = p == null ? m.IsActive : c.IsVisible != m.IsActive;
            // The comparison with the old visibility had to be made above, since this line makes
            // the two equal.
            c.IsVisible = m.IsActive;
            // Dialog focus follows real showings and hidings only; a dialog first bound while
            // hidden triggers nothing.
            if (changed && ModalFocus.IsDialog(m)) ModalFocus.Follow(c, m, m.IsActive);
        });

    /// <summary>
    /// Rewrites text and color on any change of the model, whatever its name. Controls that are
    /// neither TextBlock nor ContentControl get only visibility and color.
    /// </summary>
    private static Action Text(Control c, TextWidget m)
    {
        var shown = Follow(c, m);
        var text = OnChange(m, _ =>
        {
            switch (c)
            {
                // Tagged text is shown as inlines and other text as plain Text. Each branch clears
                // the other form first, so nothing is left over when a model switches between
                // them.
                case TextBlock tb when m.RichText && RichText.HasTags(m.Text):
                    tb.Text = null;
                    tb.Inlines = [.. RichText.ToInlines(m.Text)];
                    break;
                case TextBlock tb:
                    tb.Inlines = null;
                    tb.Text = ChineseLineEnd.KeepLastTogether(m.Text);
                    break;
                case ContentControl cc:
                    cc.Content = m.Text;
                    break;
            }

            // Without a color from the model, the control's foreground is left as it is.
            if (m.Color is { } color)
            {
                var brush = new SolidColorBrush(color.ToColor());
                if (c is TextBlock tb2) tb2.Foreground = brush;
                else if (c is TemplatedControl tc) tc.Foreground = brush;
            }
        });
        return () => { shown(); text(); };
    }

    /// <summary>
    /// Follows visibility on any control; state and input need a ToggleButton.
    /// </summary>
    private static Action Toggle(Control c, ToggleWidget m)
    {
        var shown = Follow(c, m);
        if (c is not ToggleButton t) return shown;
        // Shared by both directions: while true, a check change comes from this tie and Changed
        // ignores it.
        var updating = false;
        var state = OnChange(m, p =>
        {
            updating = true;
            if (p is null or nameof(ToggleWidget.IsOn)) t.IsChecked = m.IsOn;
            if (p is null or nameof(ToggleWidget.Interactable)) t.IsEnabled = m.Interactable;
            // The model's label replaces only empty or string content, so a button whose view
            // holds an icon or layout keeps it. The name test applies to null and Label alike, and
            // the other conditions to both.
            if (p is null or nameof(ToggleWidget.Label) && m.Label.Length > 0 && t.Content is null or string) t.Content = m.Label;
            updating = false;
        });
        void Changed(object? s, Avalonia.Interactivity.RoutedEventArgs e)
        {
            if (updating) return;
            // An indeterminate (null) check counts as off.
            m.IsOn = t.IsChecked == true;
            // The model may not accept the new value. If the user checks the button and IsOn stays
            // false, true differs from false and the button is unchecked again. A null check is
            // likewise settled to false.
            if (t.IsChecked != m.IsOn)
            {
                updating = true;
                t.IsChecked = m.IsOn;
                updating = false;
            }
        }

        t.IsCheckedChanged += Changed;
        return () => { shown(); state(); t.IsCheckedChanged -= Changed; };
    }

    /// <summary>
    /// Text goes both ways, and the end of an edit is reported to the model; anything but a TextBox
    /// only follows visibility.
    /// </summary>
    private static Action Input(Control c, InputFieldWidget m)
    {
        var shown = Follow(c, m);
        if (c is not TextBox box) return shown;
        var updating = false;
        var state = OnChange(m, p =>
        {
            updating = true;
            // Typing "ab" sets the model to "ab", whose change comes back and finds the box equal,
            // so nothing is written. If the model altered the text, the box takes its version.
            if (p is null or nameof(InputFieldWidget.Text) && box.Text != m.Text) box.Text = m.Text;
            if (p is null or nameof(InputFieldWidget.Interactable)) box.IsEnabled = m.Interactable;
            // An empty placeholder in the model leaves the one set in the view.
            if (p is null or nameof(InputFieldWidget.Placeholder) && m.Placeholder.Length > 0) box.PlaceholderText = m.Placeholder;
            if (p is null or nameof(InputFieldWidget.ContentType))
            {
                // The default character turns masking off.
                box.PasswordChar = m.ContentType == InputContentType.Password ? '•' : default;
                // A password revealed earlier is hidden again when the content type is applied.
                box.RevealPassword = false;
            }

            // For a TextBox, a limit of 0 means no limit.
            if (p is null or nameof(InputFieldWidget.CharacterLimit)) box.MaxLength = m.CharacterLimit;
            updating = false;
        });
        void TextChanged(object? s, TextChangedEventArgs e)
        {
            if (!updating) m.Text = box.Text ?? "";
        }

        // Leaving the box ends the edit, and so does Enter below; pressing Enter and then leaving
        // calls EndEdit twice.
        void LostFocus(object? s, FocusChangedEventArgs e) => m.EndEdit();
        void KeyDown(object? s, KeyEventArgs e)
        {
            // In a multi-line box Enter is a line break, so only losing focus ends the edit there.
            if (e.Key == Key.Enter && !box.AcceptsReturn) m.EndEdit();
        }

        box.TextChanged += TextChanged;
        box.LostFocus += LostFocus;
        box.KeyDown += KeyDown;
        return () =>
        {
            shown();
            state();
            box.TextChanged -= TextChanged;
            box.LostFocus -= LostFocus;
            box.KeyDown -= KeyDown;
        };
    }

    private static Action Dropdown(Control c, DropdownWidget m)
    {
        var shown = Follow(c, m);
        if (c is not ComboBox box) return shown;
        // The options go in before the first pass below, which needs them to select an index.
        box.ItemsSource = m.Options;
        var updating = false;
        var state = OnChange(m, p =>
        {
            updating = true;
            // With no options the selection is -1, whatever Value holds; otherwise Value is the
            // index.
            if (p is null or nameof(DropdownWidget.Value) or nameof(DropdownWidget.SelectedText)) box.SelectedIndex = m.Options.Count == 0 ? -1 : m.Value;
            if (p is null or nameof(DropdownWidget.Interactable)) box.IsEnabled = m.Interactable;
            updating = false;
        });
        void Changed(object? s, SelectionChangedEventArgs e)
        {
            // An index of -1 means nothing is selected and is not handed back, so the model keeps
            // its last value.
            if (!updating && box.SelectedIndex >= 0) m.Value = box.SelectedIndex;
        }

        box.SelectionChanged += Changed;
        // The handler is removed before the items are cleared, so the lost selection does not
        // reach the model.
        return () => { shown(); state(); box.SelectionChanged -= Changed; box.ItemsSource = null; };
    }

    private static Action Slider(Control c, SliderWidget m)
    {
        var shown = Follow(c, m);
        if (c is not RangeBase r) return shown;
        // The range goes in before the value, because RangeBase clamps Value to it: with a maximum
        // of 100, a value of 150 would be cut to 100.
        r.Minimum = m.MinValue;
        r.Maximum = m.MaxValue;
        var updating = false;
        var state = OnChange(m, p =>
        {
            updating = true;
            if (p is null or nameof(SliderWidget.Value)) r.Value = m.Value;
            if (p is null or nameof(SliderWidget.Interactable)) r.IsEnabled = m.Interactable;
            updating = false;
        });
        void Changed(object? s, RangeBaseValueChangedEventArgs e)
        {
            // The control holds a double and the model a float, so the value may come back
            // slightly rounded; updating stops that from being sent round again.
            if (!updating) m.Value = (float)r.Value;
        }

        r.ValueChanged += Changed;
        return () => { shown(); state(); r.ValueChanged -= Changed; };
    }

    /// <summary>
    /// An Image control shows the sprite and takes only the color's alpha, as opacity. Shapes and
    /// borders take the full color as their fill or background and ignore the sprite.
    /// </summary>
    private static Action Image(Control c, ImageWidget m)
    {
        var shown = Follow(c, m);
        var state = OnChange(m, p =>
        {
            var brush = new SolidColorBrush(m.Color.ToColor());
            switch (c)
            {
                case Avalonia.Controls.Image img:
                    img.Source = Sprites.Get(m.Sprite);
                    img.Opacity = m.Color.A;
                    break;
                case Shape shape:
                    shape.Fill = brush;
                    break;
                case Border border:
                    border.Background = brush;
                    break;
            }
        });
        return () => { shown(); state(); };
    }

    /// <summary>
    /// Moves the control by the model's X and Y with a render transform, which shifts the drawing
    /// without a new layout pass. It replaces any transform the view had set.
    /// </summary>
    private static Action Panel(Control c, PanelWidget m)
    {
        var shown = Follow(c, m);
        // One transform is kept and changed in place for each move.
        var move = new TranslateTransform();
        c.RenderTransform = move;
        var state = OnChange(m, _ =>
        {
            move.X = m.X;
            move.Y = m.Y;
        });
        return () => { shown(); state(); };
    }

    /// <summary>
    /// Fills an ItemsControl when the model is also an IItemList; any other pair only follows
    /// visibility.
    /// </summary>
    private static Action Items(Control c, PageObject m)
    {
        var shown = Follow(c, m);
        if (c is ItemsControl items && m is IItemList list)
        {
            // The list is handed over once, so later additions show only if the collection itself
            // reports its changes.
            items.ItemsSource = list.Items;
            return () => { shown(); items.ItemsSource = null; };
        }

        return shown;
    }
}
