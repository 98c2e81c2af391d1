namespace Player.Tests;

/// <summary>
/// The "game" screen's map objects in a real window: a building darkens while pressed and names itself
/// in a toast on release, and the crate drags along x only. At 72 pixels a unit the house sits at
/// (532, 216) from the top-left and the crate at (748, 403).
/// </summary>
public sealed class MapObjectsWindowTests
{
    private const int HouseX = 532, HouseY = 216;
    private const int CrateX = 748, CrateY = 403;

    // The toast's body (the dialog frame's cream) left of its text, near the top of the portrait UI
    // column (750 x 1334 canvas units drawn 720 pixels high in the middle of the window).
    private const int ToastX0 = 572, ToastY0 = 44, ToastX1 = 600, ToastY1 = 66;

    private static bool Cream((int R, int G, int B) p) => p.R > 235 && p.G > 230 && p.B > 210 && p.B < 240;

    [Fact]
    public void A_pressed_building_takes_the_pressed_tint_and_its_release_restores_it_and_shows_a_toast()
    {
        const int Start = WindowRun.Settled;
        using var run = new WindowRun("game")
            .ShotAt(Start, "before")
            .InputAt($"{Start + 1}:press({HouseX},{HouseY})")
            .ShotAt(Start + 3, "held")
            .InputAt($"{Start + 5}:release({HouseX},{HouseY})")
            .ShotAt(Start + 7, "released")
            .Run();
        var before = run.Shot("before");
        var held = run.Shot("held");
        var released = run.Shot("released");

        // The default pressed colour is 0.8 grey, multiplied into the sprite's own pixels.
        var authored = before.At(HouseX, HouseY);
        var tinted = held.At(HouseX, HouseY);
        Assert.True(authored.R > 200, $"the house's wall is not at its centre: {authored}");
        foreach (var (a, t) in new[] { (authored.R, tinted.R), (authored.G, tinted.G), (authored.B, tinted.B) })
        {
            Assert.InRange(t, (a * 0.8) - 3, (a * 0.8) + 3);
        }
        // Released: the house as authored, and no coin dropped on it.
        Assert.Equal(0, released.Differences(before, HouseX - 72, HouseY - 72, HouseX + 72, HouseY + 72));
        Assert.Equal(0, before.Count(ToastX0, ToastY0, ToastX1, ToastY1, Cream));
        Assert.Equal(0, held.Count(ToastX0, ToastY0, ToastX1, ToastY1, Cream));
        Assert.True(released.Count(ToastX0, ToastY0, ToastX1, ToastY1, Cream) > 400, "no toast near the top after the release");
        Assert.Contains("[Map] toast House", run.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("[Markers] coin", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_drag_on_the_crate_moves_it_along_x_only_and_does_not_pan_the_map()
    {
        const int Start = WindowRun.Settled;
        // Right by 100 and down by 48: the crate may follow only the first.
        using var run = new WindowRun("game")
            .ShotAt(Start, "before")
            .InputAt($"{Start + 1}:drag({CrateX},{CrateY},{CrateX + 100},{CrateY + 48},5)")
            .ShotAt(Start + 10, "after")
            .Run();
        var before = run.Shot("before");
        var after = run.Shot("after");

        // Find where a block from inside the crate went: the offset at which it matches best.
        const int Half = 28;
        var best = (Dx: 0, Dy: 0, Matches: -1);
        for (var dy = -30; dy <= 30; dy += 2)
        {
            for (var dx = -20; dx <= 150; dx++)
            {
                var matches = 0;
                for (var y = CrateY - Half; y < CrateY + Half; y++)
                {
                    for (var x = CrateX - Half; x < CrateX + Half; x++)
                    {
                        matches += after.At(x + dx, y + dy) == before.At(x, y) ? 1 : 0;
                    }
                }
                if (matches > best.Matches)
                {
                    best = (dx, dy, matches);
                }
            }
        }
        Assert.True(best.Matches > 2 * Half * 2 * Half * 95 / 100, $"the crate is not found after the drag: best {best}");
        Assert.Equal(0, best.Dy);
        // The crate follows the pointer to within the last step of the drag (20 pixels).
        Assert.InRange(best.Dx, 70, 100);
        // The map under the left half did not pan with the drag.
        Assert.Equal(0, after.Differences(before, 0, 400, 600, 720));
        Assert.DoesNotContain("[Map] toast", run.Stdout, StringComparison.Ordinal);
    }
}
