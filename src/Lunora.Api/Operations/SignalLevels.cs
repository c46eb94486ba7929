namespace Lunora.Api.Operations;

/// <summary>
/// The signal levels the app computes (0 good, 1 caution, 2 severe), computed the same way here so the
/// stored records agree with what the user saw.
/// </summary>
public static class SignalLevels
{
    public const int GOOD = 0;
    public const int SEVERE = 2;

    /// <summary>
    /// FEV1 against the predicted value, in single precision as the app does it: a change of −10 % or
    /// better is 0, down to −20 % is 1, below that 2; without a predicted value, 0.
    /// </summary>
    public static int Fev1(double reading, double predicted)
    {
        var value = (float)reading;
        var expected = (float)predicted;
        if (expected <= 0f) return GOOD;
        var change = (value - expected) / expected * 100f;
        return change >= -10f ? 0 : change >= -20f ? 1 : 2;
    }

    /// <summary>ACT total: 20 or more is 0, 16 to 19 is 1, below 16 is 2.</summary>
    public static int Act(int totalScore) => totalScore >= 20 ? 0 : totalScore >= 16 ? 1 : 2;

    public static int Read(JsonBody body, params string[] names)
    {
        var level = body.Int(names);
        return level is >= GOOD and <= SEVERE ? level : throw ApiProblem.BadRequest($"'{names[0]}' must be 0, 1 or 2");
    }
}
