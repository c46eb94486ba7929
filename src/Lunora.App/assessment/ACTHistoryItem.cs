using Lunora.Platform.Widgets;

namespace Lunora.App.Assessment;

/// <summary>One past result on the start page: when, the score out of its maximum, and its level in its colour.</summary>
public sealed class ACTHistoryItem : PageObject
{
    public ACTHistoryItem() : base("ACTHistoryItem")
    {
    }

    public TextWidget dateText { get; } = new("dateText");

    public TextWidget scoreText { get; } = new("scoreText");

    public TextWidget levelText { get; } = new("levelText");

    /// <summary>True while the result has not reached the server yet.</summary>
    public TextWidget pendingText { get; } = new("pendingText", active: false);

    /// <summary>Shown when the clinic has seen the alert this result raised.</summary>
    public TextWidget seenText { get; } = new("seenText", active: false);
}
