namespace Skid.Engine;

/// <summary>A named value of an analytics event: an integer or a text.</summary>
public sealed class Parameter
{
    public Parameter(string name, long value)
    {
        Name = name;
        IntegerValue = value;
    }

    public Parameter(string name, string value)
    {
        Name = name;
        TextValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string Name { get; }
    public long? IntegerValue { get; }
    public string? TextValue { get; }
    public bool IsInteger => IntegerValue.HasValue;

    public override string ToString() => IsInteger ? $"{Name}={IntegerValue}" : $"{Name}=\"{TextValue}\"";
}

/// <summary>One recorded event: its name, parameters in the order given, and when it was logged.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<Parameter> Parameters, DateTime TimeUtc)
{
    /// <summary>The integer value of a parameter, or null when it is missing or a text.</summary>
    public long? Integer(string name) => Parameters.FirstOrDefault(p => p.Name == name)?.IntegerValue;

    /// <summary>The text value of a parameter, or null when it is missing or an integer.</summary>
    public string? Text(string name) => Parameters.FirstOrDefault(p => p.Name == name)?.TextValue;

    public override string ToString() => $"{Name}({string.Join(", ", Parameters)})";
}

/// <summary>Outcome of the analytics dependency check; only <see cref="Available"/> means it can run.</summary>
public enum DependencyStatus { Available, UnavailableMissing, UnavailablePermission, UnavailableOther }
