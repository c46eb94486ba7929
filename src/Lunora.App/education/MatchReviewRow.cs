using Lunora.Platform.Widgets;

namespace Lunora.App.Education;

/// <summary>One card of a finished Medicine Match: its picture, whether it was answered right, and the right answer.</summary>
public sealed class MatchReviewRow : PageObject
{
    public MatchReviewRow() : base("matchReviewRow")
    {
        picture.Parent = this;
        mark.Parent = this;
        answer.Parent = this;
    }

    public ImageWidget picture { get; } = new("picture");

    /// <summary>"✓" or "×", in the verdict's colour.</summary>
    public TextWidget mark { get; } = new("mark") { RichText = false };

    /// <summary>The right answer, and what was chosen instead when it was wrong.</summary>
    public TextWidget answer { get; } = new("answer") { RichText = false };
}
