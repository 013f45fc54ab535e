using System.Reflection;
using Platform;

namespace Trelk.Tests.Shell;

public class RunStaticsTests
{
    /// <summary>Every static field of the game that holds an instance of a single object (behaviours, the app-open manager, …).</summary>
    private static IEnumerable<FieldInfo> InstanceStatics() =>
        typeof(GameApp).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && f.FieldType.IsClass
                && (f.Name.Contains("instance", StringComparison.OrdinalIgnoreCase) || f.Name == "shared"
                    || typeof(Component).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(Engine)));

    [Fact]
    public void Every_shared_instance_of_a_run_is_clear_once_a_new_engine_starts()
    {
        using (var game = new GameFixture().Boot())
        {
            game.RunSeconds(3f);
            Assert.Contains(InstanceStatics(), f => f.GetValue(null) is not null); // the check sees them while a run lives
        }
        using var next = new GameFixture();
        var left = InstanceStatics().Where(f => f.GetValue(null) is not null).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToList();
        Assert.True(left.Count == 0, "left over from the last run: " + string.Join(", ", left));
    }
}
