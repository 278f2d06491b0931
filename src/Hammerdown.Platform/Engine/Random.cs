namespace Hammerdown.Platform.Engine;

/// <summary>Where random numbers come from; tests can script the rolls.</summary>
public interface IRandomSource
{
    /// <summary>A whole number from min (inclusive) to max (exclusive).</summary>
    int Next(int min, int maxExclusive);
    /// <summary>A number from 0 (inclusive) to 1 (exclusive).</summary>
    double NextDouble();
}

public sealed class SeededRandomSource : IRandomSource
{
    private readonly System.Random _r;
    public SeededRandomSource(int seed) { _r = new System.Random(seed); }
    public SeededRandomSource() { _r = new System.Random(); }
    public int Next(int min, int maxExclusive) => _r.Next(min, maxExclusive);
    public double NextDouble() => _r.NextDouble();
}

/// <summary>Rolls given in advance, then falls back to another source.</summary>
public sealed class ScriptedRandomSource : IRandomSource
{
    private readonly Queue<int> _ints = new();
    private readonly IRandomSource _fallback;
    public ScriptedRandomSource(IRandomSource? fallback = null) { _fallback = fallback ?? new SeededRandomSource(1); }
    public void Enqueue(params int[] rolls) { foreach (var r in rolls) _ints.Enqueue(r); }
    public int Pending => _ints.Count;

    public int Next(int min, int maxExclusive)
    {
        if (_ints.Count == 0) return _fallback.Next(min, maxExclusive);
        int v = _ints.Dequeue();
        if (maxExclusive <= min) return min;
        return Math.Clamp(v, min, maxExclusive - 1);
    }

    public double NextDouble() => _fallback.NextDouble();
}

/// <summary>The game's random numbers, over a seedable source.</summary>
public static class Random
{
    private static readonly object Gate = new();
    public static IRandomSource source { get; set; } = new SeededRandomSource();

    public static void InitState(int seed) { lock (Gate) source = new SeededRandomSource(seed); }

    /// <summary>A whole number from min (inclusive) to maxExclusive (exclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        lock (Gate) return source.Next(min, maxExclusive);
    }

    /// <summary>A number from min to max, both inclusive.</summary>
    public static float Range(float min, float max)
    {
        lock (Gate) return min + (float)source.NextDouble() * (max - min);
    }

    public static float value { get { lock (Gate) return (float)source.NextDouble(); } }
}
