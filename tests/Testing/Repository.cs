namespace Trelk.Testing;

/// <summary>The source tree the tests were built from, for tests that read its files.</summary>
public static class Repository
{
    /// <summary>The folder holding Trelk.slnx, found above the test binaries.</summary>
    public static string Root { get; } = FindRoot();

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Trelk.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Trelk.slnx) is not above the test binaries");
    }
}
