namespace Trelk.Testing;

/// <summary>
/// What a test needs from the machine beyond .NET, each with the Debian package that brings it
/// (.ci/run installs them all). Outside CI a test whose prerequisite is missing is skipped with
/// the reason; with CI=true it fails and names what is missing.
/// </summary>
public static class Prerequisites
{
    /// <summary>The name a test asks for, the Debian package that brings it (null: the system itself), and whether it is here.</summary>
    public static readonly IReadOnlyList<(string Name, string? Package, Func<bool> Present)> Known = new (string, string?, Func<bool>)[]
    {
        Command("xvfb-run", "xvfb"),
        Command("Xvfb", "xvfb"),
        Command("xauth", "xauth"),
        Command("openbox", "openbox"),
        Command("xdotool", "xdotool"),
        Command("import", "imagemagick"),
        Command("pulseaudio", "pulseaudio"),
        Command("pactl", "pulseaudio-utils"),
        Command("parec", "pulseaudio-utils"),
        ("Linux", null, OperatingSystem.IsLinux),
    };

    private static (string, string?, Func<bool>) Command(string name, string package) => (name, package, () => OnPath(name) is not null);

    /// <summary>True where the CI variable says so: nothing may be skipped there.</summary>
    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>The names among these that this machine lacks; an unknown name is a mistake in the test.</summary>
    public static List<string> Missing(IEnumerable<string> names)
    {
        var missing = new List<string>();
        foreach (var name in names)
        {
            var entry = Known.FirstOrDefault(k => k.Name == name);
            if (entry.Name is null) throw new ArgumentException($"unknown prerequisite '{name}'", nameof(names));
            if (!entry.Present()) missing.Add(name);
        }
        return missing;
    }

    /// <summary>"xvfb-run (Debian package xvfb), Linux": what to install, for a skip reason or a failure.</summary>
    public static string Describe(IEnumerable<string> missing) =>
        string.Join(", ", missing.Select(name =>
        {
            string? package = Known.First(k => k.Name == name).Package;
            return package is null ? name : $"{name} (Debian package {package})";
        }));

    /// <summary>The full path of a tool on the PATH, or null when it is not there.</summary>
    public static string? OnPath(string tool)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, tool))) return Path.Combine(d, tool);
        return null;
    }

    /// <summary>The path of a tool a test declared it needs; fails naming it when it is not there.</summary>
    public static string Tool(string tool) =>
        OnPath(tool) ?? throw new InvalidOperationException($"{Describe(new[] { tool })} is not on the PATH");
}
