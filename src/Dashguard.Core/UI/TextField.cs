using System.Globalization;
using System.Text;

namespace Dashguard.Core;

/// <summary>
/// A line of typed text. A press on it (or its button, for keys) gives it the keyboard; typed
/// characters are added at the end, Backspace takes the last one away (a whole character, never
/// half a pair), Enter hands the value on, Tab passes the keyboard to the next field, all in the
/// order they were typed (the text source puts the three keys among the characters). Other control
/// characters are never taken, and the value never grows past <see cref="MaxLength"/> characters.
/// The shown text is the value with a blinking caret while it has the keyboard, else the
/// hint when empty.
/// </summary>
public sealed class TextField : Behaviour
{
    /// <summary>The text that shows the value; the field writes it every frame.</summary>
    public Text? Display;
    /// <summary>Shown (in <see cref="HintColor"/>) while the value is empty and the field does not have the keyboard.</summary>
    public string Hint = "";
    public Color TextColor = Color.White;
    public Color HintColor = new(1, 1, 1, 0.45f);
    /// <summary>The most characters (as a reader counts them) the value holds.</summary>
    public int MaxLength = 64;
    /// <summary>Enter was pressed with the keyboard here.</summary>
    public Action<string>? OnSubmit;
    /// <summary>Where Tab sends the keyboard.</summary>
    public TextField? Next;

    const char Caret = '|';
    const double BlinkSeconds = 0.5, RepeatAfter = 0.5, RepeatEvery = 0.05;
    double backspaceHeld;

    string value = "";
    double focusedAt;

    public string Value
    {
        get => value;
        set => this.value = Clip(value ?? "");
    }

    /// <summary>Whether typing goes here.</summary>
    public bool Focused => HasOwner && Engine.UI.FocusedField == this;

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus()
    {
        if (!HasOwner) return;
        Engine.UI.FocusedField = this;
        focusedAt = Time.RealNow;
    }

    protected internal override void Update()
    {
        // The frame's typing is taken once, by the field that has the keyboard as the frame's
        // fields update; a field it passes the keyboard on to is handed the rest there and then.
        if (Focused && Engine.UI.TakeTyped(Time.Frame))
        {
            var typed = Input.Typed;
            bool erased = typed.Length > 0 && Receive(typed);
            if (!erased && Input.KeyHeld(Key.Backspace))
            {
                // Held down, Backspace goes on taking characters after a moment, as a text box does.
                double was = backspaceHeld;
                backspaceHeld += Time.UnscaledDelta;
                if (backspaceHeld >= RepeatAfter && Math.Floor((backspaceHeld - RepeatAfter) / RepeatEvery) > Math.Floor((was - RepeatAfter) / RepeatEvery))
                    value = DropLast(value);
            }
            else backspaceHeld = 0;
        }
        Show();
    }

    /// <summary>
    /// Takes typed text in the order it was typed: characters are added, "\b" takes the last one
    /// away, "\t" passes the keyboard (and what follows) to the next field, "\n" or "\r" hands the
    /// value on (and what follows to whichever field has the keyboard then). True when a Backspace was among it.
    /// </summary>
    bool Receive(string typed)
    {
        bool erased = false;
        var b = new StringBuilder(value);
        var e = StringInfo.GetTextElementEnumerator(typed);
        while (e.MoveNext())
        {
            var element = (string)e.Current;
            switch (element)
            {
                case "\b":
                    value = DropLast(Clip(b.ToString()));
                    b.Clear().Append(value);
                    erased = true;
                    continue;
                case "\t":
                case "\n":
                case "\r":
                case "\r\n":
                    value = Clip(b.ToString());
                    string rest = typed[(e.ElementIndex + element.Length)..];
                    if (element == "\t") { if (Next == null) continue; Next.Focus(); }
                    else OnSubmit?.Invoke(value);
                    if (Engine.UI.FocusedField is { } next && next != this)
                    {
                        if (rest.Length > 0) next.Receive(rest);
                        return erased;
                    }
                    b.Clear().Append(value);
                    continue;
            }
            if (Printable(element)) b.Append(element);
        }
        value = Clip(b.ToString());
        return erased;
    }

    protected internal override void OnDisable() => LetGo();

    protected internal override void OnDestroy() => LetGo();

    void LetGo()
    {
        if (HasOwner && Engine.UI.FocusedField == this) Engine.UI.FocusedField = null;
    }

    /// <summary>False for control characters, broken halves of a pair and the like: nothing a player means to type.</summary>
    static bool Printable(string element)
    {
        if (element.Length == 0) return false;
        if (char.IsHighSurrogate(element[0]) && (element.Length < 2 || !char.IsLowSurrogate(element[1]))) return false;
        if (char.IsLowSurrogate(element[0])) return false;
        return CharUnicodeInfo.GetUnicodeCategory(element, 0) switch
        {
            UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate => false,
            _ => true,
        };
    }

    string Clip(string s)
    {
        var info = new StringInfo(s);
        return info.LengthInTextElements <= MaxLength ? s : info.SubstringByTextElements(0, Math.Max(0, MaxLength));
    }

    static string DropLast(string s)
    {
        if (s.Length == 0) return s;
        var info = new StringInfo(s);
        return info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    void Show()
    {
        if (Display == null) return;
        if (Focused)
        {
            bool lit = ((long)Math.Floor((Time.RealNow - focusedAt) / BlinkSeconds) & 1) == 0;
            // The caret's place stays taken while it is dark, so the text does not shift as it blinks.
            Display.Value = value + (lit ? Caret : ' ');
            Display.Color = TextColor;
        }
        else if (value.Length == 0)
        {
            Display.Value = Hint;
            Display.Color = HintColor;
        }
        else
        {
            Display.Value = value;
            Display.Color = TextColor;
        }
    }
}
