using System.Runtime.CompilerServices;
using Dashguard.Core;

namespace Dashguard.Game.Tests.Scenes;

/// <summary>A stage the player leaves is let go whole: memory follows the scene being played, not the ones before it.</summary>
public class LeftSceneTests
{
    // Played in a frame of its own, so no local of the test keeps a stage object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<(string Name, WeakReference Ref)> PlayThenLeave(string scene, int character, HeadlessHost[] keep)
    {
        var st = new RealStage(scene, character, input: new AutoPlayer(character));
        st.Host.RunSeconds(6);
        // Drawn once as a window draws it, so the draw order holds the stage's items too.
        st.Engine.Drawables.WorldOrder();
        var refs = new List<(string, WeakReference)>();
        foreach (var go in st.Engine.Objects) refs.Add((go.Name, new WeakReference(go)));
        st.Host.Load("Title");
        st.Host.RunSeconds(1);
        st.Engine.Drawables.WorldOrder();
        st.Dispose();
        keep[0] = st.Host;
        return refs;
    }

    [Theory]
    [InlineData("Main", 0)]
    [InlineData("Main2", 1)]
    [InlineData("Main3", 3)]
    [InlineData("Main4_H", 2)]
    public void Nothing_of_a_stage_outlives_the_return_to_the_title(string scene, int character)
    {
        var keep = new HeadlessHost[1];
        var refs = PlayThenLeave(scene, character, keep);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The engine lives on (as the window's does); only what the title kept may be alive.
        var titles = new HashSet<GameObject>(keep[0].Engine.Objects);
        var left = refs.Where(r => r.Ref.Target is GameObject go && !titles.Contains(go)).Select(r => r.Name).ToList();
        Assert.True(left.Count == 0, $"{left.Count} of the stage's {refs.Count} objects are still reachable: {string.Join(", ", left.Distinct().Take(20))}");
    }
}
