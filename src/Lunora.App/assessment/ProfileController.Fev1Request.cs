using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// Another page waiting for a predicted FEV1 (a reading typed before one existed): the reminder asks for it,
/// its "set it now" leads to the editor with the estimate, and the page hears once whether a value was saved.
/// </summary>
public sealed partial class ProfileController
{
    private Action<bool>? predictedFev1Answer;

    /// <summary>The request has moved on from the reminder to the editor; leaving the reminder's page for it does not end it.</summary>
    private bool predictedFev1AnswerInEditor;

    /// <summary>What the waiting page keeps until a value is saved, said in both popups while it waits.</summary>
    public TextWidget fev1WaitingText { get; } = new("fev1WaitingText", active: false) { RichText = false };

    /// <summary>
    /// Opens the reminder on behalf of a page that needs a predicted FEV1. <paramref name="answer"/> hears true
    /// once a value is saved, false when the user closes the reminder or the editor without one; an earlier
    /// request still waiting hears false first.
    /// </summary>
    public void AskForPredictedFev1(string waiting, Action<bool> answer)
    {
        AnswerPredictedFev1Request(false);
        predictedFev1Answer = answer;
        fev1WaitingText.Text = waiting;
        fev1WaitingText.SetActive(true);
        OnFev1RequiredPopupOpenClick();
    }

    /// <summary>Tells the waiting page, once, and puts the waiting line away.</summary>
    internal void AnswerPredictedFev1Request(bool saved)
    {
        var answer = predictedFev1Answer;
        predictedFev1Answer = null;
        predictedFev1AnswerInEditor = false;
        fev1WaitingText.Text = "";
        fev1WaitingText.SetActive(false);
        answer?.Invoke(saved);
    }
}
