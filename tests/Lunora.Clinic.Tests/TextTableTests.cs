using System.Text.RegularExpressions;
using Lunora.Clinic.Web;

namespace Lunora.Clinic.Tests;

/// <summary>Every text the portal's pages ask for is in its table, in both languages.</summary>
public sealed partial class TextTableTests
{
    [Fact]
    public void Every_key_the_pages_use_has_a_chinese_and_an_english_text()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Lunora.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("No solution folder above the tests.");
        var sources = Directory.EnumerateFiles(Path.Combine(root, "src", "Lunora.Clinic", "Pages"), "*.*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".cshtml", StringComparison.Ordinal) || f.EndsWith(".cs", StringComparison.Ordinal));
        var used = sources.SelectMany(f => UsedKey().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value)).Distinct().ToList();
        Assert.True(used.Count > 100, $"only {used.Count} keys found: the pattern no longer matches the pages");

        var keys = ClinicTexts.Keys.ToHashSet();
        var missing = used.Where(k => !keys.Contains(k)).ToList();
        Assert.True(missing.Count == 0, "not in the table: " + string.Join(", ", missing));
        Assert.All(keys, key =>
        {
            Assert.False(string.IsNullOrWhiteSpace(ClinicTexts.Chinese[key]), key);
            Assert.False(string.IsNullOrWhiteSpace(ClinicTexts.English[key]), key);
        });
        // Keys built at run time: the reasons, roles, answer channels, status pages, plan templates, medicine kinds and card pictures.
        foreach (var built in new[] { "reasonSevereRecently", "reasonActBelow16", "reasonFev1Low", "reasonNothingRecorded", "role-nurse", "role-doctor", "role-admin",
                     "channel-app", "channel-phone", "channel-email", "status400", "status403Text", "status404", "status413", "status413Text", "status429", "status500Text",
                     "template-child", "template-adult", "category-controller", "category-reliever", "category-other", "icon-plan.inhaler", "icon-plan.spacer", "icon-plan.tablet" })
            Assert.Contains(built, keys);
    }

    /// <summary>t["key"], T["key"] and t.Format("key", …) / T.Format("key", …), but not the prefixes pages add to at run time.</summary>
    [GeneratedRegex("""\b[tT](?:\.Format\(|\[)"([A-Za-z0-9]+)"[\],]""")]
    private static partial Regex UsedKey();
}
