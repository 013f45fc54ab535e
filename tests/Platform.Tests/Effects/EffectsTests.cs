/*
 * Checks the effects a game switches on from its scripts: outlines, particle bursts, haptic
 * patterns and opening a web address. Outlines and bursts run in a headless engine whose scene is
 * built in a callback, and the tests then step it and read the state back from renderers or
 * particles. Haptics are checked both in the record kept for each engine and in what the device
 * services received. The browser tests look at the prepared start info, and call Open only with
 * addresses it refuses.
 */
using System.Numerics;
using Platform.Effects;

namespace Platform.Tests.Effects;

public class OutlineTests
{
    [Fact]
    public void Switching_the_outline_sets_and_clears_every_renderer_of_the_object_and_its_children()
    {
        Outline? outline = null;
        var renderers = new List<MeshRenderer>();
        MeshRenderer? outside = null;
        using var host = TestEngine.WithScene(e =>
        {
            var body = e.CreateObject("runner");
            renderers.Add(body.AddComponent<MeshRenderer>());
            var arm = e.CreateObject("arm", body);
            renderers.Add(arm.AddComponent<MeshRenderer>());
            var hand = e.CreateObject("hand", arm);
            // Hidden before the outline is used, so the asserts below also prove that inactive
            // children are reached.
            hand.SetActive(false);
            renderers.Add(hand.AddComponent<MeshRenderer>());
            outline = body.AddComponent<Outline>();
            outside = e.CreateObject("bystander").AddComponent<MeshRenderer>();
        });
        host.Step();
        // A newly added Outline marks nothing, even after a step, until Enabled is set.
        Assert.All(renderers, r => Assert.Null(r.Outline));

        outline!.Enabled = true;
        Assert.All(renderers, r => Assert.Equal(Outline.DefaultColor, r.Outline));
        Assert.Null(outside!.Outline);

        // No step runs between the change and the assert, so a new colour has to reach the
        // renderers at once.
        outline.Color = Color.Red;
        Assert.All(renderers, r => Assert.Equal(Color.Red, r.Outline));

        outline.Enabled = false;
        Assert.All(renderers, r => Assert.Null(r.Outline));

        // Switched on while the object is hidden, it shows once the object does.
        outline.GameObject.SetActive(false);
        outline.Enabled = true;
        Assert.All(renderers, r => Assert.Null(r.Outline));
        // Activating the object applies the outline that was enabled while it was hidden, in the
        // red chosen earlier and not the default colour.
        outline.GameObject.SetActive(true);
        Assert.All(renderers, r => Assert.Equal(Color.Red, r.Outline));
    }
}

public class ParticleBurstTests
{
    /// <summary>
    /// The caller has to dispose the returned host. No frame has run yet, so a test can still move
    /// the object or change the burst before its first step.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost, ParticleBurst) Fixture(ParticlePreset preset, bool playOnAwake = false)
    {
        ParticleBurst? burst = null;
        var host = TestEngine.WithScene(e =>
        {
            var o = e.CreateObject("fx");
            o.Transform.Position = new Vector3(2, 1, 3);
            burst = o.AddComponent<ParticleBurst>();
            burst.ApplyPreset(preset);
            // Set after the preset, so the test's choice stands whatever ApplyPreset does.
            burst.PlayOnAwake = playOnAwake;
        });
        return (host, burst!);
    }

