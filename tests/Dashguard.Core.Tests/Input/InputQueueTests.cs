/*
 * Feeds window events into an InputQueue and checks the frames that Fill takes out of it. The
 * table cases replay short event sequences and compare each frame in the compact form made by
 * Show, and the other tests cover events that straddle a frame, merged moves and the capacity
 * limit.
 */
using System.Numerics;
using Dashguard.Core;

namespace Dashguard.Core.Tests;

/// <summary>How the window's events between two frames are shared out over frames.</summary>
public class InputQueueTests
{
    static readonly Vector2 A = new(100, 200), B = new(700, 300), C = new(1500, 800);

    /// <summary>A frame written compactly: "D" press, "U" release, "H" held, then the pointer, then keys.</summary>
    static string Show(InputFrame f)
    {
        // The bits hold no arrival order, so keys appear in the order of the enum: R then A in one
        // frame reads "AR".
        var keys = string.Join("", Enum.GetValues<Key>().Where(k => k != Key.None && (f.KeysDown & InputFrame.Bit(k)) != 0));
        return $"{(f.MouseDown ? "D" : "")}{(f.MouseUp ? "U" : "")}{(f.MouseHeld ? "H" : "")}@{f.Pointer.X},{f.Pointer.Y}{(keys.Length > 0 ? " " + keys : "")}";
    }

    public static IEnumerable<object[]> Cases => new[]
    {
        // what arrived between two frames, the frames it becomes
        new object[] { "instant click", (Action<InputQueue>)(q => { q.Move(A); q.ButtonDown(A); q.ButtonUp(A); }), new[] { "DU@100,200" } },
        new object[] { "double click in one frame", (Action<InputQueue>)(q => { q.ButtonDown(A); q.ButtonUp(A); q.ButtonDown(A); q.ButtonUp(A); }), new[] { "DU@100,200", "DU@100,200" } },
        new object[] { "move then click", (Action<InputQueue>)(q => { q.Move(B); q.ButtonDown(C); q.ButtonUp(C); }), new[] { "DU@1500,800" } },
        new object[] { "click then move on", (Action<InputQueue>)(q => { q.ButtonDown(A); q.ButtonUp(A); q.Move(C); }), new[] { "DU@100,200", "@1500,800" } },
        new object[] { "press, drag, release", (Action<InputQueue>)(q => { q.ButtonDown(A); q.Move(B); q.Move(C); q.ButtonUp(C); }), new[] { "DH@100,200", "U@1500,800" } },
        new object[] { "a press still held", (Action<InputQueue>)(q => { q.ButtonDown(A); }), new[] { "DH@100,200" } },
        new object[] { "held, released, pressed again", (Action<InputQueue>)(q => { q.ButtonDown(A); q.ButtonUp(A); q.ButtonDown(B); q.ButtonUp(B); q.ButtonDown(C); }), new[] { "DU@100,200", "DU@700,300", "DH@1500,800" } },
        new object[] { "one key twice", (Action<InputQueue>)(q => { q.KeyPressed(Key.R); q.KeyPressed(Key.A); q.KeyPressed(Key.R); }), new[] { "@0,0 AR", "@0,0 R" } },
        new object[] { "nothing", (Action<InputQueue>)(q => { }), new[] { "@0,0" } },
    };

    /// <summary>
    /// A frame takes at most one press of the button or of the same key, so the next one opens a
    /// new frame: R, A, R gives "AR" and then "R".
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_press_becomes_one_press_in_order(string what, Action<InputQueue> events, string[] expected)
    {
        var q = new InputQueue();
        events(q);
        var frames = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            // Each frame starts blank, so a pointer or held button seen in it was supplied by the
            // queue.
            var f = new InputFrame();
            q.Fill(ref f);
            frames.Add(Show(f));
        }
        Assert.True(expected.SequenceEqual(frames), $"{what}: {string.Join(" | ", frames)}");
        // The loop fills only as many frames as expected, so this catches events that would have
        // needed another one.
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void A_release_after_a_frame_boundary_leaves_the_button_up_and_moves_coalesce()
    {
        var q = new InputQueue();
        q.ButtonDown(A);
        var f = new InputFrame();
        q.Fill(ref f);
        Assert.True(f.MouseDown && f.MouseHeld);
        for (int i = 0; i < 5000; i++) q.Move(new Vector2(i % 1600, 10));
        // Moves in a row merge into one entry; otherwise a fast mouse would fill the queue.
        Assert.Equal(1, q.Pending);
        q.ButtonUp(B);
        f = new InputFrame();
        q.Fill(ref f);
        // The release brings its own position, which wins over the last move at 199,10.
        Assert.Equal("U@700,300", Show(f));
    }

    [Fact]
    public void A_flood_is_capped_and_counted()
    {
        var q = new InputQueue();
        for (int i = 0; i < InputQueue.Capacity + 10; i++) q.KeyPressed(Key.Space);
        Assert.Equal(InputQueue.Capacity, q.Pending);
        Assert.Equal(10, q.Dropped);
    }
}
