/*
 * Checks the engine's service registry, which holds one service per type and owns what it is
 * given. The first test uses small disposables that write to a shared list, so the list shows both
 * who was disposed and in what order. The second follows the same rules through AnalyticsClient,
 * whose Install and Of work on an engine's services.
 */
using Platform.Analytics;

namespace Platform.Tests.Core;

public class ServiceRegistryTests
{
    private sealed class Tracked(List<string> disposed, string name) : IDisposable
    {
        public string Name => name;
        public void Dispose() => disposed.Add(name);
    }

    private sealed class Other(List<string> disposed) : IDisposable
    {
        public void Dispose() => disposed.Add("other");
    }

    [Fact]
    public void A_service_is_found_as_added_replaced_with_disposal_and_disposed_with_the_engine_last_first()
    {
        var disposed = new List<string>();
        var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
        // The engine installs services itself, so later counts are compared with this base and not
        // with a fixed number.
        int own = engine.Services.Count; // the engine's own: worker tasks, haptics, rig materials
        var missing = Assert.Throws<InvalidOperationException>(() => engine.Services.Require<Tracked>());
        Assert.Contains("no Tracked was installed", missing.Message);
        Assert.Null(engine.Services.Find<Tracked>()); // a lookup made nothing

        var a = engine.Services.Add(new Tracked(disposed, "a"));
        Assert.Same(a, engine.Services.Require<Tracked>());
        Assert.Null(engine.Services.Find<Other>());
        engine.Services.Add(new Other(disposed));

        // A second Tracked takes the place of the first and disposes it at once. The count
        // therefore ends at own + 2: b and the Other.
        var b = engine.Services.Add(new Tracked(disposed, "b"));
        Assert.Equal(new[] { "a" }, disposed);
        Assert.Same(b, engine.Services.Find<Tracked>());
        Assert.Equal(own + 2, engine.Services.Count);

        engine.Dispose();
        // Disposal runs from the last added to the first. The replacement counts as newly added,
        // so b goes before other; had it kept the place of a, other would have gone first.
        Assert.Equal(new[] { "a", "b", "other" }, disposed);
        Assert.Throws<ObjectDisposedException>(() => engine.Services.Add(new Other(disposed)));
    }

    [Fact]
    public void The_analytics_client_is_disposed_when_replaced_and_with_its_engine()
    {
        string dir = Path.Combine(Path.GetTempPath(), "trelk-services-" + Guid.NewGuid().ToString("N"));
        try
        {
            var engine = new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true });
            var first = AnalyticsClient.Install(engine, new AnalyticsOptions { DataDir = dir, UploadInBackground = false });
            var second = AnalyticsClient.Install(engine, new AnalyticsOptions { DataDir = dir, UploadInBackground = false });
            Assert.True(first.IsDisposed);
            Assert.False(second.IsDisposed);
            Assert.Same(second, AnalyticsClient.Of(engine));
            engine.Dispose();
            Assert.True(second.IsDisposed);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
