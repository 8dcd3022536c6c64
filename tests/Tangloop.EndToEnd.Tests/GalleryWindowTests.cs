using Tangloop.Engine.Raylib;
using Tangloop.Engine.Rendering.Fonts;

namespace Tangloop.EndToEnd.Tests;

/// <summary>The desktop host draws the gallery in a real window, and its screenshot shows every part.</summary>
public sealed class GalleryWindowTests
{
    private static bool Near((byte r, byte g, byte b, byte a) p, uint rgb, int tolerance = 24) =>
        Math.Abs(p.r - (int)((rgb >> 16) & 0xFF)) <= tolerance
        && Math.Abs(p.g - (int)((rgb >> 8) & 0xFF)) <= tolerance
        && Math.Abs(p.b - (int)(rgb & 0xFF)) <= tolerance;

    /// <summary>Starts the gallery and waits until it runs frames with its text field focused; returns the window id.</summary>
    private static string StartGallery(DesktopProcess host, out RunningHost run, params string[] args)
    {
        var all = new List<string> { "--scene", "gallery" };
        all.AddRange(args);
        run = host.Start(all.ToArray());
        var window = host.XdoTool("search", "--sync", "--onlyvisible", "--name", "Tangloop").Split('\n')[0];
        Assert.NotEmpty(window);
        Assert.True(WaitForLog(host, run, "Gallery ready"), "the gallery never became ready\n" + host.ReadLog() + run.stderr);
        return window;
    }

