/*
 * Tests the sound manager through the shared SoundManager.instance, which a scene's manager sets
 * and which outlives a scene change. Scene builds a fresh engine with two scenes, each holding a
 * manager of its own, loads the first and runs one frame; Entry then looks sounds up in whichever
 * manager is the instance. What was started is read from the engine's list of plays, and what
 * sounds now from an entry's audio source. The music test boots the game itself instead, since
 * holding clips depends on the level that is open.
 */
using Platform;
using Platform.Audio;
using Platform.Hosting;
using Trelk.Content;
using Trelk.Shell;

namespace Trelk.Tests.Shell;

public class SoundManagerTests
{
    private static HeadlessHost Scene(params Sounds[] extra)
    {
        var host = new HeadlessHost(new Engine(new EngineOptions { LogToConsole = false, RethrowErrors = true }));
        // Extra entries go after the built-in ones, so an extra with a name already in the list is
        // the second of that name.
        host.Engine.Scenes.Register(0, "first", e =>
            e.CreateObject("Sounds").AddComponent<SoundManager>().sounds = GameSounds.CreateList().Concat(extra).ToArray());
        host.Engine.Scenes.Register(1, "second", e =>
            e.CreateObject("Sounds again").AddComponent<SoundManager>().sounds = new[] { new Sounds { name = "only here" } });
        host.Engine.LoadSceneNow(0);
        host.Step();
        return host;
    }

    /// <summary>
    /// Takes the first entry of that name in the list, and throws when there is none.
    /// </summary>
    private static Sounds Entry(string name) => SoundManager.instance!.sounds.First(s => s.name == name);

    [Fact]
    public void The_sound_list_holds_every_named_sound_and_the_song_lasts_4_7_seconds()
    {
        using var host = Scene();
        var names = SoundManager.instance!.sounds.Select(s => s.name).ToArray();
        // The named sounds first, in their order; the feedback sounds and the music come after them.
        Assert.Equal(new[] { "click", "start", "enem", "search", "fire1", "fire2", "hit1", "hit2", "lose", "win", "collect_cube" }, names.Take(11));
        Assert.Contains(GameMusic.Honeycomb, names);
        Assert.Contains(GameSounds.Scrape, names);
        Assert.Equal(4.7f, Entry("enem").clip!.Length, 3);
        // The music is made on worker threads only while it is held; every clip is sound once made.
        var clips = SoundManager.instance.sounds.Select(s => s.clip!).ToArray();
        // Every clip is held before any is waited for, since music that nobody holds is not made.
        // The finally block lets each one go again, even when a check fails.
        foreach (var c in clips) c.Hold();
        try
        {
            foreach (var c in clips) c.WaitUntilMade();
            Assert.All(clips, c => Assert.InRange(c.Peak, 0.05f, 1f));
        }
        finally
        {
            foreach (var c in clips) c.LetGo();
        }
        Assert.Empty(host.Engine.Audio.Plays); // nothing plays by itself at creation
    }

    [Fact]
    public void Only_the_open_levels_music_is_kept_and_the_last_one_goes_once_it_has_faded()
    {
        using var game = new GameFixture("--level 1").Boot();
        Assert.True(game.Host.RunUntil(() => game.Engine.Scenes.ActiveSceneIndex == 1, 2f));
        game.Step();
        var sm = SoundManager.instance!;
        Assert.Equal(new[] { GameMusic.RedLight }, sm.HeldMusic.Select(c => c.Name));
        sm.PlayMusic(GameMusic.RedLight);
        Assert.Equal(GameMusic.RedLight, sm.MusicPlaying);

        // A won level has the next one's music made while its ending shows.
        sm.Outcome(won: true);
        // Names are sorted before comparing, so the order in which clips were taken does not
        // matter; the expected names must be written in sorted order.
        Assert.Equal(new[] { GameMusic.Brawl, GameMusic.RedLight }, sm.HeldMusic.Select(c => c.Name).Order());
        game.RunSeconds(SoundManager.MusicFadeSeconds + 0.2f);
        // Past the fade both clips are still held, because level 1 is still the open scene.
        Assert.Equal(new[] { GameMusic.Brawl, GameMusic.RedLight }, sm.HeldMusic.Select(c => c.Name).Order());
        // Started again so that the scene changes while this music is playing.
        sm.PlayMusic(GameMusic.RedLight);

        game.Engine.Scenes.LoadScene(2);
        game.Step(2);
        // The red light's music still fades out; the brawl's is kept for its level.
        Assert.Equal(new[] { GameMusic.Brawl, GameMusic.RedLight }, sm.HeldMusic.Select(c => c.Name).Order());
        game.RunSeconds(SoundManager.MusicFadeSeconds + 0.2f);
        // Once the fade is over the red light's clip has been let go. The brawl's has been held
        // since the win, so waiting for it to be made can end.
        var brawl = Assert.Single(sm.HeldMusic);
        Assert.Equal(GameMusic.Brawl, brawl.Name);
        brawl.WaitUntilMade();
        Assert.True(brawl.SampleCount > 0);

        // The boot scene plays no music: nothing is kept.
        game.Engine.Scenes.LoadScene(0);
        game.Step(2);
        Assert.Empty(sm.HeldMusic);
    }

