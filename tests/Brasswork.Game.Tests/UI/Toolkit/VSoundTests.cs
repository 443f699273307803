/*
 * Exercises VSound, which plays clips by name and keeps one entry per created source in the static
 * list clips. Play reuses an entry of that name or adds a new one, and Stop, Pause and IsPlaying
 * look entries up in the same list. The tests read the entries through Entries and Entry and
 * compare them with the voices of the headless audio output, so both the bookkeeping and what
 * would be heard are checked. Sources belong to scenes and engines, so the list also has to cope
 * with sources that died from outside.
 */
using Brasswork.Engine;
using Brasswork.Engine.Testing;
using Brasswork.Game.App;
using Brasswork.Game.Progress;
using Brasswork.Game.UI;
using Brasswork.Game.Art.Sound;

namespace Brasswork.Game.Tests.UI.Toolkit;

public sealed class VSoundTests : IDisposable
{
    private readonly TestHost _host;

    public VSoundTests()
    {
        // The content registration supplies the clips the tests name. The empty range scene exists
        // so that one test can load it and unload it again.
        _host = new TestHost([new DelegateSceneBuilder("range", _ => { })], configure: GameBoot.RegisterContent);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Read through the host on each use, so that after Restart it belongs to the current engine.
    /// </summary>
    private HeadlessAudioOutput Output => _host.Engine.Get<AudioSystem>().Headless!;

    private static List<VSound.VAudioSource> Entries(string name) => VSound.clips.Where(e => e.clipName == name).ToList();

    /// <summary>
    /// Fails the test when the name has no entry or several, so fetching an entry also asserts that
    /// no second source was made.
    /// </summary>
    private static VSound.VAudioSource Entry(string name) => Assert.Single(Entries(name));

    private HeadlessAudioOutput.Voice Voice(VSound.VAudioSource e) =>
        Output.Get(e.source.VoiceHandle) ?? throw new Xunit.Sdk.XunitException($"{e.clipName} has no voice");

    [Fact]
    public void The_first_sound_gets_id_0_the_second_1_and_ids_start_again_at_0_once_all_are_gone()
    {
        VSound.Play("click");
        VSound.Play("back");
        Assert.Equal([0, 1], VSound.clips.Select(e => e.id));
        // The component on the source carries the same id as its entry in the list.
        Assert.Equal(1, Entry("back").source.GetComponent<VSound>()!.ID);

        VSound.DestroyAllSounds();
        _host.Step();
        VSound.Play("choose");

        Assert.Equal(0, Entry("choose").id);
    }

    [Fact]
    public void A_new_id_fills_the_smallest_gap_above_0()
    {
        VSound.Play("click", destroy: false);  // 0
        VSound.Play("back");                   // 1
        VSound.Play("choose", destroy: false); // 2
        VSound.DestroyAllSounds();             // leaves 0 and 2

        VSound.Play("but_buy");

        // The new entry takes the free id 1 but is appended, so the list is in order of creation
        // and not of id.
        Assert.Equal([0, 2, 1], VSound.clips.Select(e => e.id));
    }

    [Fact]
    public void Playing_click_twice_restarts_the_one_source()
    {
        VSound.Click();
        var first = Entry("click").source;
        // The source has to move past 0 first, or the check for a restart at 0 would pass without
        // one.
        _host.Step(3);
        Assert.True(first.Time > 0f);

        VSound.Click();

        Assert.Same(first, Entry("click").source);
        Assert.Equal(0f, first.Time);
        Assert.True(first.IsPlaying);
        Assert.Single(Output.VoicesOf(first.Clip!));
        Assert.Equal("click", first.SceneObject.Name);
    }

    [Fact]
    public void Without_unique_a_busy_source_is_passed_over_and_the_plays_overlap()
    {
        VSound.Play("impact_01");
        // The first source is still playing, so a second entry is made and both voices sound
        // together. With the default the first would be restarted.
        VSound.Play("impact_01", isUnique: false);

        var entries = Entries("impact_01");
        Assert.Equal(2, entries.Count);
        Assert.All(entries, e => Assert.True(e.source.IsPlaying));
        Assert.Equal(2, Output.VoicesOf(entries[0].clip).Count());
    }

    [Fact]
    public void Play_sets_the_pitch_and_the_loop_flag_of_a_new_source_only()
    {
        VSound.Play("fon", isLoop: true, pinch: 1.2f);
        var fon = Entry("fon");
        Assert.True(Voice(fon).Loop);
        Assert.Equal(1.2f, Voice(fon).Pitch, 3);

        // isLoop is left out here, yet the existing source keeps looping. The pitch is not limited
        // to new sources: it changes from 1.2 to 0.8.
        VSound.Play("fon", pinch: 0.8f);

        Assert.True(fon.source.Loop);
        Assert.True(Voice(fon).Loop);
        Assert.Equal(0.8f, Voice(fon).Pitch, 3);
    }

    [Fact]
    public void With_sound_off_a_new_sound_plays_muted_and_switching_on_unmutes_every_live_source()
    {
        VSound.Click();
        _host.Step();
        VPreferences.soundEnabled.Value = false;
        Assert.True(Entry("click").source.Mute);

        VSound.Play("back");
        var back = Entry("back");
        Assert.True(back.source.IsPlaying);
        // Silence is checked before any step, so not even the start of the sound may be heard; the
        // Mute flag of the source is checked a step later.
        Assert.Equal(0f, Output.Heard(Voice(back)));
        _host.Step();
        Assert.True(back.source.Mute);

        VPreferences.soundEnabled.Value = true;

        Assert.All(VSound.clips, e => Assert.False(e.source.Mute));
        Assert.Equal(1f, Output.Heard(Voice(back)));
    }

    [Fact]
    public void StopAllSounds_leaves_the_click_playing_and_stops_everything_else()
    {
        VSound.Click();
        VSound.Play("back");
        VSound.Play("fon", isLoop: true);

        VSound.StopAllSounds();

        Assert.True(VSound.IsPlaying("click"));
        Assert.False(VSound.IsPlaying("back"));
        Assert.False(VSound.IsPlaying("fon"));
        // Stopping keeps the entries, so their sources can be used again; DestroyAllSounds is what
        // removes them.
        Assert.Equal(3, VSound.clips.Count);
    }

    [Fact]
    public void DestroyAllSounds_then_a_looping_fon_makes_a_fresh_source()
    {
        VSound.Play("fon", isLoop: true);
        VSound.Play("click", destroy: false);
        var old = Entry("fon").source;

        VSound.DestroyAllSounds();
        // No step lies between destroying and playing, so Play must not pick up the old source
        // even if its destruction has yet to complete.
        VSound.Play("fon", isLoop: true);
        _host.Step();

        var fon = Entry("fon");
        Assert.NotSame(old, fon.source);
        Assert.True(old.IsDestroyed);
        Assert.True(fon.source.IsPlaying);
        Assert.True(Voice(fon).Loop);
        Assert.Single(Output.VoicesOf(fon.clip));
        Assert.Single(Entries("click"));
    }

    [Fact]
    public void A_sound_of_an_unloaded_scene_is_dead_and_a_new_play_gets_a_second_live_entry()
    {
        var scenes = _host.Engine.Scenes;
        // Creating an object gives access to the starting scene, which must become active again
        // before range is unloaded.
        var first = new SceneObject("menu").Scene!;
        scenes.LoadScene("range", LoadSceneMode.Additive);
        // A new source is placed in the active scene, so this ties the sound's life to range.
        scenes.SetActiveScene(scenes.GetSceneByName("range")!);
        VSound.Play("impact_02");
        Assert.Equal("range", Entry("impact_02").source.SceneObject.Scene!.Name);
        scenes.SetActiveScene(first);
        scenes.UnloadSceneAsync("range");
        Assert.True(_host.StepUntil(() => scenes.GetSceneByName("range") == null));

        Assert.False(VSound.IsPlaying("impact_02"));
        // Stopping a name whose one source is dead must do nothing. The play after it skips the
        // dead entry, which stays first in the list until DestroyAllSounds clears both.
        VSound.Stop("impact_02");
        VSound.Play("impact_02");

        var entries = Entries("impact_02");
        Assert.Equal(2, entries.Count);
        Assert.False(entries[0].IsLive);
        Assert.True(entries[1].source.IsPlaying);

        VSound.DestroyAllSounds();
        Assert.Empty(VSound.clips);
    }

    [Fact]
    public void A_new_engine_starts_with_none_of_the_earlier_engines_sources()
    {
        VSound.Click();
        VSound.Play("back");
        _host.Restart();

        Assert.Empty(VSound.clips);
        Assert.False(VSound.IsPlaying("click"));
        // With no entries these calls must pass quietly and not touch sources of the earlier
        // engine. The click after them starts from id 0 in the new output.
        VSound.StopAllSounds();
        VSound.Pause("click");
        VSound.Click();

        var entry = Entry("click");
        Assert.True(VSound.IsPlaying("click"));
        Assert.NotNull(Output.Find(entry.clip));
        Assert.Equal(0, entry.id);
    }

    [Fact]
    public void Stop_and_pause_reach_every_entry_of_the_name_or_only_the_first()
    {
        VSound.Play("impact_03");
        VSound.Play("impact_03", isUnique: false);
        var entries = Entries("impact_03");

        VSound.Pause("impact_03", isAll: false);
        Assert.True(entries[0].source.IsPaused);
        Assert.False(entries[1].source.IsPaused);
        // One playing entry is enough for the name to count as playing, so pausing the first alone
        // does not change the answer.
        Assert.True(VSound.IsPlaying("impact_03"));

        VSound.Pause("impact_03");
        Assert.False(VSound.IsPlaying("impact_03"));

        // This starts the first entry and leaves the second paused, as the checks below show. The
        // last Stop then releases the paused voice too.
        VSound.Play("impact_03");
        VSound.Stop("impact_03", isAll: false);
        Assert.False(entries[0].source.IsPlaying);
        Assert.True(entries[1].source.IsPaused);
        VSound.Stop("impact_03");
        Assert.Empty(Output.VoicesOf(entries[0].clip));
    }

    [Fact]
    public void Names_without_entries_are_neither_playing_nor_stopped()
    {
        Assert.False(VSound.IsPlaying("back"));
        VSound.Stop("back");
        VSound.Pause("back", isAll: false);
        Assert.Empty(VSound.clips);
    }

    [Fact]
    public void A_missing_clip_is_logged_once_and_plays_nothing()
    {
        VSound.Play("no_such_sound");
        // The repeat must not log again, and neither call may leave an entry, a voice or an empty
        // scene object behind.
        VSound.Play("no_such_sound");

        Assert.Empty(VSound.clips);
        Assert.Empty(Output.Voices);
        Assert.Single(_host.Logs.Lines, l => l == "Не найден звук: no_such_sound");
        Assert.Null(_host.Find("no_such_sound"));
    }

    [Fact]
    public void A_name_plays_whatever_clip_is_registered_under_the_sound_folder()
    {
        var resources = _host.Engine.Resources;
        var own = new AudioClip("own", new float[100], 1, SoundLibrary.SampleRate);
        // The name given to Play is looked up under "sound/", so a clip registered there needs no
        // other setup.
        resources.Register("sound/own", own);

        VSound.Play("own");
        VSound.Click();

        Assert.Same(own, Entry("own").clip);
        Assert.Same(resources.Load<AudioClip>("sound/click"), Entry("click").clip);
    }
}
