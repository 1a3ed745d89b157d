/*
 * Runs one looping source through a whole engine with a headless output, to show that ticking adds
 * a registered source to the mix and destroying its object takes it out.
 */
using static Dashguard.Core.Tests.Audio.AudioFixture;

namespace Dashguard.Core.Tests.Audio;

public class AudioEngineTests
{
    [Fact]
    public void A_live_source_is_heard_through_the_engine_and_leaves_the_mix_when_destroyed()
    {
        var output = new HeadlessAudioOutput();
        var engine = new Engine(new EngineOptions { AudioOutput = output });
        var src = new AudioSource { Clip = Sine(220f, 0.5f, Rate), Loop = true };
        var go = engine.Register(new GameObject("speaker").With(src));

        engine.Tick();
        Assert.Same(engine.Audio, src.Mixer);
        Assert.True(src.IsPlaying);
        Assert.Equal(0.5f, output.Peak, 2);

        // Lasts a full second, so the later silence comes from the destruction and not from the
        // sound running out.
        src.PlayOneShot(Sine(330f, 0.1f, Rate));
        engine.Destroy(go);
        engine.Tick();
        Assert.Null(src.Mixer);
        Assert.Equal(0, engine.Audio.SourceCount);
        Assert.Equal(0, engine.Audio.ActiveVoices);

        // Drops the peak measured while the source was audible, so the zero below speaks for the
        // next tick alone.
        output.ResetStatistics();
        engine.Tick();
        Assert.Equal(0f, output.Peak);
    }
}
