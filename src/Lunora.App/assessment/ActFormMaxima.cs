using Lunora.Platform.Json;
using Lunora.Platform.Services;

namespace Lunora.App.Assessment;

/// <summary>
/// Each ACT form's highest total, from the question bank the ACT page asks (the stand-by banks when it cannot be
/// read, as the page does), for readers of stored results that have no ACT page: the clinic's portal.
/// </summary>
public sealed record ActFormMaxima(int ChildAndCaregiver, int Single)
{
    public static ActFormMaxima From(IResourceLoader resources)
    {
        var text = resources.LoadText(ACTController.QUESTION_BANK_RESOURCE);
        var bank = !string.IsNullOrWhiteSpace(text) && JsonMapper.TryFromJson<ACTQuestionBankJson>(text, out var read) ? read : null;
        var child = bank == null ? ACTBuiltInBanks.Child() : ACTController.ConvertQuestions(bank.child);
        var caregiver = bank == null ? ACTBuiltInBanks.Caregiver() : ACTController.ConvertQuestions(bank.caregiver);
        var single = bank == null ? ACTBuiltInBanks.Single() : ACTController.ConvertQuestions(bank.single);
        return new ActFormMaxima(
            ACTController.CalculateSectionMaxScore(child) + ACTController.CalculateSectionMaxScore(caregiver),
            ACTController.CalculateSectionMaxScore(single));
    }

    /// <summary>The highest total of the form a stored result names; a value outside the two forms counts as the first.</summary>
    public int Of(int flowType) => (ACTFlowType)Math.Clamp(flowType, 0, 1) == ACTFlowType.Age12OrAbove ? Single : ChildAndCaregiver;
}