    [Theory]
    [InlineData(ParticlePreset.Confetti)]
    [InlineData(ParticlePreset.Blood)]
    public void A_burst_emits_falls_under_gravity_and_ends(ParticlePreset preset)
    {
        var (host, burst) = Fixture(preset);
        using var fixture = host;
        // The renderer knows the burst before anything is played; only its particles come and go.
        Assert.Contains(burst, host.Engine.Render.Particles);
        Assert.False(burst.IsPlaying);

        burst.Play();
        Assert.True(burst.IsPlaying);
        // All particles are emitted inside Play, so the full count is there before any step.
        Assert.Equal(burst.Count, burst.ParticleCount);
        burst.GetParticle(0, out var p0, out float size, out var c0);
        // The object stands at (2, 1, 3), and fresh particles lie within EmitRadius of it. The
        // 1e-4 allows for float rounding.
        Assert.True(Vector3.Distance(p0, new Vector3(2, 1, 3)) <= burst.EmitRadius + 1e-4f);
        Assert.InRange(size, burst.SizeMin, burst.SizeMax);
        Assert.Contains(c0, burst.Colors);

        // Up first, then down: the mean height rises, then falls below its peak.
        float MeanY()
        {
            float y = 0;
            for (int i = 0; i < burst.ParticleCount; i++) { burst.GetParticle(i, out var p, out _, out _); y += p.Y; }
            // With no particles left this would be 0 / 0, which is NaN, so the loop below checks
            // the count before calling it.
            return y / burst.ParticleCount;
        }
        host.RunSeconds(0.1f);
        float early = MeanY();
        // The burst starts around y = 1, so a mean above 1.1 after a tenth of a second shows that
        // it first goes up.
        Assert.True(early > 1.1f);
        float peak = early;
        // Stops once half the particles have died, while enough remain for the mean height to be
        // compared with the peak.
        while (burst.IsPlaying && burst.ParticleCount > burst.Count / 2)
        {
            host.Step();
            if (burst.ParticleCount > 0) peak = MathF.Max(peak, MeanY());
        }
        Assert.True(MeanY() < peak - 0.1f, $"mean {MeanY()} peak {peak}");

        // The longest-lived particle is gone after LifetimeMax, and the extra 0.1 second leaves
        // room for whole steps.
        Assert.True(host.RunUntil(() => !burst.IsPlaying, burst.LifetimeMax + 0.1f));
        Assert.Equal(0, burst.ParticleCount);
        Assert.False(((IParticleSource)burst).IsVisible);
    }

    [Fact]
    public void Confetti_flutters_down_slower_than_blood_falls()
    {
        float FallSpeed(ParticlePreset preset)
        {
            var (host, burst) = Fixture(preset);
            using var fixture = host;
            // Almost no launch speed leaves the fall to the preset's own forces, and a life of 5
            // seconds keeps particle 0 present at both readings.
            burst.SpeedMin = burst.SpeedMax = 0.01f;
            burst.LifetimeMin = burst.LifetimeMax = 5f;
            burst.Play();
            // Gives the particle 0.4 seconds to pick up speed. The result is then its average
            // speed over the next 0.1 second, positive when it falls.
            host.RunSeconds(0.4f);
            burst.GetParticle(0, out var a, out _, out _);
            host.RunSeconds(0.1f);
            burst.GetParticle(0, out var b, out _, out _);
            return (a.Y - b.Y) / 0.1f;
        }
        float confetti = FallSpeed(ParticlePreset.Confetti), blood = FallSpeed(ParticlePreset.Blood);
        Assert.InRange(confetti, 0.5f, 3.5f);
        Assert.True(blood > confetti * 1.3f);
    }

    [Fact]
    public void Play_on_awake_bursts_from_where_a_fresh_copy_was_placed_and_stop_clears()
    {
        var (host, burst) = Fixture(ParticlePreset.Blood, playOnAwake: true);
        using var fixture = host;
        // Moved after creation but before the first step, so the burst must read its position when
        // it plays and not when it was added.
        burst.Transform.Position = new Vector3(0, 1.3f, 0);
        Assert.False(burst.IsPlaying);
        host.Step();
        Assert.True(burst.IsPlaying);
        burst.GetParticle(0, out var p, out _, out _);
        Assert.True(Vector3.Distance(p, new Vector3(0, 1.3f, 0)) < 0.2f);
        burst.Stop();
        Assert.False(burst.IsPlaying);
        // Another step after Stop shows that PlayOnAwake fires only once.
        host.Step();
        Assert.False(burst.IsPlaying);
    }

    [Fact]
    public void A_running_burst_allocates_nothing_per_frame()
    {
        var (host, burst) = Fixture(ParticlePreset.Confetti);
        using var fixture = host;
        burst.Play();
        // The first steps may allocate for one-time work such as compiling methods, so they are
        // kept out of the measurement.
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        // The counter covers this thread only, so tests running beside this one do not disturb the
        // exact comparison.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Confirms there were still live particles to move; an ended burst would make the
        // allocation check meaningless.
        Assert.True(burst.IsPlaying);
    }
}

