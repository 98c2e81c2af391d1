/*
 * Checks how CanvasHelper fits the canvas scaler and the "SafeArea" child to a screen, and where
 * it takes the safe area from: the platform, a notch rule or a Lua function. Each test builds a
 * FitFixture of a given screen size, sets the device or Lua state it needs, creates helpers
 * through the fixture and steps the loop where a frame is needed. Screen, SystemInfo, RuntimeRef
 * and the helper list are static, so the order of setup and creation matters. Expected numbers
 * come from the 750 x 1334 design size and the tallest useful shape, 750 x 1624.
 */
using Engine.UI;
using LuaBridge;

namespace Host.Tests.Ui.Fit;

/// <summary>The canvas helper: the scaler's match and the "SafeArea" child on the screens a game meets.</summary>
[Collection(EngineGlobalsCollection.Name)]
public sealed class CanvasHelperTests
{
    /// <summary>
    /// Mostly applied to anchors, which are fractions of the screen: on a 2640 pixel height it
    /// allows about a quarter of a pixel.
    /// </summary>
    private const float Eps = 1e-4f;

    private static void Near(Vector2 expected, Vector2 actual, string what)
    {
        Assert.True(MathF.Abs(expected.x - actual.x) < Eps && MathF.Abs(expected.y - actual.y) < Eps, $"{what}: expected ({expected.x}, {expected.y}), got ({actual.x}, {actual.y})");
    }

