/*
 * Tests the sound manager through what is heard: scenes run in a headless host with a probe bank,
 * where each clip is a steady level of its own, so the level of the last rendered block shows
 * which clips sound and how loud. A typical test builds a scene, takes the manager from its static
 * instance, calls operations and ticks the host, since a level can be read only from a rendered
 * frame. Other tests compare the manager's volumes with the preference store, or its clip fields
 * with the bank. The static instance outlives a host, so it is reset before each test.
 */
using System.Reflection;
using Dashguard.Core;
using Dashguard.Game.Content;
using static Dashguard.Game.Tests.Audio.AudioKit;

namespace Dashguard.Game.Tests.Audio;

public class SoundManagerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, theory rows included, so no case starts
    /// with the manager of the one before.
    /// </summary>
    public SoundManagerTests() => Singletons.ResetAll();

    /// <summary>
    /// MemberData looks for the named member in the test class itself, so the shared table is
    /// passed on here.
    /// </summary>
    public static TheoryData<string, int, string, float> Table => Operations;

    [Theory]
    [MemberData(nameof(Table))]
    public void Each_operation_plays_its_own_clip_once_at_the_effect_volume_times_its_factor(string operation, int argument, string clip, float factor)
    {
        var bank = ProbeBank();
        // The preferences are written before the scene loads, because the manager reads its
        // volumes when it is created.
        var host = Scene(s => s.Add(SoundManager.Create(bank)), prefs => prefs.SetFloat("bgsKey", 0.4f));
        var manager = SoundManager.instance!;

        Invoke(manager, operation, argument);
        Assert.Equal(1, host.Engine.Audio.ActiveVoices);
        host.Tick();

        // For example, the clip at index 2 has level 0.004 + 0.002 = 0.006; with a factor of 3 it
        // is heard at 0.006 x 0.4 x 3 = 0.0072.
        Assert.Equal(ProbeLevel(clip) * 0.4f * factor, SteadyLevel(host), 5);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void Effects_overlap_instead_of_cutting_each_other_off()
    {
        var host = Scene(s => s.Add(SoundManager.Create(ProbeBank())));
        var manager = SoundManager.instance!;

        manager.body();
        manager.body();
        manager.select();
        host.Tick();

        // A probe clip lasts 4800 samples and a frame takes 800, so all three voices are still
        // sounding after one tick. The same clip played twice adds up to double its level.
        Assert.Equal(3, host.Engine.Audio.ActiveVoices);
        Assert.Equal(2 * ProbeLevel("bodySound") + ProbeLevel("selectSound"), SteadyLevel(host), 5);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(100)]
    public void Tsuzumi_outside_the_three_drums_plays_nothing(int v)
    {
        var host = Scene(s => s.Add(SoundManager.Create(ProbeBank())));

        SoundManager.instance!.tsuzumi(v);
        host.Tick();

        Assert.Equal(0, host.Engine.Audio.ActiveVoices);
        // The level helper also fails on an empty block, so this zero is silence that was really
        // rendered.
        Assert.Equal(0f, SteadyLevel(host));
    }

    [Fact]
    public void Effect_volume_zero_silences_every_effect_and_leaves_the_music_playing()
    {
        const float music = 0.05f;
        var host = Scene(s =>
        {
            s.Add(SoundManager.Create(ProbeBank()));
            s.Add(BgmManager.Create(Level("stage", music, 48000), Level("boss", 0.07f, 48000)));
        });
        var manager = SoundManager.instance!;

        manager.bgsValue(0f);
        foreach (var row in Operations)
            Invoke(manager, (string)row[0], (int)row[1]);
        host.Tick();

        // At full volume even the lowest probe level with the smallest factor would add 0.004 x
        // 0.5 = 0.002, which a comparison to six decimals catches.
        Assert.Equal(music, SteadyLevel(host), 6);
        Assert.True(host.Engine.Find("BGM")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Theory]
    [InlineData(false, 1f, 1f)]
    [InlineData(true, 0.25f, 0.6f)]
    public void At_creation_the_volumes_come_from_the_store_with_one_as_default(bool stored, float bgm, float bgs)
    {
        Scene(s => s.Add(SoundManager.Create(ProbeBank())), prefs =>
        {
            // With nothing stored the keys stay absent, which is what brings out the default of 1.
            if (!stored) return;
            prefs.SetFloat("bgmKey", bgm);
            prefs.SetFloat("bgsKey", bgs);
        });

        Assert.Equal(bgm, SoundManager.instance!.savedBgm);
        Assert.Equal(bgs, SoundManager.instance.savedBgs);
    }

    [Theory]
    [InlineData("bgmValue", "bgmKey", "bgsKey")]
    [InlineData("bgsValue", "bgsKey", "bgmKey")]
    public void A_volume_change_is_kept_and_stored_under_its_own_key(string operation, string key, string otherKey)
    {
        var host = Scene(s => s.Add(SoundManager.Create(ProbeBank())));
        var manager = SoundManager.instance!;

        typeof(SoundManager).GetMethod(operation)!.Invoke(manager, new object[] { 0.35f });
        host.Tick();

        // The fallback of -1 makes a value that was not stored fail here.
        Assert.Equal(0.35f, host.Engine.Prefs.GetFloat(key, -1f));
        Assert.False(host.Engine.Prefs.HasKey(otherKey));
        Assert.Equal(0.35f, key == "bgmKey" ? manager.savedBgm : manager.savedBgs);
        Assert.Equal(1f, key == "bgmKey" ? manager.savedBgs : manager.savedBgm);
    }

    [Fact]
    public void The_next_effect_after_a_slider_change_is_heard_at_the_new_volume()
    {
        var host = Scene(s => s.Add(SoundManager.Create(ProbeBank())));
        var manager = SoundManager.instance!;

        manager.body();
        manager.bgsValue(0.5f);
        manager.select();
        host.Tick();

        // A voice keeps the volume it was started with: the first effect still sounds at 1, and
        // only the second at 0.5.
        Assert.Equal(ProbeLevel("bodySound") + 0.5f * ProbeLevel("selectSound"), SteadyLevel(host), 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_second_manager_removes_itself_and_the_first_keeps_playing_with_the_stored_volumes(bool sameScene)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("A", s =>
        {
            s.Add(SoundManager.Create(ProbeBank()));
            if (sameScene) s.Add(SoundManager.Create(ProbeBank()));
        });
        host.Engine.Scenes.Register("B", s => s.Add(SoundManager.Create(ProbeBank())));
        host.Load("A");
        var first = SoundManager.instance!;
        first.bgmValue(0.3f);
        first.bgsValue(0.6f);
        host.Tick();

        host.Load("B");
        host.Tick();

        Assert.Same(first, SoundManager.instance);
        Assert.True(first.GameObject.IsLive);
        Assert.Single(host.Engine.FindObjectsOfType<SoundManager>());
        Assert.Equal(0.3f, first.savedBgm);
        Assert.Equal(0.6f, first.savedBgs);
        Assert.Equal(0.3f, host.Engine.Prefs.GetFloat("bgmKey"));
        Assert.Equal(0.6f, host.Engine.Prefs.GetFloat("bgsKey"));

        first.combo();
        host.Tick();
        Assert.Equal(0.6f * ProbeLevel("comboSound"), SteadyLevel(host), 5);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void A_manager_left_from_an_engine_that_is_gone_does_not_silence_a_new_one()
    {
        // This host is dropped without resetting the singletons, so its manager is still the
        // static instance when the next scene is built.
        Scene(s => s.Add(SoundManager.Create(ProbeBank())));
        var stale = SoundManager.instance;

        var host = Scene(s => s.Add(SoundManager.Create(ProbeBank())));

        Assert.NotSame(stale, SoundManager.instance);
        Assert.Same(host.Engine, SoundManager.instance!.Engine);
    }

    [Fact]
    public void The_factory_fills_every_clip_field_from_the_bank_by_its_own_name_in_declared_order()
    {
        var bank = ProbeBank();
        var manager = SoundManager.Create(bank).GetComponent<SoundManager>()!;
        var fields = typeof(SoundManager).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.FieldType == typeof(AudioClip)).ToArray();

        // The order is compared too, so a new clip needs its recipe and its field at the same
        // place in both lists.
        Assert.Equal(SoundRecipes.All.Select(r => r.Name), fields.Select(f => f.Name));
        foreach (var f in fields)
            Assert.Same(bank[f.Name], f.GetValue(manager));
    }

    [Fact]
    public void The_shared_bank_is_made_once_and_every_manager_shares_its_clips()
    {
        var a = SoundManager.Create().GetComponent<SoundManager>()!;
        var b = SoundManager.Create().GetComponent<SoundManager>()!;

        Assert.Same(SoundBank.Shared, SoundBank.Shared);
        Assert.Same(SoundBank.Shared["headSound"], a.headSound);
        Assert.Same(a.headSound, b.headSound);
        Assert.Same(a.tsuzumiR, b.tsuzumiR);
    }

    [Fact]
    public void A_manager_whose_sounds_are_still_being_made_is_silent_until_they_are_there()
    {
        var bank = new TaskCompletionSource<SoundBank>();
        var host = Scene(s => s.Add(SoundManager.Create(bank.Task)));
        var manager = SoundManager.instance!;

        manager.body();
        host.Tick();
        Assert.Null(manager.bodySound);
        Assert.Equal(0f, SteadyLevel(host));

        bank.SetResult(ProbeBank());
        // The manager takes up the finished bank during a frame, so one must pass before the next
        // call can sound.
        host.Tick();
        manager.body();
        host.Tick();
        // One single level, not double: the call made before the bank was ready is dropped, not
        // played late.
        Assert.Equal(ProbeLevel("bodySound"), SteadyLevel(host), 5);
    }
}
