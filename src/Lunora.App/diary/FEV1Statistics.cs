namespace Lunora.App.Diary;

/// <summary>What the FEV1 page shows, computed afresh from the readings; not stored.</summary>
public sealed class FEV1Statistics
{
    /// <summary>The current player's predicted FEV1; 0 when none.</summary>
    public float currentFev1;

    /// <summary>The positive reading with the largest sort key.</summary>
    public FEV1Record? latestRecord;

    public FEV1Record? previousRecord;

    /// <summary>The predicted value the latest reading is judged against: the one stored with it, else <see cref="currentFev1"/>.</summary>
    public float judgedAgainst;

    /// <summary>(latest − <see cref="judgedAgainst"/>) ÷ it × 100; 0 without a latest reading or a predicted value.</summary>
    public float changePercentage;

    /// <summary>The latest reading is at least the predicted value; true when there is nothing to compare.</summary>
    public bool isImproved;

    /// <summary>Whole days from the latest reading to now, never negative.</summary>
    public int daysSinceLastRecord;

    public int levelofSignal;
}
