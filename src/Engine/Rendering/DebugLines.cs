namespace Engine;

/// <summary>One line of the debug view: world-space ends, a colour and the time (scaled) it stays until.</summary>
public readonly record struct DebugLine(Vector3 start, Vector3 end, Color color, float until);

/// <summary>
/// The debug line view behind <see cref="Debug.DrawLine"/>: lines in world space that every camera draws over
/// its scene (two pixels wide, untextured) until their duration has passed; a line of duration 0 shows in one
/// frame. Headless runs record the same lines (read them through <see cref="Lines"/>), so tests can see what a
/// debugging aid drew.
/// </summary>
public static class DebugLines
{
    private const float HalfWidth = 1f;
    private static readonly List<DebugLine> Live = new();
    private static readonly List<bool> Shown = new();

    /// <summary>The lines still showing, oldest first.</summary>
    public static IReadOnlyList<DebugLine> Lines => Live;

    /// <summary>Every line drawn since the world began (a line of duration 0 counts too, after it is gone).</summary>
    public static int TotalDrawn { get; private set; }

    internal static void Add(Vector3 start, Vector3 end, Color color, float duration)
    {
        var d = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Live.Add(new DebugLine(start, end, color, Time.time + d));
        Shown.Add(false);
        TotalDrawn++;
    }

    /// <summary>Append the lines as quads to the current pass of <paramref name="list"/>, projected by the camera.</summary>
    internal static void Record(DrawList list, in CameraProjection projection)
    {
        if (Live.Count == 0)
        {
            return;
        }
        ReadOnlySpan<int> quad = DrawList.QuadIndices;
        for (var i = 0; i < Live.Count; i++)
        {
            var line = Live[i];
            var a = projection.ToPixels(line.start);
            var b = projection.ToPixels(line.end);
            var dx = b.x - a.x;
            var dy = b.y - a.y;
            var len = MathF.Sqrt(dx * dx + dy * dy);
            if (!(len > 1e-4f))
            {
                continue;
            }
            // The side step that widens the line into a quad.
            var nx = -dy / len * HalfWidth;
            var ny = dx / len * HalfWidth;
            Color32 c = line.color;
            var v = list.AddTriangles(null, null, 0, null, 0, null, 4, quad, out _);
            var uv = Vector2.zero;
            v[0] = new DrawVertex(new Vector2(a.x - nx, a.y - ny), uv, c);
            v[1] = new DrawVertex(new Vector2(a.x + nx, a.y + ny), uv, c);
            v[2] = new DrawVertex(new Vector2(b.x + nx, b.y + ny), uv, c);
            v[3] = new DrawVertex(new Vector2(b.x - nx, b.y - ny), uv, c);
            Shown[i] = true;
        }
    }

    /// <summary>After a frame is recorded: drop the lines that have shown and whose time is up.</summary>
    internal static void EndFrame()
    {
        var now = Time.time;
        for (var i = Live.Count - 1; i >= 0; i--)
        {
            if (Live[i].until <= now && (Shown[i] || Camera.EnabledCameras.Count == 0))
            {
                Live.RemoveAt(i);
                Shown.RemoveAt(i);
            }
        }
    }

    internal static void Reset()
    {
        Live.Clear();
        Shown.Clear();
        TotalDrawn = 0;
    }
}
