/*
 * Checks how the questionnaire's questions are loaded from a JSON resource, cleaned of unusable
 * entries, and replaced by built-in ones when nothing usable is left. The first tests parse the
 * shipped resource directly and examine its content; the later ones start a TestHost, mostly with
 * the resource swapped through WithBank, open the questionnaire page and inspect the controller's
 * banks, the log and the toast. Replacement is all or nothing: one usable question in any section
 * keeps the built-in banks out, and the other sections then stay empty.
 */
using Lunora.App.Assessment;
using Lunora.App.Shell;
using Lunora.App.Tests.Support;
using Lunora.Platform.Json;
using Xunit;

namespace Lunora.App.Tests.Assessment;

/// <summary>Where the questions come from: the shipped bank, a clinic's own file, or the built-in stand-by banks.</summary>
public sealed class ActQuestionBankTests
{
    /// <summary>The app's resources with the question bank replaced, or removed for none.</summary>
    public static OverriddenResources WithBank(string? bank) => new(new() { [ACTController.QUESTION_BANK_RESOURCE] = bank });

    /// <summary>
    /// Builds one question as JSON, with an option for each score: Question("a", 1, 2) has the
    /// texts "a" and "a-en" and the options z1/e1 worth 1 and z2/e2 worth 2. The texts are inserted
    /// without escaping, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Question(string zh, params int[] scores) =>
        $"{{\"question_id\":9,\"zh\":\"{zh}\",\"en\":\"{zh}-en\",\"options\":[{string.Join(",", scores.Select(s => $"{{\"zh\":\"z{s}\",\"en\":\"e{s}\",\"score\":{s}}}"))}]}}";

    [Fact]
    public void The_shipped_bank_follows_the_two_published_test_structures_in_both_languages()
    {
        // Read directly from the app assembly, without a host, so that a fallback to the built-in
        // banks cannot hide a broken resource.
        var bank = JsonMapper.FromJson<ACTQuestionBankJson>(new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly).LoadText(ACTController.QUESTION_BANK_RESOURCE)!)!;
        var child = ACTController.ConvertQuestions(bank.child);
        var caregiver = ACTController.ConvertQuestions(bank.caregiver);
        var single = ACTController.ConvertQuestions(bank.single);

        Assert.Equal((4, 3, 5), (child.Count, caregiver.Count, single.Count));
        Assert.All(child, q => Assert.Equal([0, 1, 2, 3], q.options.Select(o => o.score)));
        Assert.All(caregiver, q => Assert.Equal([0, 1, 2, 3, 4, 5], q.options.Select(o => o.score)));
        Assert.All(single, q => Assert.Equal([1, 2, 3, 4, 5], q.options.Select(o => o.score)));
        // A section's maximum is the sum of each question's highest score: 4 × 3 = 12, 3 × 5 = 15
        // and 5 × 5 = 25.
        Assert.Equal((12, 15, 25), (ACTController.CalculateSectionMaxScore(child), ACTController.CalculateSectionMaxScore(caregiver), ACTController.CalculateSectionMaxScore(single)));
        Assert.All(child.Concat(caregiver).Concat(single), q =>
        {
            Assert.False(string.IsNullOrWhiteSpace(q.zh) || string.IsNullOrWhiteSpace(q.en));
            Assert.All(q.options, o => Assert.False(string.IsNullOrWhiteSpace(o.zh) || string.IsNullOrWhiteSpace(o.en)));
        });
    }

    /// <summary>A question counting nights is answered in nights and one counting days in days, in both languages.</summary>
    [Fact]
    public void Each_shipped_question_s_options_count_what_it_asks_about()
    {
        var bank = JsonMapper.FromJson<ACTQuestionBankJson>(new Lunora.Platform.Services.EmbeddedResourceLoader(typeof(PageSets).Assembly).LoadText(ACTController.QUESTION_BANK_RESOURCE)!)!;
        var questions = new[] { bank.child, bank.caregiver, bank.single }.SelectMany(ACTController.ConvertQuestions).ToList();
        // Each question is taken once per language. The four words are what the question asks in
        // English, the English word its options must then avoid, and the same pair in Chinese. A
        // question about nights with the option "3 days" would be listed as "question / 3 days",
        // so a failure names the faulty text.
        var wrong = questions
            .SelectMany(q => new[] { (Asks: q.en, Options: q.options.Select(o => o.en)), (Asks: q.zh, Options: q.options.Select(o => o.zh)) })
            .SelectMany(q => new[] { ("nights", " day", "多少晚", "天"), ("days", " night", "多少天", "晚") }
                .Where(w => q.Asks.Contains(w.Item1, StringComparison.Ordinal) || q.Asks.Contains(w.Item3, StringComparison.Ordinal))
                .SelectMany(w => q.Options.Where(o => o.Contains(w.Item2, StringComparison.Ordinal) || o.Contains(w.Item4, StringComparison.Ordinal)))
                .Select(o => $"{q.Asks} / {o}"))
            .ToList();
        // Guards the next check: if no question mentioned nights, the list of mismatches could be
        // empty without that rule having been tried.
        Assert.Contains(questions, q => q.en.Contains("nights", StringComparison.Ordinal));
        Assert.Empty(wrong);
    }

    [Fact]
    public void The_app_uses_the_shipped_bank_and_logs_no_stand_by_warning()
    {
        using var host = new TestHost();
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        Assert.False(set.Act.usingBuiltInBanks);
        Assert.Equal(25, set.Act.MaxScoreOf(ACTFlowType.Age12OrAbove));
        // The dual flow adds the child's and the caregiver's sections: 12 + 15 = 27.
        Assert.Equal(27, set.Act.MaxScoreOf(ACTFlowType.Under12Dual));
        Assert.DoesNotContain(host.Log, l => l.Contains("stand-by", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("  \n ", "")]
    [InlineData("{not json", "ACT question bank JSON parse failed. Fallback to built-in bank.")]
    [InlineData("{\"child\":[],\"caregiver\":[],\"single\":[]}", "ACT question bank JSON is empty. Fallback to built-in bank.")]
    [InlineData("{\"single\":[{\"zh\":\"q\",\"en\":\"q\",\"options\":[]}],\"child\":[null]}", "ACT question bank JSON is empty. Fallback to built-in bank.")]
    public void An_unusable_resource_falls_back_to_the_built_in_banks_with_one_warning(string? resource, string reason)
    {
        // The fifth case does have entries, but a question without options and a null are both
        // dropped, so it counts as empty like the fourth. For an absent or blank resource no
        // particular reason is expected in the log, only the general warning.
        using var host = new TestHost(resources: WithBank(resource));
        var set = host.OpenOnActPage(ActScenario.AdultBirthday);
        var act = set.Act;

        Assert.True(act.usingBuiltInBanks);
        Assert.Equal((3, 3, 4), (act.childQuestionBank.Count, act.caregiverQuestionBank.Count, act.singleQuestionBank.Count));
        Assert.Equal("How would you rate the child’s asthma control overall?", act.caregiverQuestionBank[2].en);
        // These maxima differ from the shipped 12, 15 and 25, so they also prove which banks are
        // in use.
        Assert.Equal((9, 12, 16), (ACTController.CalculateSectionMaxScore(act.childQuestionBank),
            ACTController.CalculateSectionMaxScore(act.caregiverQuestionBank), ACTController.CalculateSectionMaxScore(act.singleQuestionBank)));
        if (reason.Length > 0) Assert.Contains(reason, host.Log);
        Assert.Single(host.Log, l => l.Contains("stand-by banks are in use", StringComparison.Ordinal));

        // Entering the page again and leaving it must not repeat the warning, so the log still
        // holds just one.
        act.OnEnterActPage();
        set.Main.ChangeState(MainController.State.Home);
        Assert.Single(host.Log, l => l.Contains("stand-by banks are in use", StringComparison.Ordinal));
    }

    [Fact]
    public void Questions_without_options_and_absent_entries_are_dropped_and_their_neighbours_keep_their_order()
    {
        // Of the five single entries only "a" and "b" have options and remain. The child question
        // has no texts and a null beside its one option, which shows that missing texts are
        // accepted while missing options are not.
        var resource = $"{{\"single\":[{Question("a", 1, 2)},{{\"zh\":\"gone\",\"options\":[]}},null,{{\"zh\":\"gone too\"}},{Question("b", 3)}]," +
                       "\"child\":[{\"options\":[null,{\"score\":4}]}]}";
        using var host = new TestHost(resources: WithBank(resource));
        var act = host.OpenOnActPage(ActScenario.AdultBirthday).Act;

        Assert.False(act.usingBuiltInBanks);
        Assert.Equal(["a", "b"], act.singleQuestionBank.Select(q => q.zh));
        var child = Assert.Single(act.childQuestionBank);
        // Absent texts arrive as empty strings, not null, so code that displays them needs no null
        // check.
        Assert.Equal(("", ""), (child.zh, child.en));
        var option = Assert.Single(child.options);
        Assert.Equal(("", "", 4), (option.zh, option.en, option.score));
        // The resource has no caregiver key at all. The section is simply empty, because the other
        // two have usable questions.
        Assert.Empty(act.caregiverQuestionBank);
    }

    [Theory]
    [InlineData(false, "未有可用問卷題目。")]
    [InlineData(true, "No questionnaire questions available.")]
    public void A_section_whose_bank_stays_empty_tells_the_user_and_returns_to_the_start_page(bool english, string toast)
    {
        // The one child question is enough to keep the built-in banks out, so the single section,
        // which an adult is asked, really has nothing to show.
        using var host = new TestHost(resources: WithBank($"{{\"child\":[{Question("c", 0, 1)}],\"single\":[]}}"));
        var set = host.OpenOnActPage(ActScenario.AdultBirthday, english: english);
        set.Act.OnStartACTClick();

        Assert.Equal(toast, set.Toast());
        // The user must end up where they began, with no questionnaire marked as running;
        // otherwise an empty assessment page would be left open.
        Assert.True(set.Act.startPageObj.IsActive);
        Assert.False(set.Act.assessmentPageObj.IsActive);
        Assert.False(set.Act.isInQuestionnaire);
    }
}
