using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Flingdeck.Engine.Input;

/// <summary>One scripted event: at game time <see cref="t"/>, a pointer event or a key press.</summary>
public sealed record InputEvent(double t, string type, float x = 0, float y = 0, Key key = Key.None, float amount = 0, string? text = null);

/// <summary>
/// Replays timed events. Pointer coordinates are reference-layout units (1080×1920, origin top left),
/// converted to the world's screen pixels. Each event fires in the first frame whose game time reaches it.
/// A key event presses and releases the key within that frame; "keydown"/"keyup" hold it. A text event types
/// its characters in that frame, as the keyboard layout would.
/// </summary>
public sealed class ScriptedInput : InputState
{
    private readonly List<InputEvent> events;
    private int next;

    public ScriptedInput(IEnumerable<InputEvent>? events = null)
    {
        this.events = (events ?? []).OrderBy(e => e.t).ToList();
    }

    /// <summary>What the clipboard holds for a scripted paste (Ctrl+V).</summary>
    public string? clipboard;

    public override string? ClipboardText() => clipboard;

    /// <summary>True once every event has been replayed.</summary>
    public bool Finished => next >= events.Count;
    public double LastEventTime => events.Count == 0 ? 0 : events[^1].t;

    /// <summary>Adds events to come (tests drive the scene this way).</summary>
    public void Enqueue(InputEvent e)
    {
        int i = events.Count;
        while (i > next && events[i - 1].t > e.t) i--;
        events.Insert(i, e);
    }

    public override void Poll(World world)
    {
        ClearFrame();
        double now = world.time.timeAsDouble;
        bool releaseAfter = false;
        while (next < events.Count && events[next].t <= now + 1e-9)
        {
            var e = events[next++];
            switch (e.type)
            {
                case "down":
                    pointerPosition = ToScreen(world, e.x, e.y);
                    if (!pointerDown) pointerPressedThisFrame = true;
                    pointerDown = true;
                    touchCount = 1;
                    break;
                case "move":
                    pointerPosition = ToScreen(world, e.x, e.y);
                    break;
                case "up":
                    pointerPosition = ToScreen(world, e.x, e.y);
                    if (pointerDown) pointerReleasedThisFrame = true;
                    pointerDown = false;
                    releaseAfter = true;
                    break;
                case "wheel":
                    wheel += e.amount;
                    break;
                case "key":
                    keysPressed[(int)e.key] = true;
                    break;
                case "keydown":
                    keysPressed[(int)e.key] = true;
                    keysDown[(int)e.key] = true;
                    break;
                case "keyup":
                    keysDown[(int)e.key] = false;
                    break;
                case "text":
                    AddTyped(e.text ?? "");
                    break;
                case "drop":
                    if (e.text != null) dropped.Add(e.text);
                    break;
            }
        }
        if (releaseAfter) touchCount = 0;
    }

    private static Vector2 ToScreen(World world, float x, float y)
    {
        var (scale, ox, oy) = Ui.CanvasScaler.Fit(world.screenWidth, world.screenHeight);
        return new Vector2(ox + x * scale, oy + y * scale);
    }

    /// <summary>Parses a script: one JSON object a line; blank lines and lines starting with # are skipped.</summary>
    public static List<InputEvent> Parse(string text)
    {
        var list = new List<InputEvent>();
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                double t = o.GetProperty("t").GetDouble();
                string type = o.GetProperty("type").GetString() ?? throw new FormatException("type is missing");
                float x = o.TryGetProperty("x", out var xe) ? xe.GetSingle() : 0;
                float y = o.TryGetProperty("y", out var ye) ? ye.GetSingle() : 0;
                float amount = o.TryGetProperty("amount", out var ae) ? ae.GetSingle() : 0;
                var key = Key.None;
                string? typedText = null;
                if (type is "key" or "keydown" or "keyup")
                    key = ParseKey(o.GetProperty("key").GetString() ?? "");
                else if (type == "text")
                    typedText = o.GetProperty("text").GetString() ?? throw new FormatException("text is missing");
                else if (type == "drop")
                    typedText = o.GetProperty("path").GetString() ?? throw new FormatException("path is missing");
                else if (type is not ("down" or "move" or "up" or "wheel"))
                    throw new FormatException($"unknown event type '{type}'");
                if (t < 0 || double.IsNaN(t)) throw new FormatException("t must be a non-negative number");
                list.Add(new InputEvent(t, type, x, y, key, amount, typedText));
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                throw new FormatException($"input script line {lineNo}: {e.Message}", e);
            }
        }
        return list;
    }

    public static Key ParseKey(string name)
    {
        if (name.Length == 1)
        {
            char c = char.ToUpperInvariant(name[0]);
            if (c is >= 'A' and <= 'Z') return Enum.Parse<Key>(c.ToString());
            if (c is >= '0' and <= '9') return Enum.Parse<Key>("D" + c.ToString(CultureInfo.InvariantCulture));
        }
        if (Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None && !name.All(char.IsDigit)) return k;
        throw new FormatException($"unknown key '{name}'");
    }
}
