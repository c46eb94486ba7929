using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>
/// One answer on a question page: its toggle, its text, and either its score (adult items) or a face by
/// score (child items).
/// </summary>
public sealed class ACTAnswerHandler : PageObject
{
    public ACTAnswerHandler() : base("ACTAnswerItem")
    {
        toggle.Parent = this;
        answerText.Parent = this;
        answerScoreText.Parent = this;
        answerImg.Parent = this;
    }

    /// <summary>Position of the question in its section.</summary>
    public int questionID;

    /// <summary>Position of the option in its question.</summary>
    public int answerID;

    public ToggleWidget toggle { get; } = new("answerToggle");

    public TextWidget answerText { get; } = new("answerText");

    public TextWidget answerScoreText { get; } = new("answerScoreText");

    public ImageWidget answerImg { get; } = new("answerImg");
}
