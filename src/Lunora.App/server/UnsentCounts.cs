namespace Lunora.App.Server;

/// <summary>
/// What has not reached the server yet, kind by kind: diary days, FEV1 readings and ACT results not sent (a
/// record's alert goes up with it), and alerts still owed for readings and results the server has.
/// </summary>
public sealed record UnsentCounts(int Days, int Readings, int Results, int Alerts)
{
    public int Total => Days + Readings + Results + Alerts;
}
