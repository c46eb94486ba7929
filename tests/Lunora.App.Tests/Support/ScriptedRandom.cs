namespace Lunora.App.Tests.Support;

/// <summary>A random source that answers the given numbers in turn (each kept inside the range asked for), then the range's low end.</summary>
public sealed class ScriptedRandom(params int[] values) : Random
{
    private readonly Queue<int> script = new(values);

    public override int Next(int minValue, int maxValue) =>
        script.TryDequeue(out var v) ? Math.Clamp(v, minValue, Math.Max(minValue, maxValue - 1)) : minValue;

    public override int Next(int maxValue) => Next(0, maxValue);

    public override int Next() => Next(0, int.MaxValue);
}
