using System.Numerics;

namespace Dashguard.Core.Tests.UI;

public class TextFieldTests
{
    /// <summary>Two fields on a screen canvas, the first above the second, and a bare panel beside them.</summary>
    static (HeadlessHost Host, TextField First, TextField Second, List<string> Submitted) Fields(int maxLength = 16)
    {
        TextField? first = null, second = null;
        var submitted = new List<string>();
        var host = Fixture.WithScene(s =>
        {
            var canvas = Canvas.CreateScreen("canvas", 0);
            first = Field(canvas.Transform, "first", new Vector2(800, 600), maxLength);
            second = Field(canvas.Transform, "second", new Vector2(800, 400), maxLength);
            first.Next = second;
            first.OnSubmit = v => submitted.Add(v);
            var bare = new GameObject("bare", canvas.Transform);
            bare.AddComponent(new RectTransform { Anchor = Vector2.Zero, Size = new Vector2(200, 200) });
            bare.Transform.LocalPosition = new Vector3(200, 200, 0);
            bare.AddComponent(new Image());
            s.Add(canvas);
        });
        return (host, first!, second!, submitted);
    }

    static TextField Field(Transform parent, string name, Vector2 at, int maxLength)
    {
        var go = new GameObject(name, parent);
        go.AddComponent(new RectTransform { Anchor = Vector2.Zero, Size = new Vector2(600, 60) });
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.AddComponent(new Image());
        var text = go.AddComponent(new Text());
        return go.AddComponent(new TextField { Display = text, MaxLength = maxLength, Hint = "name" });
    }

    [Theory]
    // what is typed (one string a frame; "\b" a press of Backspace), and the value it leaves
    [InlineData(new[] { "abc" }, "abc")]
    [InlineData(new[] { "ab", "\b", "c" }, "ac")]
    [InlineData(new[] { "\b", "\b" }, "")]
    [InlineData(new[] { "a\u0007b\u001bc\u200Bd" }, "abcd")]              // control and invisible characters are not taken
    [InlineData(new[] { "한글", "\b" }, "한")]
    [InlineData(new[] { "x\U0001F47By", "\b", "\b" }, "x")]           // Backspace takes a whole pair, never half
    [InlineData(new[] { "e\u0301", "\b" }, "")]                       // and a letter with its accent
    [InlineData(new[] { "0123456789", "abcdefghij" }, "0123456789abcdef")] // never past the limit
    [InlineData(new[] { "ab\bc\bd" }, "ad")]                          // in the order typed within one frame
    public void Typing_adds_at_the_end_and_backspace_takes_a_whole_character(string[] frames, string expected)
    {
        var (host, first, _, _) = Fields();
        host.Tap(new Vector2(800, 600));
        Assert.True(first.Focused);
        foreach (var f in frames)
        {
            if (f == "\b") host.Input.Press(Key.Backspace);
            else host.Input.Type(f);
            host.Tick();
        }
        Assert.Equal(expected, first.Value);
        Assert.StartsWith(expected, first.Display!.Value);
    }

    [Theory]
    // frames Backspace is held after its press, and what is left of "abcdefghij"
    [InlineData(0, "abcdefghi")]
    [InlineData(20, "abcdefghi")]   // a third of a second: no repeat yet
    [InlineData(40, "abcde")]       // two thirds: the press, then one every 1/20 s from half a second
    [InlineData(200, "")]
    public void Backspace_held_down_goes_on_after_a_moment(int heldFrames, string expected)
    {
        var (host, first, _, _) = Fields();
        host.Tap(new Vector2(800, 600));
        host.Input.Type("abcdefghij");
        host.Tick();
        ulong bit = InputFrame.Bit(Key.Backspace);
        host.Input.Queue(new InputFrame { Pointer = new Vector2(800, 600), KeysDown = bit, KeysHeld = bit });
        host.Input.Type("\b");
        host.Tick();
        for (int i = 0; i < heldFrames; i++)
        {
            host.Input.Queue(new InputFrame { Pointer = new Vector2(800, 600), KeysHeld = bit });
            host.Tick();
        }
        Assert.Equal(expected, first.Value);
    }

    [Fact]
    public void The_keyboard_goes_where_it_is_given_and_nowhere_without_a_press()
    {
        var (host, first, second, submitted) = Fields();
        // Nothing has the keyboard yet: typing goes nowhere, the hint shows.
        host.Input.Type("lost");
        host.Tick();
        Assert.Equal("", first.Value);
        Assert.Equal("name", first.Display!.Value);

        host.Tap(new Vector2(800, 600));
        host.Input.Type("ann");
        host.Tick();
        host.Input.Press(Key.Enter);
        host.Tick();
        Assert.Equal(new[] { "ann" }, submitted);

        // Tab hands the keyboard on, with what was typed after it in the same frame.
        host.Input.Type("\tb");
        host.Tick();
        host.Input.Type("o");
        host.Tick();
        Assert.True(second.Focused);
        Assert.Equal(("ann", "bo"), (first.Value, second.Value));

        // A press anywhere else takes the keyboard away; the caret goes with it.
        host.Tap(new Vector2(200, 200));
        host.Input.Type("zz");
        host.Tick();
        Assert.False(first.Focused || second.Focused);
        Assert.Equal(("ann", "bo"), (first.Value, second.Value));
        Assert.Equal("bo", second.Display!.Value);

        // A field that goes away takes the keyboard with it.
        second.Focus();
        second.GameObject.SetActive(false);
        host.Tick();
        Assert.Null(host.Engine.UI.FocusedField);
        Assert.Equal(0, host.ExceptionCount);
    }

    [Fact]
    public void Typed_text_never_enters_the_input_frames()
    {
        var (host, _, _, _) = Fields();
        host.Tap(new Vector2(800, 600));
        host.Input.Type("secret");
        host.Tick();
        var typing = host.Engine.Input.Frame;
        Assert.Equal("secret", host.Engine.Input.Typed);
        host.Tick();
        Assert.Equal("", host.Engine.Input.Typed);
        // The frame a recording keeps is the same whether or not anything was typed in it.
        Assert.Equal(host.Engine.Input.Frame.ToLine(), typing.ToLine());
    }
}