    private static bool WaitForLog(DesktopProcess host, RunningHost run, string text)
    {
        // Only a guard against a hang: a busy machine may take long over starting the window.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(2) && !run.process.HasExited)
        {
            if (host.ReadLog().Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return host.ReadLog().Contains(text, StringComparison.Ordinal);
    }

    private static bool Orange((byte r, byte g, byte b, byte a) p) => p.r > 170 && p.g > 70 && p.g < 230 && p.b < 110;

    [WindowFact]
    public void GalleryScreenshotShowsEveryRendererAndWidget()
    {
        using var host = new DesktopProcess();
        var shot = host.PathOf("shots/gallery.png");

        // On the fixed step the moving parts (the orbiting trail) are where frame 100 puts them, not where a slow
        // start (fonts, a busy machine) would: the landmarks checked below stay clear of them.
        var result = host.Run("--scene", "gallery", "--fixed-step", "--frames", "120", "--screenshot", "100:" + shot);

        Assert.True(result.exitCode == 0, result.ToString());
        Assert.Contains("Screenshot of frame 100 written", result.log);
        Assert.True(File.Exists(shot), result.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        Assert.True(png.DistinctColors() > 500, $"only {png.DistinctColors()} colours: the picture is nearly blank");
        // Opaque everywhere, translucent drawing included.
        Assert.Equal(0, png.Count(0, 0, 540, 960, p => p.a != 255));

        // Empty world at both sides of the view: the camera's background.
        Assert.True(Near(png[6, 300], 0x1B1F2E, 6), $"left background is {png[6, 300]}");
        Assert.True(Near(png[534, 470], 0x1B1F2E, 6), $"right background is {png[534, 470]}");
        // The red disc sprite at world (-0.7, 1.3): 96 pixels per unit from the centre (270, 480).
        Assert.True(Near(png[203, 355], 0xE0301E), $"red disc is {png[203, 355]}");
        // The textured strip waves around world y 3.75 (pixel row 120): its stripes are orange and yellow.
        Assert.True(png.Count(200, 70, 340, 170, Orange) > 1500, "the textured strip is missing");
        // The split mesh: two orange pieces with a gap of background between them at the cut.
        Assert.True(png.Count(40, 210, 230, 300, Orange) > 2000, "the left mesh piece is missing");
        Assert.True(png.Count(300, 220, 500, 330, Orange) > 2000, "the right mesh piece is missing");
        // The translucent copy: the strip's stripes at 30 % over the background are dull, never full orange.
        Assert.True(png.Count(60, 150, 500, 200, p => p.r > 60 && p.r < 150 && p.b < 90) > 800, "the translucent copy is missing");
        // The checker sprite keeps hard blue and white squares.
        Assert.True(png.Count(50, 318, 126, 394, p => Near(p, 0x3A7BD5, 10)) > 1000, "the checker sprite is missing");
        Assert.True(png.Count(50, 318, 126, 394, p => Near(p, 0xEEEEEE, 10)) > 1000, "the checker sprite is missing");

        // UI: the plain green image at the left of the panel's first row.
        Assert.True(Near(png[70, 510], 0x2EC85A, 8), $"plain image is {png[70, 510]}");
        // The panel's frame (nine-sliced: a thin light border along the whole width).
        Assert.True(png.Count(20, 459, 520, 466, p => p.r > 200 && p.g > 200 && p.b > 200) > 800, "the sliced panel's frame is missing");
        // Text: the bold white title, and the yellow alignment labels.
        Assert.True(png.Count(120, 10, 420, 50, p => p.r > 230 && p.g > 230 && p.b > 230) > 400, "the title text is missing");
        Assert.True(png.Count(30, 560, 310, 710, p => Near(p, 0xFFE082, 30)) > 300, "the alignment labels are missing");
        // The widgets: the blue button, the light text field, the scroll view's rows, clipped to its viewport.
        Assert.True(png.Count(40, 805, 160, 840, p => Near(p, 0x3D7BD9, 12)) > 2000, "the button is missing");
        Assert.True(png.Count(300, 875, 350, 905, p => Near(p, 0xF2F2F2, 8)) > 1000, "the input field is missing");
        Assert.True(png.Count(40, 855, 250, 925, p => Near(p, 0x3949AB, 12) || Near(p, 0x5C6BC0, 12)) > 3000, "the scroll view's rows are missing");
        Assert.Equal(0, png.Count(40, 934, 250, 945, p => Near(p, 0x3949AB, 12) || Near(p, 0x5C6BC0, 12)));
        // The fill bar's gradient starts red at its left end.
        Assert.True(png.Count(288, 498, 310, 522, p => p.r > 180 && p.g < 90) > 100, "the filled bar is missing");
        // The wrapped text holds Chinese and Japanese: drawn from a CJK font where one is installed, and a
        // hieroglyph no font has, drawn as a box.
        if (Fontconfig.Match("sans-serif:lang=zh-cn") is { } cjk && FontFile.Open(cjk.path, cjk.index, out _)?.HasGlyph(0x738B) == true)
        {
            Assert.Contains("Font fallback", result.log);
        }
        Assert.Contains("Could not find a glyph for U+13000 in any installed font", result.log);
    }

    [WindowFact]
    public void ATextureRepaintedWhileRunningIsUploadedAgain()
    {
        using var host = new DesktopProcess();
        var first = host.PathOf("live-a.png");
        var second = host.PathOf("live-b.png");

        var result = host.Run("--scene", "gallery", "--frames", "80", "--screenshot", $"40:{first}", "--screenshot", $"70:{second}");

        Assert.True(result.exitCode == 0 && File.Exists(first) && File.Exists(second), result.ToString());
        var a = PngImage.Load(first);
        var b = PngImage.Load(second);
        // The live sprite at world (2.25, 0.5), 48 pixels square: its bands moved between the two frames.
        var changed = 0;
        for (var y = 412; y < 452; y++)
        {
            for (var x = 466; x < 506; x++)
            {
                changed += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        Assert.True(changed > 200, $"only {changed} pixels of the live texture changed");
        Assert.True(a.Count(466, 412, 506, 452, p => p.r > 200 && p.b > 90 && p.g < 120) > 200, "the live texture is missing");
    }

    [WindowFact]
    public void AScriptedDragScrollsTheScrollViewInTheWindow()
    {
        using var host = new DesktopProcess();
        var before = host.PathOf("scroll-a.png");
        var after = host.PathOf("scroll-b.png");
        // Drag the scroll view's rows up by 50 pixels; an idle real mouse must not end the scripted finger.
        var script = host.WriteScript($"30 screenshot {before}\n40 drag 145 915 145 865 20\n120 screenshot {after}\n125 quit\n");

        var result = host.Run("--scene", "gallery", "--script", script);

        Assert.True(result.exitCode == 0 && File.Exists(before) && File.Exists(after), result.ToString());
        var a = PngImage.Load(before);
        var b = PngImage.Load(after);
        var changed = 0;
        for (var y = 855; y < 925; y++)
        {
            for (var x = 40; x < 250; x++)
            {
                changed += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        Assert.True(changed > 1500, $"the scroll view did not move ({changed} pixels changed)");
    }

    [WindowFact]
    public void RealMouseIsMappedIntoTheLetterboxedPlayAreaAndEscapeKeepsTheWindow()
    {
        using var host = new DesktopProcess();
        var shot = host.PathOf("pointer.png");
        var script = host.WriteScript($"300 screenshot {shot}\n360 quit\n");
        var window = StartGallery(host, out var run, "--script", script);
        using var started = run;

        // A wider window letterboxes the play area 180 pixels in from the left. The X server has the new size before
        // the pointer moves, so the game takes the resize before the pointer's events (they come in order).
        host.XdoTool("windowsize", window, "900", "960");
        var resized = System.Diagnostics.Stopwatch.StartNew();
        while (!host.XdoTool("getwindowgeometry", window).Contains("Geometry: 900x960", StringComparison.Ordinal))
        {
            Assert.True(resized.Elapsed < TimeSpan.FromMinutes(2) && !run.process.HasExited, "the window was never resized");
            Thread.Sleep(20);
        }
        // Escape first: were it to close the window, the screenshot of frame 300 would never be taken.
        // Then press on empty world at the right and rub there (a resting finger leaves no trail) until the
        // picture exists.
        host.XdoTool("mousemove", "--window", window, "670", "440");
        host.XdoTool("key", "Escape");
        host.XdoTool("mousedown", "1");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !File.Exists(shot) && !run.process.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2); i++)
        {
            host.XdoTool("mousemove", "--window", window, i % 2 == 0 ? "660" : "680", "440");
            Thread.Sleep(30);
        }
        host.XdoTool("mouseup", "1");
        var result = host.WaitForExit(run, TimeSpan.FromMinutes(2));

        Assert.True(result.exitCode == 0 && File.Exists(shot), result.ToString());
        var png = PngImage.Load(shot);
        Assert.Equal((540, 960), (png.width, png.height));
        // The trail follows touch 0 to the mouse: its opaque head lies under the pointer, nowhere near its own path.
        var cyan = png.Count(470, 425, 510, 455, p => p.b > 180 && p.g > 170 && p.r < 190);
        Assert.True(cyan > 80, $"the trail is not under the pointer ({cyan} trail pixels)");
    }

    [WindowFact]
    public void ClicksShorterThanAFrameStillPressTheButton()
    {
        using var host = new DesktopProcess();
        var window = StartGallery(host, out var run, "--frames", "100000");
        using var started = run;
        // The gallery's button sits at (100, 822) of the play area; xdotool's click releases at once, within
        // one frame. Each click waits for the game to count the one before: clicks within the same frame
        // are one press of the button.
        host.XdoTool("mousemove", "--window", window, "100", "822");
        for (var i = 1; i <= 3; i++)
        {
            host.XdoTool("click", "1");
            Assert.True(WaitForLog(host, run, "Gallery button clicked " + i), $"click {i} was not seen\n{host.ReadLog()}");
        }
        // Close the window and read the whole log: no click may count twice, however late.
        X11Window.RequestClose(host.display!, long.Parse(window, System.Globalization.CultureInfo.InvariantCulture));
        var result = host.WaitForExit(run, TimeSpan.FromMinutes(2));

        Assert.Contains("Gallery button clicked 3", result.log);
        Assert.DoesNotContain("Gallery button clicked 4", result.log);
    }

    [WindowFact]
    public void F11FillsTheScreenAndThePlayAreaKeepsItsAspect()
    {
        using var host = new DesktopProcess();
        var shot = host.PathOf("full.png");
        var script = host.WriteScript($"200 screenshot {shot}\n220 quit\n");
        var window = StartGallery(host, out var run, "--script", script);
        using var started = run;
        host.XdoTool("mousemove", "--window", window, "100", "100");
        host.XdoTool("key", "F11");
        var result = host.WaitForExit(run, TimeSpan.FromMinutes(2));

        Assert.True(result.exitCode == 0 && File.Exists(shot), result.ToString());
        var png = PngImage.Load(shot);
        // The largest 9:16 area of the screen (576 × 1024 on the tests' own Xvfb).
        var screen = host.XdoTool("getdisplaygeometry").Split(' ');
        var area = PlayArea.Fit(int.Parse(screen[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(screen[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal((area.width, area.height), (png.width, png.height));
        Assert.True(png.height > 960);
        Assert.True(png.DistinctColors() > 500);
    }

    [WindowFact]
    public void KeyboardTypesIntoTheFocusedTextField()
    {
        using var host = new DesktopProcess();
        // Once ready the gallery's text field (holding "Zoë €5") has the focus; keys go to the window under the pointer.
        var window = StartGallery(host, out var run, "--frames", "100000");
        using var started = run;
        host.XdoTool("mousemove", "--window", window, "270", "300");
        Assert.True(WaitForLog(host, run, "Gallery field: 'Zoë €5' caret 6"), host.ReadLog());
        // ASCII only: xdotool types other characters by remapping a spare keycode on the fly, which a busy
        // X server can lose; non-ASCII entry is covered by the input field's own tests.
        // Characters and editing keys reach the game through separate queues: each key waits until the
        // game shows the one before (a slow frame would otherwise take them all at once, out of order).
        (string[] keys, string shows)[] steps =
        [
            (["type", "--delay", "40", "xyz"], "'Zoë €5xyz' caret 9"),
            (["key", "BackSpace"], "'Zoë €5xy' caret 8"),
            (["key", "BackSpace"], "'Zoë €5x' caret 7"),
            (["key", "Left"], "'Zoë €5x' caret 6"),
            (["type", "w"], "'Zoë €5wx' caret 7"),
        ];
        foreach (var (keys, shows) in steps)
        {
            host.XdoTool(keys);
            Assert.True(WaitForLog(host, run, "Gallery field: " + shows), $"after {string.Join(' ', keys)}\n{host.ReadLog()}");
        }
        host.XdoTool("key", "Return");
        Assert.True(WaitForLog(host, run, "Gallery text submitted"), host.ReadLog());

        var log = host.ReadLog();
        Assert.True(log.Contains("Gallery text submitted: Zoë €5wx", StringComparison.Ordinal), log);
    }

    [WindowFact]
    public void UnknownSceneFailsWithTheListOfScenes()
    {
        using var host = new DesktopProcess();

        var result = host.Run("--scene", "nowhere", "--frames", "1");

        Assert.Equal(2, result.exitCode);
        Assert.Contains("Unknown scene 'nowhere'", result.stderr);
        Assert.Contains("gallery", result.stderr);
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 960, 370, 0, 540, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(300, 300, 65, 0, 169, 300)]
    [InlineData(1, 1, 0, 0, 1, 1)]
    public void PlayAreaIsTheLargestCentredPortraitRectangle(int w, int h, int x, int y, int pw, int ph)
    {
        Assert.Equal(new PlayArea(x, y, pw, ph), PlayArea.Fit(w, h));
    }
}