public class HapticsTests
{
    [Fact]
    public void Patterns_reach_the_host_and_are_remembered()
    {
        using var host = TestEngine.Create();
        var e = host.Engine;
        Haptics.Play(e, HapticPattern.Success);
        // The step lets game time advance, so the first two records get different times. The two
        // failures after it share a frame and must both be kept, not merged.
        host.Step();
        Haptics.Play(e, HapticPattern.Failure);
        Haptics.Play(e, HapticPattern.Failure);
        var haptics = Haptics.Of(e);
        Assert.Equal(new[] { HapticPattern.Success, HapticPattern.Failure, HapticPattern.Failure }, haptics.Played.Select(r => r.Pattern));
        Assert.Equal(2, haptics.CountOf(HapticPattern.Failure));
        Assert.True(haptics.Played[1].GameTime > haptics.Played[0].GameTime);
        Assert.Equal(new[] { HapticPattern.Success, HapticPattern.Failure, HapticPattern.Failure }, ((RecordingServices)e.Device).Haptics);
        // A second engine starts with an empty record, so the history belongs to an engine and is
        // not shared by the process.
        using var other = TestEngine.Create();
        Assert.Empty(Haptics.Of(other.Engine).Played);
    }

    [Fact]
    public void Without_a_gamepad_pulses_are_only_recorded_and_the_records_stay_bounded()
    {
        var device = new Hosting.Desktop.DesktopServices();
        using var host = new Hosting.HeadlessHost(new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true }, device));
        var e = host.Engine;
        // Far more pulses than either record may hold. The last index, 4999, is odd, so the newest
        // entry must be a Failure; finding it at the end of both lists shows that old entries are
        // dropped and not new ones.
        for (int i = 0; i < 5000; i++) Haptics.Play(e, i % 2 == 0 ? HapticPattern.Success : HapticPattern.Failure);
        var played = Haptics.Of(e).Played;
        Assert.InRange(played.Count, 100, 1024);
        Assert.Equal(HapticPattern.Failure, played[^1].Pattern);
        Assert.InRange(device.Haptics.Count, 50, 256);
        Assert.Equal(HapticPattern.Failure, device.Haptics[^1]);
        Assert.DoesNotContain(e.Log.Lines, l => l.Contains("Haptics", StringComparison.Ordinal));
    }
}

public class SystemBrowserTests
{
    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.example.game")]
    [InlineData("http://example.com")]
    [InlineData("HTTPS://Example.com/a/b")]
    public void Absolute_web_addresses_are_accepted(string url)
    {
        Assert.True(SystemBrowser.IsAllowedAddress(url));
        // The address is passed on exactly as written, even with an upper-case scheme, and as a
        // single argument.
        Assert.Equal(new[] { url }, SystemBrowser.CreateStartInfo(url)!.ArgumentList);
    }

    /// <summary>
    /// The cases cover missing input, missing or other schemes, https without a host or its
    /// slashes, white space inside the address, and text that a program would read as an option.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("example.com")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("https://")]
    [InlineData("https:example.com")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\nrm -rf ~")]
    [InlineData("--help")]
    public void Other_addresses_are_refused_without_an_exception(string? url)
    {
        Assert.False(SystemBrowser.IsAllowedAddress(url));
        Assert.Null(SystemBrowser.CreateStartInfo(url));
        var log = new GameLog { WriteToConsole = false };
        Assert.False(SystemBrowser.Open(url, log));
        // A refusal leaves exactly one log line, so the caller gets false and the log tells that
        // the request was turned down.
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("https://example.com/?a=1;reboot")]
    [InlineData("https://example.com/?a=$(touch${IFS}/tmp/x)&b=`id`|cat")]
    [InlineData("https://example.com/'\"><&*")]
    public void Shell_characters_stay_inside_the_one_argument(string url)
    {
        var psi = SystemBrowser.CreateStartInfo(url);
        Assert.NotNull(psi);
        Assert.Equal("xdg-open", psi.FileName);
        // With no shell in between, characters such as ; $ ` and | are not interpreted, and each
        // ArgumentList entry reaches the program as one argument.
        Assert.False(psi.UseShellExecute);
        Assert.Equal(new[] { url }, psi.ArgumentList);
        // Process.Start throws when both Arguments and ArgumentList are filled, so the string form
        // has to stay empty.
        Assert.Equal("", psi.Arguments);
    }
}
