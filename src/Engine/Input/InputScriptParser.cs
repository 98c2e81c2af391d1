/*
 * Turns one line of input script text into primitive InputStep values that InputScript plays back
 * by frame. Parse separates the frame number from the events, and ParseEvent expands each event
 * and appends its steps to one shared list. Split does the cutting at both levels, first events on
 * semicolons and then arguments on commas, while Args checks and converts the single values. No
 * state outlives a call, and a bad part anywhere throws before a list is returned, so a caller
 * gets the whole line or nothing.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Reads input-script lines: <c>N:EVENT[;EVENT...]</c>, the events of frame N in the order written.
/// Positions are window pixels from the top-left corner (what a screenshot shows). A compound event
/// (click, drag, tap, swipe, pinch) becomes primitive steps over the frames it spans. See
/// <see cref="Grammar"/>; a malformed line throws <see cref="FormatException"/> with a message that
/// quotes the bad part.
/// </summary>
public static class InputScriptParser
{
    /// <summary>The grammar for people, as the Player's help shows it.</summary>
    public const string Grammar = """
        N:EVENT[;EVENT...]   the events of frame N (1-based), in the order written
        X, Y                 window pixels from the top-left corner, as on a screenshot
        BUTTON               left (default), right, middle or 0-6
        KEY                  a key name: A, 1, F1, Enter, Esc, Space, LeftShift, UpArrow, Keypad5...
        key-down(KEY)  key-up(KEY)  key-tap(KEY)      press, release, or both within frame N
        text("hi")                                    typed text (write \" and \\ for " and \)
        move(X,Y)                                     the mouse pointer moves there
        press(X,Y[,BUTTON])  release(X,Y[,BUTTON])    move there, then the button goes down / up
        click(X,Y[,BUTTON])                           press and release within frame N
        drag(X1,Y1,X2,Y2,K[,BUTTON])                  press at frame N, move over K frames, release at N+K
        wheel(DY)  wheel(DX,DY)                       wheel notches (positive DY: away from the user)
        touch-down(F,X,Y)  touch-move(F,X,Y)  touch-up(F)   finger F (0-9) down, moved, lifted
        tap(X,Y)                                      one finger down in frame N, lifted in N+1
        swipe(X1,Y1,X2,Y2,K)                          one finger from X1,Y1 to X2,Y2 over K frames, lifted after
        pinch(X,Y,D1,D2,K)                            two fingers level about X,Y, from D1 to D2 pixels apart over K frames
        """;

    /// <summary>
    /// Quoted in the two error messages about unknown or malformed events. It is separate from the
    /// switch in ParseEvent, so a new event has to be added in both places, and in Grammar.
    /// </summary>
    private const string EventNames = "key-down, key-up, key-tap, text, move, press, release, click, drag, wheel, touch-down, touch-move, touch-up, tap, swipe, pinch";

    /// <summary>The steps of one line.</summary>
    public static List<InputStep> Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var colon = line.IndexOf(':');
        if (colon < 0)
        {
            throw new FormatException($"\"{line}\" has no frame: write N:EVENTS, for example 30:click(640,360).");
        }
        var frameText = line[..colon].Trim();
        // NumberStyles.None admits digits only, so "-3", "+3" and "3.0" fail to parse, as does a
        // number too large for int. The extra test then rejects 0, because frames count from 1.
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame <= 0)
        {
            throw new FormatException($"the frame \"{frameText}\" is not a whole number above zero.");
        }
        var body = line[(colon + 1)..];
        var steps = new List<InputStep>();
        // Split returns at least one part, even for an empty body. "30:" therefore reaches the
        // loop as a single empty event and gets its own message below, while "30:tap(1,2);" yields
        // two parts of which the second is empty.
        var events = Split(body, ';', line);
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i].Trim();
            if (e.Length == 0)
            {
                throw new FormatException(events.Count == 1
                    ? $"\"{line}\" has no events after the frame."
                    : $"\"{line}\" has an empty event (two \";\" in a row, or one at an end).");
            }
            ParseEvent(e, frame, steps);
        }
        // The steps follow the written order of events, not frame order.
        // "10:drag(0,0,8,0,4);key-tap(A)" lists steps up to frame 14 and then two for frame 10.
        // InputScript sorts them stably by frame before it plays them.
        return steps;
    }

    /// <summary>
    /// Appends the steps of one trimmed event to the list. Each case calls Count before it reads
    /// any value, since the readers in Args index the list without checking its length.
    /// </summary>
    private static void ParseEvent(string e, int frame, List<InputStep> steps)
    {
        var open = e.IndexOf('(');
        // Zero is refused as well as -1: a bracket in first place means the event has no name.
        if (open <= 0)
        {
            throw new FormatException($"\"{e}\" is not an event: write NAME(ARGUMENTS), one of {EventNames}.");
        }
        var name = e[..open].Trim();
        if (!e.EndsWith(')'))
        {
            throw new FormatException($"\"{e}\" has no closing \")\".");
        }
        var inner = e[(open + 1)..^1];
        // Splitting empty text would give one empty value, so empty brackets are mapped to an
        // empty list. That way "move()" is reported as having 0 values.
        var args = inner.Trim().Length == 0 ? new List<string>() : Split(inner, ',', e).Select(a => a.Trim()).ToList();
        var a = new Args(e, name, args);
        // Event names must match exactly, in lower case. Key and button names inside the brackets
        // ignore case.
        switch (name)
        {
            case "key-down":
                a.Count(1, "KEY");
                steps.Add(new InputStep(frame, InputStepKind.KeyDown, (int)a.Key(0)));
                break;
            case "key-up":
                a.Count(1, "KEY");
                steps.Add(new InputStep(frame, InputStepKind.KeyUp, (int)a.Key(0)));
                break;
            case "key-tap":
                {
                    a.Count(1, "KEY");
                    var key = (int)a.Key(0);
                    steps.Add(new InputStep(frame, InputStepKind.KeyDown, key));
                    steps.Add(new InputStep(frame, InputStepKind.KeyUp, key));
                    break;
                }
            case "text":
                a.Count(1, "\"TEXT\"");
                steps.Add(new InputStep(frame, InputStepKind.Text, Text: a.Quoted(0)));
                break;
            case "move":
                a.Count(2, "X,Y");
                // Y stays measured from the top here. InputScript flips it against the screen
                // height when it applies the step, so flipping it here too would undo that.
                steps.Add(new InputStep(frame, InputStepKind.MouseMove, X: a.Number(0), Y: a.Number(1)));
                break;
            // The three events share the pointer move and differ in which button steps follow:
            // press skips the up, release skips the down, and click adds both in that order. The
            // move comes first so that the button changes at the given position.
            case "press" or "release" or "click":
                {
                    a.Count(2, 3, "X,Y[,BUTTON]");
                    var button = a.Button(2);
                    steps.Add(new InputStep(frame, InputStepKind.MouseMove, X: a.Number(0), Y: a.Number(1)));
                    if (name != "release")
                    {
                        steps.Add(new InputStep(frame, InputStepKind.ButtonDown, button));
                    }
                    if (name != "press")
                    {
                        steps.Add(new InputStep(frame, InputStepKind.ButtonUp, button));
                    }
                    break;
                }
            case "drag":
                {
                    a.Count(5, 6, "X1,Y1,X2,Y2,K[,BUTTON]");
                    var (x1, y1, x2, y2, k) = (a.Number(0), a.Number(1), a.Number(2), a.Number(3), a.Frames(4));
                    var button = a.Button(5);
                    steps.Add(new InputStep(frame, InputStepKind.MouseMove, X: x1, Y: y1));
                    steps.Add(new InputStep(frame, InputStepKind.ButtonDown, button));
                    for (var i = 1; i <= k; i++)
                    {
                        // The cast prevents integer division, which would give 0 for every step
                        // but the last. With drag(0,0,100,0,4) at frame 10, t runs 0.25, 0.5,
                        // 0.75, 1 and the pointer is at 25, 50, 75 and 100 in frames 11 to 14.
                        var t = (float)i / k;
                        steps.Add(new InputStep(frame + i, InputStepKind.MouseMove, X: x1 + (x2 - x1) * t, Y: y1 + (y2 - y1) * t));
                    }
                    // Added after the last move, which has the same frame, so the button goes up
                    // at the end point.
                    steps.Add(new InputStep(frame + k, InputStepKind.ButtonUp, button));
                    break;
                }
            case "wheel":
                a.Count(1, 2, "DY or DX,DY");
                // A single value is the vertical movement; with two, the horizontal one comes
                // first. Neither is a position, so InputScript passes both on without flipping Y.
                steps.Add(args.Count == 1
                    ? new InputStep(frame, InputStepKind.Wheel, X: 0, Y: a.Number(0))
                    : new InputStep(frame, InputStepKind.Wheel, X: a.Number(0), Y: a.Number(1)));
                break;
            // Both names give the same step, because a touch is reported as a finger's current
            // position. Input works out whether the finger began, moved or stayed by comparing it
            // with the previous frame.
            case "touch-down" or "touch-move":
                a.Count(3, "F,X,Y");
                steps.Add(new InputStep(frame, InputStepKind.TouchDown, a.Finger(0), a.Number(1), a.Number(2)));
                break;
            case "touch-up":
                a.Count(1, "F");
                steps.Add(new InputStep(frame, InputStepKind.TouchUp, a.Finger(0)));
                break;
            case "tap":
                a.Count(2, "X,Y");
                steps.Add(new InputStep(frame, InputStepKind.TouchDown, 0, a.Number(0), a.Number(1)));
                // The lift waits one frame so that the finger is down for frame N. Input derives a
                // touch's beginning from the contacts reported in a frame.
                steps.Add(new InputStep(frame + 1, InputStepKind.TouchUp, 0));
                break;
            case "swipe":
                {
                    a.Count(5, "X1,Y1,X2,Y2,K");
                    var (x1, y1, x2, y2, k) = (a.Number(0), a.Number(1), a.Number(2), a.Number(3), a.Frames(4));
                    steps.Add(new InputStep(frame, InputStepKind.TouchDown, 0, x1, y1));
                    for (var i = 1; i <= k; i++)
                    {
                        var t = (float)i / k;
                        steps.Add(new InputStep(frame + i, InputStepKind.TouchDown, 0, x1 + (x2 - x1) * t, y1 + (y2 - y1) * t));
                    }
                    // One frame later than a drag's release, so the finger is still down at its
                    // end point in frame N+K. For swipe(0,0,100,0,2) at frame 5 it is down at 0,
                    // 50 and 100 in frames 5, 6 and 7 and lifted in frame 8.
                    steps.Add(new InputStep(frame + k + 1, InputStepKind.TouchUp, 0));
                    break;
                }
            case "pinch":
                {
                    a.Count(5, "X,Y,D1,D2,K");
                    var (x, y, d1, d2, k) = (a.Number(0), a.Number(1), a.Distance(2), a.Distance(3), a.Frames(4));
                    // Starts at 0, unlike the drag and swipe loops, so the first pass also puts
                    // both fingers down.
                    for (var i = 0; i <= k; i++)
                    {
                        // Half the current gap, taken to either side of X. The distances are
                        // floats, so dividing by k does not truncate. For pinch(100,50,40,80,2) it
                        // is 20, 30, 40, which puts finger 0 at 80, 70, 60 and finger 1 at 120,
                        // 130, 140.
                        var half = (d1 + (d2 - d1) * i / k) / 2;
                        steps.Add(new InputStep(frame + i, InputStepKind.TouchDown, 0, x - half, y));
                        steps.Add(new InputStep(frame + i, InputStepKind.TouchDown, 1, x + half, y));
                    }
                    steps.Add(new InputStep(frame + k + 1, InputStepKind.TouchUp, 0));
                    steps.Add(new InputStep(frame + k + 1, InputStepKind.TouchUp, 1));
                    break;
                }
            default:
                throw new FormatException($"\"{name}\" in \"{e}\" is not an event; the events are {EventNames}.");
        }
    }

    // Splits on the separator outside double quotes and brackets.
    private static List<string> Split(string text, char separator, string whole)
    {
        // Quotes and backslashes are copied unchanged, because a text argument passes through here
        // twice and Quoted decodes it only afterwards.
        var parts = new List<string>();
        var current = new StringBuilder();
        var quoted = false;
        var depth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                current.Append(c);
                // Takes the escaped character along with its backslash, so that \" does not end
                // the quoted text.
                if (c == '\\' && i + 1 < text.Length)
                {
                    current.Append(text[++i]);
                }
                else if (c == '"')
                {
                    quoted = false;
                }
                continue;
            }
            switch (c)
            {
                case '"':
                    quoted = true;
                    break;
                case '(':
                    depth++;
                    break;
                case ')':
                    depth--;
                    break;
            }
            // The depth test keeps "1:a(x;y)" in one piece when splitting on semicolons. The
            // separator itself is dropped.
            if (c == separator && depth == 0)
            {
                parts.Add(current.ToString());
                current.Clear();
                continue;
            }
            current.Append(c);
        }
        if (quoted)
        {
            throw new FormatException($"\"{whole}\" has a text whose closing quote is missing.");
        }
        // The last part has no separator after it, so it is added here, even when empty.
        parts.Add(current.ToString());
        return parts;
    }

    /// <summary>
    /// The argument values of one event, with the event's text and name kept for error messages.
    /// The readers take a position in the list and throw FormatException when the value there does
    /// not fit.
    /// </summary>
    private readonly struct Args(string whole, string name, List<string> values)
    {
        public void Count(int n, string form) => Count(n, n, form);

        public void Count(int min, int max, string form)
        {
            if (values.Count < min || values.Count > max)
            {
                throw new FormatException($"\"{whole}\": {name} takes {form}, not {values.Count} value{(values.Count == 1 ? "" : "s")}.");
            }
        }

        public float Number(int i)
        {
            // The invariant culture makes the decimal point a dot on every machine. Signs and
            // exponents are allowed, but NaN and infinities are refused, as they would spoil the
            // positions computed from them.
            if (!float.TryParse(values[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            {
                throw new FormatException($"\"{whole}\": \"{values[i]}\" is not a number.");
            }
            return v;
        }

        public float Distance(int i)
        {
            var v = Number(i);
            // At zero both fingers of a pinch would share one point, and a negative value would
            // swap their sides.
            return v > 0 ? v : throw new FormatException($"\"{whole}\": the distance \"{values[i]}\" must be above zero.");
        }

        public int Frames(int i)
        {
            // Callers divide by this count, so zero must not get through.
            if (!int.TryParse(values[i], NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k <= 0)
            {
                throw new FormatException($"\"{whole}\": the frame count \"{values[i]}\" is not a whole number above zero.");
            }
            return k;
        }

        public int Finger(int i)
        {
            // Only the upper bound needs a test, since NumberStyles.None already refuses a minus
            // sign.
            if (!int.TryParse(values[i], NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f > 9)
            {
                throw new FormatException($"\"{whole}\": the finger \"{values[i]}\" is not a number from 0 to 9.");
            }
            return f;
        }

        public int Button(int i)
        {
            // The button is the optional last argument; when it is left out, the left button is
            // meant.
            if (i >= values.Count)
            {
                return 0;
            }
            var text = values[i];
            switch (text.ToLowerInvariant())
            {
                case "left": return 0;
                case "right": return 1;
                case "middle": return 2;
            }
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var b) && b <= 6)
            {
                return b;
            }
            throw new FormatException($"\"{whole}\": \"{text}\" is not a mouse button (left, right, middle or 0-6).");
        }

        public KeyCode Key(int i)
        {
            var text = values[i];
            // What a keyboard's caps say, beside the enumeration's names.
            switch (text.ToLowerInvariant())
            {
                case "enter": return KeyCode.Return;
                case "esc": return KeyCode.Escape;
                // Matches exactly one digit, so "7" becomes Alpha0 + 7. Longer numbers such as
                // "12" fall through and fail the letter test below.
                case [>= '0' and <= '9'] digit: return KeyCode.Alpha0 + (digit[0] - '0');
            }
            // Names only: a number would name a key by its code, which nobody reading the line can check.
            if (text.Length > 0 && char.IsLetter(text[0]) && Enum.TryParse<KeyCode>(text, ignoreCase: true, out var key) && key != KeyCode.None)
            {
                return key;
            }
            throw new FormatException($"\"{whole}\": \"{text}\" is not a key name (for example A, 1, F1, Enter, Esc, Space, LeftShift, UpArrow, Keypad5).");
        }

        public string Quoted(int i)
        {
            var text = values[i];
            // The length test stops a lone quote from counting as both the opening and the closing
            // one.
            if (text.Length < 2 || text[0] != '"' || text[^1] != '"')
            {
                throw new FormatException($"\"{whole}\": the text must be in double quotes, as in text(\"hi\").");
            }
            var sb = new StringBuilder();
            for (var j = 1; j < text.Length - 1; j++)
            {
                var c = text[j];
                // The bound leaves out the closing quote, so an escape cannot consume it.
                if (c == '\\' && j + 1 < text.Length - 1)
                {
                    // \n and \t become a line break and a tab; any other escaped character stands
                    // for itself, so "a\"b" gives a"b.
                    c = text[++j] switch { 'n' => '\n', 't' => '\t', var other => other };
                }
                sb.Append(c);
            }
            return sb.ToString();
        }
    }
}
