namespace Engine;

/// <summary>
/// A frame-by-frame stand-in for a skeletal animation: each animation name owns a list of sprites, played
/// at <see cref="framesPerSecond"/> scaled by <see cref="timeScale"/>, looping or holding the last frame.
/// The frame is drawn like a sprite (pivot on the transform) tinted by <see cref="skeleton"/>'s colour and
/// alpha. Frames come from <see cref="SetFrames"/> or from a sprite sheet whose sprites are named
/// "&lt;anim&gt;_&lt;n&gt;" (<see cref="SetSpriteSheet"/>).
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private readonly Dictionary<string, Sprite[]> _animations = new(StringComparer.Ordinal);
    private string _animationName = "";
    private Sprite[]? _frames;
    private double _time;

    /// <summary>The tint and alpha the frames are drawn with.</summary>
    public Skeleton skeleton { get; } = new();

    /// <summary>Frames shown per second of scaled time.</summary>
    public float framesPerSecond { get; set; } = 12f;

    /// <summary>Start over after the last frame; otherwise hold it.</summary>
    public bool loop { get; set; } = true;

    /// <summary>Playback speed (0 pauses, negative counts as 0).</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>True once at least one animation has frames (the "skeleton data" exists).</summary>
    public bool valid => _animations.Count > 0;

    /// <summary>
    /// The animation playing; setting a new known name starts it from its first frame, an unknown name stops
    /// drawing (the name is kept), setting the same name again changes nothing.
    /// </summary>
    public string AnimationName
    {
        get => _animationName;
        set
        {
            value ??= "";
            if (value == _animationName && _frames is not null)
            {
                return;
            }
            _animationName = value;
            _frames = _animations.GetValueOrDefault(value);
            _time = 0;
        }
    }

    /// <summary>Index of the frame shown now within the current animation (0 when there is none).</summary>
    public int frameIndex
    {
        get
        {
            if (_frames is not { Length: > 0 } f)
            {
                return 0;
            }
            var n = (long)Math.Floor(_time * framesPerSecond + 1e-9);
            return loop ? (int)(n % f.Length) : (int)Math.Min(n, f.Length - 1);
        }
    }

    /// <summary>The sprite shown now, or null.</summary>
    public Sprite? currentFrame => _frames is { Length: > 0 } f ? f[frameIndex] : null;

    /// <summary>True when a non-looping animation has shown its last frame for its full time.</summary>
    public bool isComplete => !loop && _frames is { Length: > 0 } f && _time * framesPerSecond >= f.Length;

    /// <summary>The animation names known, in no particular order.</summary>
    public IEnumerable<string> AnimationNames => _animations.Keys;

    public bool HasAnimation(string name) => _animations.ContainsKey(name);

    /// <summary>Give <paramref name="name"/> these frames (an empty list removes it).</summary>
    public void SetFrames(string name, IReadOnlyList<Sprite> frames)
    {
        if (frames.Count == 0)
        {
            _animations.Remove(name);
        }
        else
        {
            _animations[name] = frames.ToArray();
        }
        if (name == _animationName)
        {
            _frames = _animations.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// Take animations from sprites named "&lt;anim&gt;_&lt;n&gt;" (n a whole number; frames in order of n). Sprites
    /// named otherwise are ignored. Returns how many animations were found.
    /// </summary>
    public int SetSpriteSheet(IEnumerable<Sprite> sprites)
    {
        var groups = new Dictionary<string, List<(int n, Sprite s)>>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (s is null || s == null)
            {
                continue;
            }
            var name = s.Name;
            var cut = name.LastIndexOf('_');
            if (cut <= 0 || !int.TryParse(name.AsSpan(cut + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            {
                continue;
            }
            var anim = name[..cut];
            if (!groups.TryGetValue(anim, out var list))
            {
                groups[anim] = list = new List<(int, Sprite)>();
            }
            list.Add((n, s));
        }
        foreach (var (anim, list) in groups)
        {
            list.Sort(static (x, y) => x.n.CompareTo(y.n));
            SetFrames(anim, list.ConvertAll(static e => e.s));
        }
        return groups.Count;
    }

    /// <summary>Advance playback by <paramref name="seconds"/> of unscaled time (the frame tick calls this).</summary>
    public void Advance(float seconds)
    {
        if (_frames is null || seconds <= 0)
        {
            return;
        }
        _time += seconds * MathF.Max(0f, timeScale);
        // Keep the clock small while looping so long runs keep their precision.
        var cycle = _frames.Length / (double)MathF.Max(1e-6f, framesPerSecond);
        if (loop && _time >= cycle)
        {
            _time %= cycle;
        }
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    public override Bounds bounds
    {
        get
        {
            var s = currentFrame;
            if (s is null)
            {
                return new Bounds(Transform.position, Vector3.zero);
            }
            Span<Vector3> corners = stackalloc Vector3[4];
            LocalCorners(s, corners);
            var m = Transform.localToWorldMatrix;
            var b = new Bounds(m.MultiplyPoint3x4(corners[0]), Vector3.zero);
            for (var i = 1; i < 4; i++)
            {
                b.Encapsulate(m.MultiplyPoint3x4(corners[i]));
            }
            return b;
        }
    }

    private static void LocalCorners(Sprite s, Span<Vector3> corners)
    {
        var ppu = s.pixelsPerUnit;
        var x0 = -s.pivot.x / ppu;
        var y0 = -s.pivot.y / ppu;
        var x1 = (s.rect.width - s.pivot.x) / ppu;
        var y1 = (s.rect.height - s.pivot.y) / ppu;
        corners[0] = new Vector3(x0, y0, 0);
        corners[1] = new Vector3(x0, y1, 0);
        corners[2] = new Vector3(x1, y1, 0);
        corners[3] = new Vector3(x1, y0, 0);
    }

    internal override void Record(DrawList list, Camera camera, in CameraProjection projection, in Matrix4x4 localToWorld)
    {
        var s = currentFrame;
        if (s is null || s.texture == null || skeleton.a <= 0f)
        {
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        LocalCorners(s, corners);
        if (SpriteQuad.Record(list, projection, localToWorld, s, sharedMaterial, corners, skeleton.color))
        {
            isVisible = true;
        }
    }
}