    // Width, height, the platform's safe area (x, y, w, h; none = the whole screen), the match, and the
    // "SafeArea" anchors (null = the centred 750 × 1334 design box).
    public static TheoryData<string, int, int, float[]?, float, float[]?> Screens() => new()
    {
        // 1.7778 is just below 1334 / 750: wider than the design, so height is matched and the box is fixed.
        { "1080 x 1920 phone", 1080, 1920, null, 1f, null },
        // 2250 / 1080 = 2.083: match width; the tallest useful height 2338.56 is above 2250, so no margin.
        { "1080 x 2340 with a safe area of 2250", 1080, 2340, [0, 0, 1080, 2250], 0f, [0, 0, 1, 2250f / 2340f] },
        // 2640 - 2338.56 = 301.44 pixels over the tallest shape: 150.72 at the top and at the bottom.
        { "1080 x 2640 tall phone", 1080, 2640, null, 0f, [0, 150.72f / 2640f, 1, (2640f - 150.72f) / 2640f] },
        { "1536 x 2048 tablet", 1536, 2048, null, 1f, null },
        { "1920 x 1080 landscape", 1920, 1080, null, 1f, null },
        // A notch cut from the top and a bar at the bottom: the safe area's own corners make the anchors.
        { "1080 x 2400 with insets", 1080, 2400, [0, 60, 1080, 2250], 0f, [0, 60f / 2400f, 1, 2310f / 2400f] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_safe_area_fits_the_screen_table(string why, int width, int height, float[]? safe, float match, float[]? anchors)
    {
        using var f = new FitFixture(width, height);
        // Set before the helper exists, so its first fit already sees this area.
        if (safe != null) { Screen.safeArea = new Rect(safe[0], safe[1], safe[2], safe[3]); }
        var helper = f.Canvas();
        f.Loop.Step();

        // The match is compared exactly because it is either 0 or 1, never a blend, in this table.
        Assert.True(match == helper.canvasScaler!.matchWidthOrHeight, why + ": match");
        var area = helper.safeAreaTransform!;
        // The two layouts differ in what carries the size. The fixed box pins both anchors to the
        // centre and uses sizeDelta; the stretched one has zero sizeDelta, so the anchors alone
        // place its edges.
        if (anchors == null)
        {
            Near(new Vector2(0.5f, 0.5f), area.anchorMin, why + ": anchorMin");
            Near(new Vector2(0.5f, 0.5f), area.anchorMax, why + ": anchorMax");
            Near(new Vector2(750, 1334), area.sizeDelta, why + ": size");
            Near(new Vector2(750, 1334), CanvasHelper.GetSafeAreaSize(), why + ": GetSafeAreaSize");
        }
        else
        {
            Near(new Vector2(anchors[0], anchors[1]), area.anchorMin, why + ": anchorMin");
            Near(new Vector2(anchors[2], anchors[3]), area.anchorMax, why + ": anchorMax");
            Near(Vector2.zero, area.sizeDelta, why + ": size");
        }
        // The canvas itself follows the scaler: matching width keeps it 750 wide, height keeps it 1334 high.
        var canvasSize = CanvasHelper.GetCanvasSize();
        // On 1080 x 2340 the width is matched and must be 750; on 1080 x 1920 the height is
        // matched and must be 1334, while the width comes out slightly over 750.
        Assert.True(MathF.Abs((match == 0 ? canvasSize.x : canvasSize.y) - (match == 0 ? 750 : 1334)) < 0.01f, $"{why}: canvas {canvasSize.x} x {canvasSize.y}");
    }

    [Fact]
    public void The_tall_margin_is_150_72_pixels_at_top_and_bottom()
    {
        using var f = new FitFixture(1080, 2640);
        var helper = f.Canvas();
        f.Loop.Step(2);

        var area = helper.safeAreaTransform!;
        // Anchors are fractions from the bottom edge, so the top margin is 1 less the upper
        // anchor, times the height. Both give (2640 - 2338.56) / 2.
        Assert.Equal(150.72f, area.anchorMin.y * 2640, 2);
        Assert.Equal(150.72f, (1 - area.anchorMax.y) * 2640, 2);
        // In canvas units (750 wide): 2338.56 pixels of 1080 wide make 1624 units.
        Assert.Equal(1624f, CanvasHelper.GetSafeAreaSize().y, 1);
    }

    /// <summary>
    /// The model matches in any letter case and with text after it, as "clt-l29 build 5" shows.
    /// Only together with Android 8 does it take 100 pixels off the height: 2240 - 100 = 2140.
    /// </summary>
    [Theory]
    [InlineData("CLT-L29", "Android OS 8.1.0 / API-27", 2240 - 100)]
    [InlineData("clt-l29 build 5", "Android OS 8.0.0 / API-26", 2240 - 100)]
    [InlineData("CLT-L29", "Android OS 9 / API-28", 2240)]
    [InlineData("Kel Phone", "Android OS 8.1.0 / API-27", 2240)]
    public void A_notch_device_on_Android_8_has_a_shorter_safe_area(string model, string os, float height)
    {
        using var f = new FitFixture(1080, 2240);
        SystemInfo.deviceModel = model;
        SystemInfo.operatingSystem = os;
        var helper = f.Canvas();

        var area = helper.GetSafeArea();
        Assert.Equal(new Rect(0, 0, 1080, height), area);
        // The device check looks at the model alone, so it stays true for the CLT on Android 9,
        // where the height is not reduced.
        Assert.Equal(model.Contains("CLT", StringComparison.OrdinalIgnoreCase), helper.CheckIsNotchDevice());
    }

    [Fact]
    public void The_notch_list_has_58_models_and_is_new_on_every_call()
    {
        using var f = new FitFixture(1080, 1920);
        var helper = f.Canvas();
        var list = helper.GetNotchDeviceList();
        Assert.Equal(58, list.Count);
        // The first and last names pin the order of the list as well as its length.
        Assert.Equal(("MI 8", "COR-L09"), (list[0], list[^1]));
        // Clearing the returned list must not empty what later callers get.
        list.Clear();
        Assert.Equal(58, helper.GetNotchDeviceList().Count);
    }

    [Fact]
    public void Lua_overrides_the_safe_area_also_on_a_notch_device_and_hears_each_application()
    {
        using var f = new FitFixture(1080, 2340);
        // This model and system would take 100 pixels off the height by the notch rule, so the Lua
        // rectangle below can only win by being asked first or overriding it.
        SystemInfo.deviceModel = "CLT-L29";
        SystemInfo.operatingSystem = "Android OS 8.1.0 / API-27";
        using var lua = new LuaEnv();
        RuntimeRef.SetLuaManager(new EnvLuaManager(lua));
        lua.DoString("""
            applied = 0
            function GetScreenSafeArea() return 0, 90, 1080, 2160 end
            function ApplySafeArea() applied = applied + 1 end
            """);
        // The helper is created after the Lua functions are defined, so its first application can
        // already call both of them.
        var helper = f.Canvas();
        f.Loop.Step();

        Assert.Equal(new Rect(0, 90, 1080, 2160), helper.GetSafeArea());
        Near(new Vector2(0, 90f / 2340f), helper.safeAreaTransform!.anchorMin, "anchorMin");
        // Lua returns x, y, width and height, so the top edge is 90 + 2160 = 2250 of 2340.
        Near(new Vector2(1, 2250f / 2340f), helper.safeAreaTransform.anchorMax, "anchorMax");
        // Creating the helper and stepping one frame applies the area once, not once for each.
        Assert.Equal(1L, lua.DoString("return applied")[0]);
        // The manager is static and the Lua environment is disposed when the test ends, so the
        // reference is cleared to keep later users from calling into it.
        RuntimeRef.SetLuaManager(null);
    }

    /// <summary>
    /// The cases in order: too few values, zero width, negative height, negative x, a string in
    /// place of a number, NaN from 0/0, and a Lua error. Each must be rejected as a whole, without
    /// the error reaching the caller.
    /// </summary>
    [Theory]
    [InlineData("return 0, 0, 1080")]
    [InlineData("return 0, 0, 0, 2000")]
    [InlineData("return 0, 0, 1080, -5")]
    [InlineData("return -1, 0, 1080, 2000")]
    [InlineData("return 'a', 0, 1080, 2000")]
    [InlineData("return 0, 0, 0/0, 2000")]
    [InlineData("error('broken')")]
    public void A_Lua_safe_area_that_is_not_four_usable_numbers_falls_back_to_the_platforms(string body)
    {
        using var f = new FitFixture(1080, 2340);
        // The height 2250 differs from the screen's 2340, so the result shows that the fallback is
        // the platform's safe area and not the full screen.
        Screen.safeArea = new Rect(0, 0, 1080, 2250);
        using var lua = new LuaEnv();
        RuntimeRef.SetLuaManager(new EnvLuaManager(lua));
        lua.DoString("function GetScreenSafeArea() " + body + " end");
        var helper = f.Canvas();

        Assert.Equal(new Rect(0, 0, 1080, 2250), helper.GetSafeArea());
        RuntimeRef.SetLuaManager(null);
    }

    [Fact]
    public void A_resize_is_applied_in_the_next_frame()
    {
        using var f = new FitFixture(1080, 1920);
        var helper = f.Canvas();
        f.Loop.Step();
        Assert.Equal(1f, helper.canvasScaler!.matchWidthOrHeight);

        Screen.SetSize(1080, 2640);
        // The new size is picked up by the frame itself; the test makes no call on the helper.
        f.Loop.Step();

        Assert.Equal(0f, helper.canvasScaler.matchWidthOrHeight);
        Assert.Equal(new Vector2(1080, 2640), helper.cacheScreenData);
        Assert.Equal(150.72f, helper.safeAreaTransform!.anchorMin.y * 2640, 2);

        Screen.SetSize(1920, 1080);
        f.Loop.Step();
        Assert.Equal(1f, helper.canvasScaler.matchWidthOrHeight);
        // The tall layout had set sizeDelta to zero, so going back to a wide screen must restore
        // the design size along with the match.
        Near(new Vector2(750, 1334), helper.safeAreaTransform.sizeDelta, "size back to the design box");
    }

    [Fact]
    public void A_zero_wide_safe_area_leaves_everything_as_it_was()
    {
        using var f = new FitFixture(1080, 2640);
        var helper = f.Canvas();
        f.Loop.Step();
        // Taken after the first fit, so it holds the tall layout's margins and match, not the
        // values the objects were created with.
        var before = (helper.safeAreaTransform!.anchorMin, helper.safeAreaTransform.anchorMax, helper.canvasScaler!.matchWidthOrHeight);

        // A minimised window reports no safe area.
        Screen.safeArea = new Rect(0, 0, 0, 0);
        // Called directly, so the empty area is surely handled here and the check does not depend
        // on the frame noticing a change.
        helper.ApplySafeArea();

        Assert.Equal(before, (helper.safeAreaTransform.anchorMin, helper.safeAreaTransform.anchorMax, helper.canvasScaler.matchWidthOrHeight));
    }

    [Fact]
    public void Without_a_SafeArea_child_only_the_match_changes()
    {
        using var f = new FitFixture(1080, 2340);
        using var console = new ConsoleCapture();
        var helper = f.Canvas(withSafeArea: false);
        var child = new SceneObject("Other", typeof(RectTransform));
        child.Transform.SetParent(helper.Transform, false);
        // Kept to prove that a child with another name is not taken for the safe area and moved.
        var authored = ((RectTransform)child.Transform).anchorMin;
        f.Loop.Step();

        Assert.Null(helper.safeAreaTransform);
        Assert.Equal(0f, helper.canvasScaler!.matchWidthOrHeight);
        Assert.Equal(authored, ((RectTransform)child.Transform).anchorMin);
        // Warnings count as failures here too: a canvas without the child is a valid setup.
        Assert.DoesNotContain(console.Entries, e => e.Type != LogType.Log);
        // With no safe area to measure, the size falls back to that of the canvas.
        Assert.Equal(CanvasHelper.GetCanvasSize(), CanvasHelper.GetSafeAreaSize());
    }

    [Fact]
    public void The_sizes_answer_the_first_live_helper_and_the_screen_when_none_is_left()
    {
        using var f = new FitFixture(1080, 1920);
        // With no helper yet, the answer is the screen in pixels, not in design units.
        Assert.Equal(new Vector2(1080, 1920), CanvasHelper.GetCanvasSize());

        var first = f.Canvas(withSafeArea: false, name: "First");
        var second = f.Canvas(name: "Second");
        f.Loop.Step();
        Assert.Equal([first, second], CanvasHelper.helpers);
        Assert.Equal(first.rectTransform!.rect.size, CanvasHelper.GetCanvasSize());
        // The first helper has no SafeArea, so this size comes from the second, while the canvas
        // size above still comes from the first.
        Near(new Vector2(750, 1334), CanvasHelper.GetSafeAreaSize(), "the second helper's SafeArea");

        EngineObject.Destroy(first.SceneObject);
        EngineObject.Destroy(second.SceneObject);
        // Destroy takes effect during the step, so the list is empty only after it.
        f.Loop.Step();
        Assert.Empty(CanvasHelper.helpers);
        Assert.Equal(new Vector2(1080, 1920), CanvasHelper.GetCanvasSize());
    }

    [Fact]
    public void The_screen_record_is_taken_once_by_the_first_helper()
    {
        using var f = new FitFixture(1080, 1920);
        Screen.orientation = ScreenOrientation.Portrait;
        f.Canvas(name: "First");
        // The screen changes between the two helpers, so a record taken again by the second would
        // show landscape values below.
        Screen.SetSize(1920, 1080);
        Screen.orientation = ScreenOrientation.LandscapeLeft;
        f.Canvas(name: "Second");

        Assert.True(CanvasHelper.screenChangeVarsInitialized);
        Assert.Equal((ScreenOrientation.Portrait, new Vector2(1080, 1920), new Rect(0, 0, 1080, 1920)),
            (CanvasHelper.lastOrientation, CanvasHelper.lastResolution, CanvasHelper.lastSafeArea));
    }
}
