namespace Skid.Bench;

/// <summary>A benchmark prints one figure a line as "key: value". Ratios against a baseline are measured
/// in the same run, so figures from different machines stay comparable.</summary>
public interface IBenchmark
{
    string Name { get; }
    string Description { get; }
    void Run(TextWriter output);
}
