using System.Globalization;
using Lunora.Platform.Logging;
using Lunora.Platform.Runtime;
using Lunora.Platform.Widgets;

namespace Lunora.App.Shell;

/// <summary>
/// One group of static page texts filled from its localisation table. A text's position in
/// <see cref="uiTexts"/> is its Index in the table, and <see cref="entryKeys"/> holds its Key. The group
/// applies the language whenever it is shown and whenever the language changes while it is shown.
/// Views reach a text by its key: <c>texts["title"]</c>.
/// </summary>
public class UILocalizedTextArray : Behaviour
{
    public string groupName = "Menu";

    public List<TextWidget?> uiTexts { get; } = [];

    public List<string?> entryKeys { get; set; } = [];

    public bool applyOnEnable = true;

    public bool cacheSceneTextAsFallback = true;

    public List<string> fallbackTexts { get; private set; } = [];

    /// <summary>The tables this group reads.</summary>
    public LocalizationCsvDatabase? Database { get; set; }

    /// <summary>The language the group follows; without one it shows Chinese.</summary>
    public AppLanguage? Language { get; }

    public UILocalizedTextArray()
    {
    }

    /// <summary>A group with one text per row of its table, in index order: the table is the one list of its keys.</summary>
    public UILocalizedTextArray(string group, LocalizationCsvDatabase tables, AppLanguage language) : base("Texts:" + group)
    {
        groupName = group;
        Database = tables;
        Language = language;
        foreach (var row in tables.Rows(group))
        {
            uiTexts.Add(new TextWidget(row.key));
            entryKeys.Add(row.key);
        }
    }

    /// <summary>The text whose key is <paramref name="key"/> (what a view binds to).</summary>
    public TextWidget this[string key]
    {
        get
        {
            var i = entryKeys.FindIndex(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            return i >= 0 && uiTexts[i] is { } t ? t : throw new KeyNotFoundException($"No text '{key}' in group '{groupName}'.");
        }
    }

    /// <summary>The text of <paramref name="key"/>, a row of this group's table.</summary>
    public TextWidget this[TextKey key] =>
        string.Equals(key.Group, groupName, StringComparison.OrdinalIgnoreCase) ? this[key.Key] : throw new KeyNotFoundException($"The text '{key}' is not in group '{groupName}'.");

    protected override void Awake()
    {
        EnsureKeySize();
        fallbackTexts = uiTexts.Select(t => cacheSceneTextAsFallback ? t?.Text ?? "" : "").ToList();
    }

    protected override void OnEnable()
    {
        if (Language != null) Language.OnLanguageChanged += ApplyLocalization;
        if (applyOnEnable) ApplyLocalization(Language?.isEng ?? false);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (Language != null) Language.OnLanguageChanged -= ApplyLocalization;
    }

    public void ApplyLocalization(bool isEng)
    {
        EnsureKeySize();
        for (var i = 0; i < uiTexts.Count; i++)
        {
            if (uiTexts[i] is not { } widget) continue;
            var fallback = GetFallbackAt(i, widget.Text);
            widget.Text = Database?.GetLocalizedText(groupName, i, GetKeyAt(i), isEng, fallback) ?? fallback;
        }
    }

    /// <summary>Gives every text without a key the default one: the group name, "_" and the position in three digits.</summary>
    public void AutoFillKeys()
    {
        EnsureKeySize();
        for (var i = 0; i < entryKeys.Count; i++)
        {
            if (string.IsNullOrWhiteSpace(entryKeys[i])) entryKeys[i] = BuildDefaultKey(i);
        }
    }

    public string BuildDefaultKey(int index)
    {
        var prefix = string.IsNullOrWhiteSpace(groupName) ? Name : groupName.Trim();
        return prefix + "_" + index.ToString("000", CultureInfo.InvariantCulture);
    }

    public string GetKeyAt(int index) => index >= 0 && index < entryKeys.Count ? entryKeys[index] ?? "" : "";

    public string GetFallbackAt(int index, string fallbackFromTarget) =>
        index >= 0 && index < fallbackTexts.Count && !string.IsNullOrEmpty(fallbackTexts[index]) ? fallbackTexts[index] : fallbackFromTarget;

    public void DebugPrintCsvData()
    {
        AppLog.Info($"[UILocalizedTextArray] group '{groupName}' with {uiTexts.Count} texts");
        Database?.LoadGroup(groupName);
    }

    public void DebugApplyLocalization()
    {
        var isEng = Language?.isEng ?? false;
        AppLog.Info($"[UILocalizedTextArray] applying {(isEng ? "English" : "Chinese")} to group '{groupName}'");
        ApplyLocalization(isEng);
    }

    private void EnsureKeySize()
    {
        if (entryKeys.Count == uiTexts.Count) return;
        entryKeys = Enumerable.Range(0, uiTexts.Count).Select(i => i < entryKeys.Count ? entryKeys[i] : null).ToList();
    }
}
