/*
 * Defines the data that describes recorded analytics: a typed parameter, the record that carries a
 * list of them, and the status of a dependency check. A Parameter's constructor fixes its Kind,
 * which tells Value which stored field to return; the constructor leaves the unused fields empty
 * or zero, so equality can compare them all.
 */
namespace Platform.Analytics;

public enum ParameterKind { String, Long, Double }

/// <summary>One typed event parameter: text, 64-bit integer or double. A missing text is sent as empty.</summary>
public readonly struct Parameter : IEquatable<Parameter>
{
    public Parameter(string? name, string? value)
    {
        Name = name ?? "";
        Kind = ParameterKind.String;
        StringValue = value ?? "";
    }

    /// <summary>
    /// An int argument binds here rather than to the double overload, so 3 is kept as Long while 3f
    /// becomes Double.
    /// </summary>
    public Parameter(string? name, long value)
    {
        Name = name ?? "";
        Kind = ParameterKind.Long;
        StringValue = "";
        LongValue = value;
    }

    public Parameter(string? name, double value)
    {
        Name = name ?? "";
        Kind = ParameterKind.Double;
        StringValue = "";
        DoubleValue = value;
    }

    public string Name { get; }
    public ParameterKind Kind { get; }
    public string StringValue { get; }
    public long LongValue { get; }
    public double DoubleValue { get; }

    /// <summary>
    /// The arms share no common type, so each converts to object on its own: a long 3 comes back as
    /// a boxed long, not as 3.0.
    /// </summary>
    public object Value => Kind switch
    {
        ParameterKind.Long => LongValue,
        ParameterKind.Double => DoubleValue,
        _ => StringValue,
    };

    /// <summary>
    /// Kind counts, so 1 as Long differs from 1.0 as Double. Equals on the double makes NaN equal
    /// to itself, which == would not.
    /// </summary>
    public bool Equals(Parameter other) => Name == other.Name && Kind == other.Kind && StringValue == other.StringValue
        && LongValue == other.LongValue && DoubleValue.Equals(other.DoubleValue);

    public override bool Equals(object? obj) => obj is Parameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, StringValue, LongValue, DoubleValue);
    public static bool operator ==(Parameter a, Parameter b) => a.Equals(b);
    public static bool operator !=(Parameter a, Parameter b) => !a.Equals(b);

    public override string ToString() => $"{Name}={Value} ({Kind})";
}

public enum AnalyticsRecordKind { Event, UserProperty, Collection }

/// <summary>One thing the client recorded: an event, a user property or a change of collection.</summary>
public sealed record AnalyticsRecord(
    DateTimeOffset Time,
    AnalyticsRecordKind Kind,
    string Name,
    IReadOnlyList<Parameter> Parameters,
    string? Value = null,
    bool Enabled = false);

/// <summary>Result of the dependency check; the first value means everything is usable.</summary>
public enum DependencyStatus
{
    /// <summary>
    /// Zero, so a status that was never assigned reads as usable.
    /// </summary>
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}