    [Fact]
    public void Play_restarts_a_playing_sound_and_a_pitch_set_once_stays()
    {
        using var host = Scene();
        var sm = SoundManager.instance!;
        sm.Play("enem");
        host.RunSeconds(1f);
        // About one second into the sound. Playing it again must bring the time back below this,
        // even after a further frame.
        float before = Entry("enem").audio!.Time;
        sm.Play("enem");
        host.Step();
        Assert.True(Entry("enem").audio!.Time < before);

        // The pitch is given only here. The stop and the plain Play that follow must leave it at
        // 2, as the last recorded play shows.
        sm.sPlay("enem", 2f);
        sm.stop("enem");
        sm.Play("enem");
        Assert.Equal(2f, host.Engine.Audio.Plays[^1].Pitch);
        // At pitch 2 the sound lasts 4.7 / 2 = 2.35 s, so 2.4 s is just past its end; at pitch 1
        // it would still be playing.
        host.RunSeconds(2.4f);
        Assert.False(Entry("enem").audio!.IsPlaying); // 4.7 s at pitch 2
    }

    [Fact]
    public void Unknown_names_do_nothing_and_of_two_entries_with_one_name_the_first_is_used()
    {
        // The clip has a name of its own, so the recorded ClipName tells which of the two "click"
        // entries was played.
        var twin = new Sounds { name = "click", clip = new AudioClip("other click", new float[4410]), volume = 0.2f, pitch = 1 };
        using var host = Scene(twin);
        var sm = SoundManager.instance!;
        sm.Play("no such sound");
        sm.stop("no such sound");
        sm.sPlay("no such sound", 3);
        Assert.Empty(host.Engine.Audio.Plays);
        sm.Play("click");
        Assert.Equal("click", host.Engine.Audio.Plays[^1].ClipName);
    }

    [Fact]
    public void Quick_plays_of_collect_cube_rise_in_pitch_and_a_pause_starts_again_at_1()
    {
        using var host = Scene();
        var sm = SoundManager.instance!;
        var pitches = new List<float>();
        // Plays half a second apart each add 0.01 to the pitch. The next one comes 0.5 + 1.5 = 2 s
        // after the third and is back at 1, so the pause that resets the rise lies between 0.5 and
        // 2 s.
        for (int i = 0; i < 3; i++)
        {
            sm.Play("collect_cube");
            pitches.Add(Entry("collect_cube").audio!.Pitch);
            host.RunSeconds(0.5f);
        }
        host.RunSeconds(1.5f);
        sm.Play("collect_cube");
        pitches.Add(Entry("collect_cube").audio!.Pitch);
        Assert.Equal(new[] { 1f, 1.01f, 1.02f, 1f }, pitches.Select(p => MathF.Round(p, 4)));
    }

    [Fact]
    public void The_first_manager_serves_the_whole_run_and_later_copies_remove_themselves()
    {
        using var host = Scene();
        var first = SoundManager.instance!;
        host.Engine.Scenes.LoadScene(1);
        host.Step(2);
        Assert.Same(first, SoundManager.instance);
        // Checked apart from the reference above, which alone would not show that the manager
        // outlived its scene.
        Assert.True(first.IsAlive());
        Assert.Null(host.Engine.Find("Sounds again"));
    }
}
