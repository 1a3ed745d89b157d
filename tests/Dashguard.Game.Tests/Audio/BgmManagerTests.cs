using Dashguard.Core;
using static Dashguard.Game.Tests.Audio.AudioKit;

namespace Dashguard.Game.Tests.Audio;

public class BgmManagerTests
{
    public BgmManagerTests() => Singletons.ResetAll();

    /// <summary>A one-second ramp: the level it plays at tells how far into the clip the source is.</summary>
    static AudioClip Ramp(string name, float slope = 1e-5f)
    {
        var d = new float[48000];
        for (int i = 0; i < d.Length; i++) d[i] = slope * i;
        return new AudioClip(name, d);
    }

    static AudioSource Music(HeadlessHost host) => host.Engine.Find("BGM")!.GetComponent<AudioSource>()!;

    [Theory]
    // with a sound manager: its savedBgm (which may differ from the store) times the scene's level
    [InlineData(true, 0.5f, 0.3f, 0.8f, 0.24f)]
    [InlineData(true, -1f, -1f, 0.5f, 0.5f)]
    // without one: the stored music volume, 1 if none was stored
    [InlineData(false, 0.5f, -1f, 0.8f, 0.4f)]
    [InlineData(false, -1f, -1f, 0.7f, 0.7f)]
    public void At_creation_the_music_volume_is_the_music_setting_times_the_scenes_level(bool withManager, float stored, float managerValue, float level, float expected)
    {
        var host = Scene(s =>
        {
            if (withManager) s.Add(SoundManager.Create(ProbeBank()));
            s.Add(BgmManager.Create(Level("stage", 0.1f), Level("boss", 0.2f), level));
        }, prefs =>
        {
            if (stored >= 0) prefs.SetFloat("bgmKey", stored);
        });
        if (managerValue >= 0)
        {
            // Only the value the manager holds at the music's creation counts, so build the scene again.
            SoundManager.instance!.savedBgm = managerValue;
            host.Load("T");
        }

        Assert.Equal(expected, Music(host).Volume, 5);
        Assert.True(Music(host).IsPlaying);
        Assert.True(Music(host).Loop);
    }

    [Fact]
    public void A_music_slider_change_leaves_the_playing_music_alone_and_the_next_stage_uses_it()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("Stage", s =>
        {
            s.Add(SoundManager.Create(ProbeBank()));
            s.Add(BgmManager.Create(Level("stage", 0.1f, 48000), null, 0.5f));
        });
        host.Load("Stage");
        Assert.Equal(0.5f, Music(host).Volume);

        SoundManager.instance!.bgmValue(0.2f);
        host.Run(3);
        Assert.Equal(0.5f, Music(host).Volume);
        Assert.Equal(0.05f, SteadyLevel(host), 6);

        host.Load("Stage");
        Assert.Equal(0.1f, Music(host).Volume, 6);
    }

    [Fact]
    public void The_boss_brings_its_music_and_its_fall_restarts_the_stage_music_from_the_start()
    {
        var stage = Ramp("stage");
        var boss = Level("boss", 0.3f, 48000);
        var host = Scene(s => s.Add(BgmManager.Create(stage, boss)));
        var manager = host.Engine.FindObjectOfType<BgmManager>()!;
        host.Run(30);
        Assert.True(Music(host).Time > 0.4f);

        manager.bossFunc();
        host.Tick();
        Assert.Same(boss, Music(host).Clip);
        Assert.True(Music(host).IsPlaying);
        Assert.Equal(0.3f, SteadyLevel(host), 6);

        host.Run(10);
        manager.bossDie();
        Assert.Same(stage, Music(host).Clip);
        Assert.True(Music(host).IsPlaying);
        Assert.Equal(0f, Music(host).Time);
        host.Tick();
        // One frame (800 samples) into the ramp again, not half a second.
        Assert.InRange(Output(host).LastBlock[^1], 0f, 1e-5f * 801);
    }

    [Fact]
    public void A_boss_that_enters_before_the_music_has_started_still_gets_the_stage_music_back()
    {
        var stage = Level("stage", 0.1f, 48000);
        var boss = Level("boss", 0.3f, 48000);
        var host = Scene(_ => { });

        // Made by another object's creation step: the boss calls in before the music's own Start.
        var go = BgmManager.Create(stage, boss);
        var manager = go.GetComponent<BgmManager>()!;
        host.Engine.Register(go);
        manager.bossFunc();
        host.Tick();
        manager.bossDie();

        Assert.Same(stage, go.GetComponent<AudioSource>()!.Clip);
    }

    [Fact]
    public void The_music_object_is_named_for_the_camera_to_find_and_loops_the_stage_music()
    {
        var host = Scene(s => s.Add(BgmManager.CreateForStage(1)));

        var source = Music(host);
        Assert.Equal("stage1", source.Clip!.Name);
        Assert.True(source.Loop);
        Assert.True(source.IsPlaying);
        Assert.Equal("boss1", host.Engine.FindObjectOfType<BgmManager>()!.boss!.Name);
    }

    [Fact]
    public void Music_still_being_made_starts_when_it_is_there_and_the_boss_tune_follows_it()
    {
        var stage = Level("stage", 0.1f, 48000);
        var boss = Level("boss", 0.3f, 48000);
        var music = new TaskCompletionSource<AudioClip>();
        var bossTune = new TaskCompletionSource<AudioClip>();
        int asked = 0;
        var host = Scene(s => s.Add(BgmManager.CreateComing(music.Task, () => { asked++; return bossTune.Task; }, 0.5f)));
        var source = Music(host);
        var manager = host.Engine.FindObjectOfType<BgmManager>()!;

        host.Tick();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, asked);                        // the boss tune waits for the stage's

        music.SetResult(stage);
        host.Tick();
        Assert.Same(stage, source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume, 5);
        Assert.Equal(1, asked);

        // The boss comes in before its tune is made: the stage music stops, the boss's starts once made.
        manager.bossFunc();
        host.Tick();
        Assert.False(source.IsPlaying);
        bossTune.SetResult(boss);
        host.Tick();
        Assert.Same(boss, source.Clip);
        Assert.True(source.IsPlaying);

        manager.bossDie();
        Assert.Same(stage, source.Clip);
        Assert.True(source.IsPlaying);
    }
}
