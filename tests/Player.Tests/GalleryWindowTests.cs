using System.Globalization;
using System.Text.RegularExpressions;

namespace Player.Tests;

/// <summary>
/// The "gallery" screen in a real 540x960 window: the circle portrait frame cuts the picture, the mirrored
/// banner is symmetric pixel for pixel, and the skill's cooldown pie at half covers exactly two quadrants.
/// Positions come from the screen's own log line ("[Gallery] layout ..."), in top-left window pixels.
/// </summary>
public sealed partial class GalleryWindowTests
{
    private const int Width = 540, Height = 960;
    private const int Start = WindowRun.Settled;
    // Space starts a 4-second cooldown: 120 frames later (60 fps, fixed step) half of it is left.
    private const int HalfCooled = Start + 1 + 120;

    private static readonly Lazy<Run> Shared = new(() => new Run());

    private sealed class Run
    {
        public readonly Screenshot Before, Half;
        public readonly Dictionary<string, (float X, float Y, float W, float H)> Places;

        public Run()
        {
            using var run = new WindowRun("gallery", Width, Height)
                .ShotAt(Start, "before")
                .InputAt($"{Start + 1}:key-tap(Space)")
                .ShotAt(HalfCooled, "half")
                .Run();
            // Copies outlive the run's folder.
            Before = Keep(run.Shot("before"));
            Half = Keep(run.Shot("half"));
            var line = run.Stdout.Split('\n').First(l => l.Contains("[Gallery] layout ", StringComparison.Ordinal));
            Places = Layout().Matches(line).ToDictionary(m => m.Groups[1].Value,
                m => (F(m.Groups[2].Value), F(m.Groups[3].Value), F(m.Groups[4].Value), F(m.Groups[5].Value)));
        }

        private static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);

        private static Screenshot Keep(Screenshot shot)
        {
            var copy = Path.Combine(Path.GetTempPath(), "gallery-" + Guid.NewGuid().ToString("N") + ".png");
            File.Copy(shot.Path, copy);
            return new Screenshot(copy);
        }
    }

    [GeneratedRegex(@"(\w+)=(-?[\d.]+),(-?[\d.]+),(-?[\d.]+),(-?[\d.]+)")]
    private static partial Regex Layout();

    private static int Distance((int R, int G, int B) a, (int R, int G, int B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [Fact]
    public void The_circle_frames_centre_shows_the_picture_and_its_box_corner_the_background()
    {
        var run = Shared.Value;
        var shot = run.Before;
        var circle = run.Places["circle"];
        var rect = run.Places["rect"];
        var star = run.Places["star"];
        // The rectangle frame maps the picture exactly as the circle does (same centre, zoom and size), so
        // it shows what the circle would show without its cut.
        var centre = shot.At((int)circle.X, (int)circle.Y);
        Assert.True(Distance(centre, shot.At((int)rect.X, (int)rect.Y)) < 20, $"circle centre {centre} is not the picture");
        // Skin: the face is at the frames' centre.
        Assert.True(centre.R > 200 && centre.G > 160 && centre.B > 120 && centre.R > centre.B, $"circle centre {centre} is not the face");
        // The box's lower-right corner, a few pixels in: outside the circle and outside the star's points,
        // where the picture shows the hero's shoulder armour.
        var dx = (int)(circle.W / 2) - 4;
        var dy = (int)(circle.H / 2) - 8;
        var corner = shot.At((int)circle.X + dx, (int)circle.Y + dy);
        var picture = shot.At((int)rect.X + dx, (int)rect.Y + dy);
        var background = shot.At((int)star.X + dx, (int)star.Y + dy);
        Assert.True(Distance(corner, background) < 20, $"circle box corner {corner} is not the background {background}");
        Assert.True(Distance(corner, picture) > 60, $"circle box corner {corner} shows the picture {picture}");
    }

    [Fact]
    public void The_mirrored_banner_has_equal_pixels_on_both_sides_of_its_centre()
    {
        var run = Shared.Value;
        var shot = run.Before;
        var banner = run.Places["banner"];
        var twice = (int)MathF.Round(banner.X * 2);
        var compared = 0;
        // Rows over the band's upper and lower edges and trims, clear of the title in the middle.
        foreach (var fy in new[] { 0.1f, 0.15f, 0.2f, 0.8f, 0.86f, 0.92f })
        {
            var y = (int)(banner.Y - banner.H / 2 + banner.H * fy);
            for (var d = 4; d < banner.W / 2 - 2; d += 7)
            {
                // Pixel i (covering i..i+1) mirrors to the pixel covering 2cx - i - 1..2cx - i.
                var left = (int)MathF.Floor(banner.X - d);
                var right = twice - left - 1;
                var a = shot.At(left, y);
                var b = shot.At(right, y);
                Assert.True(Distance(a, b) <= 9, $"({left}, {y}) {a} and ({right}, {y}) {b} differ");
                compared++;
            }
        }
        Assert.True(compared > 80);
        // Not a flat colour: the band's art varies across it.
        Assert.True(shot.Count((int)(banner.X - banner.W / 2), (int)(banner.Y - banner.H / 2), (int)(banner.X + banner.W / 2), (int)(banner.Y + banner.H / 2), Screenshot.Gold) > 200);
    }

    [Fact]
    public void The_cooldown_pie_at_half_covers_exactly_the_two_left_quadrants()
    {
        var run = Shared.Value;
        var pie = run.Places["pie"];
        var q = pie.W / 4;
        // Quadrant centres: lower-left, upper-left, upper-right, lower-right (screen y grows downwards).
        var points = new[] { (-q, q), (-q, -q), (q, -q), (q, q) };
        var shaded = points.Select(p =>
        {
            var x = (int)(pie.X + p.Item1);
            var y = (int)(pie.Y + p.Item2);
            var before = run.Before.At(x, y);
            var after = run.Half.At(x, y);
            return (before, after, dark: after.R + after.G + after.B < 0.6f * (before.R + before.G + before.B));
        }).ToArray();
        Assert.True(shaded[0].dark && shaded[1].dark, $"the left quadrants are not shaded: {shaded[0]} {shaded[1]}");
        Assert.False(shaded[2].dark || shaded[3].dark, $"a right quadrant is shaded: {shaded[2]} {shaded[3]}");
        Assert.True(Distance(shaded[2].before, shaded[2].after) < 12 && Distance(shaded[3].before, shaded[3].after) < 12);
    }
}
