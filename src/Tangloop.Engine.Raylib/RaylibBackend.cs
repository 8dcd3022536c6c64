using System.Numerics;
using Raylib_cs;
using Tangloop.Engine.Audio;
using Tangloop.Engine.Hosting;
using Tangloop.Engine.Input;
using Tangloop.Engine.Platform;
using Tangloop.Engine.Raylib.Audio;
using Tangloop.Engine.Rendering;
using Tangloop.Engine.Scene;
using Tangloop.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Tangloop.Engine.Raylib;

/// <summary>
/// The desktop window: a resizable portrait window (540 × 960 to start) whose 9:16 play area is
/// letterboxed inside it. Every frame is drawn into a render texture of the play area's size and blitted,
/// so screenshots are exactly the play area. The left mouse button is touch 0, Escape the back key
/// (it never closes the window), F11 toggles borderless fullscreen.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    private const int GL_COLOR_BUFFER_BIT = 0x4000;
    private const int GL_READ_FRAMEBUFFER = 0x8CA8;
    private const int GL_DRAW_FRAMEBUFFER = 0x8CA9;
    private const int GL_FRAMEBUFFER = 0x8D40;

    /// <summary>An unchanged picture is presented again after this many frames kept without presenting.</summary>
    public const int REPRESENT_FRAMES = 30;

    private readonly RaylibInput input = new();
    private readonly GeometryDrawer drawer = new();
    private readonly TextureCache textures = new();
    private readonly RenderList renderList = new();
    private readonly WorldDrawer worldDrawer;
    private readonly RaylibPlatform raylibPlatform;
    private readonly RaylibFont font;
    private readonly RaylibFont? boldFont;
    private readonly StaticLayerPlanner planner = new();
    private ulong[] signatures = new ulong[256];
    private long frames;
    private RenderTexture2D target;
    private RenderTexture2D layer;
    private int keptFrames;
    private RaylibAudioOutput? audio;
    private World? audioWorld;
    private bool disposed;
    private bool closeRequested;

    /// <summary>Opens the window. <paramref name="hidden"/> keeps it off screen (benchmarks).</summary>
    public RaylibBackend(string persistentDataPath, string title = "Tangloop", int width = DEFAULT_WIDTH, int height = DEFAULT_HEIGHT, ILog? log = null, bool hidden = false)
    {
        // Without a display Raylib's window set-up crashes the process instead of failing: check first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("no display is available (DISPLAY is not set)");
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        RL.SetConfigFlags(flags);
        // The fonts' glyphs and mipmaps, and the symbols the mouse hook needs, are CPU and file work: they are
        // done on other threads while this one opens the window and its GL context.
        var fonts = Task.Run(() => (regular: RaylibFont.LoadFile("DejaVu Sans", log), bold: RaylibFont.LoadFile("DejaVu Sans:bold", null)));
        GlfwMouseHook.ReadSymbolsAhead();
        RL.InitWindow(width, height, title);
        Hosting.StartupTrace.Mark("window");
        if (!RL.IsWindowReady())
        {
            throw new InvalidOperationException("the display refused the window");
        }
        RL.SetWindowMinSize(180, 320);
        // Escape is the game's back key; only the window's close button ends the program.
        RL.SetExitKey(KeyboardKey.Null);
        FitToMonitor(width, height);
        var hookProblem = GlfwMouseHook.TryInstall();
        if (hookProblem != null)
        {
            log?.Info($"Could not watch mouse presses shorter than a frame because {hookProblem}");
        }
        var hz = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        RefreshRate = new RefreshRate((uint)(hz > 0 ? hz : 60), 1);
        playArea = PlayArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
        raylibPlatform = new RaylibPlatform(this, persistentDataPath) { log = log };
        var (regular, bold) = fonts.GetAwaiter().GetResult();
        font = regular ?? RaylibFont.BuiltIn();
        if (bold == null || bold.source == font.source)
        {
            bold?.Dispose();
        }
        else
        {
            boldFont = bold;
        }
        worldDrawer = new WorldDrawer(drawer, textures, font, boldFont);
        Hosting.StartupTrace.Mark("fonts");
    }

    public IPlatform platform => raylibPlatform;

    /// <summary>The monitor's refresh rate (60 Hz when the display does not say).</summary>
    public RefreshRate RefreshRate { get; }

    /// <summary>Where the play area lies in the window now; its size is the platform's screen size.</summary>
    public PlayArea playArea { get; private set; }

    /// <summary>Measures text with the window's font; also registered as the world's <see cref="ITextMeasurer"/>.</summary>
    public ITextMeasurer textMeasurer => font;

    /// <summary>The font the window draws text with (its source tells whether DejaVu Sans was found).</summary>
    public RaylibFont regularFont => font;

    /// <summary>
    /// Whether the window's close button (or the window manager) asked to close. Raylib reports a close
    /// request only until its next event poll, and a frame polls twice (the input poll and the one inside
    /// EndDrawing), so the request is latched after each poll; otherwise about half of them are lost.
    /// </summary>
    public bool shouldClose => closeRequested || RL.WindowShouldClose();

    public bool hasFocus => RL.IsWindowFocused();

    /// <summary>Draw calls of the last frame, for the frame-time report.</summary>
    public int lastBatchCount => drawer.batches;

    /// <summary>Gives the window its icon (title bar, task bar, window switcher).</summary>
    public void SetIcon(Rendering.Texture icon)
    {
        var image = ToImage(icon);
        RL.SetWindowIcon(image);
        RL.UnloadImage(image);
    }

    /// <summary>Writes a texture as a PNG file; needs no window (the desktop entry's icon is made this way).</summary>
    public static bool WritePng(Rendering.Texture texture, string path)
    {
        var image = ToImage(texture);
        var ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        return ok;
    }

    private static unsafe Image ToImage(Rendering.Texture texture)
    {
        // Packed RGBA with red in the low byte is exactly Raylib's R8G8B8A8 layout in memory.
        var image = RL.GenImageColor(texture.width, texture.height, Color.Blank);
        var bytes = texture.pixels.Length * 4L;
        fixed (uint* source = texture.pixels)
        {
            Buffer.MemoryCopy(source, image.Data, bytes, bytes);
        }
        return image;
    }

    public void Attach(World world)
    {
        raylibPlatform.log = world.log;
        world.SetService<ITextMeasurer>(font);
        world.log.Info($"Window {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, play area {playArea.width}x{playArea.height}, {RefreshRate.value:0.##} Hz, font {font.source}");
        audio = new RaylibAudioOutput(world.log);
        audioWorld = world;
    }

    public void PollInput(InputFrame frame)
    {
        if (input.fullscreenRequested)
        {
            input.fullscreenRequested = false;
            RL.ToggleBorderlessWindowed();
        }
        input.Fill(frame, playArea);
        closeRequested |= RL.WindowShouldClose();
        if (input.fullscreenRequested)
        {
            input.fullscreenRequested = false;
            RL.ToggleBorderlessWindowed();
        }
        playArea = PlayArea.Fit(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>How the last frame was made: kept whole, or drawn over a static layer of that many items.</summary>
    public LayerPlan lastPlan { get; private set; }

    /// <summary>
    /// Draws a frame, keeping what did not change (see <see cref="StaticLayerPlanner"/>): when no render item
    /// changed, the picture on screen stays and nothing is drawn or presented (every
    /// <see cref="REPRESENT_FRAMES"/>th such frame is presented anyway, in case the window lost its picture);
    /// else the leading items that have settled (background, panels, static text) come from one static
    /// layer texture and only the items after them are drawn. Frames go straight to the window; a frame
    /// with a screenshot goes through a play-area texture first, which is what the screenshot shows.
    /// </summary>
    public bool Render(World world, string? screenshotPath)
    {
        var area = playArea;
        renderList.Build(world);
        var n = renderList.count;
        if (signatures.Length < n)
        {
            Array.Resize(ref signatures, Math.Max(n, signatures.Length * 2));
        }
        var items = renderList.items;
        frames++;
        for (var i = 0; i < n; i++)
        {
            signatures[i] = RenderSignature.Of(items[i], frames);
        }
        var background = world.mainCamera?.backgroundColor ?? Mathematics.Color.Black;
        var plan = planner.Plan(signatures.AsSpan(0, n), ViewDigest(world, area, background));
        lastPlan = plan;
        if (plan.keepFrame && screenshotPath == null && keptFrames < REPRESENT_FRAMES)
        {
            keptFrames++;
            // What presenting would have done besides: read the window's events.
            RL.PollInputEvents();
            FinishFrame();
            return false;
        }
        keptFrames = 0;
        if (plan.rebuildLayer)
        {
            EnsureLayer(area.width, area.height);
            RL.BeginTextureMode(layer);
            RL.ClearBackground(ToRaylib(background));
            worldDrawer.Draw(world, renderList, 0, plan.layerItems, area.width, area.height, 0, 0);
            RL.EndTextureMode();
        }
        var shotWritten = false;
        if (screenshotPath != null)
        {
            EnsureTarget(area.width, area.height);
            RL.BeginTextureMode(target);
            DrawPlayArea(world, plan, background, 0, 0, area.width, area.height, false);
            RL.EndTextureMode();
            shotWritten = WriteScreenshot(world.log, screenshotPath);
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            // Render textures are stored bottom-up: a negative source height flips the blit.
            RL.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(area.x, area.y, area.width, area.height), Vector2.Zero, 0f, Color.White);
            RL.EndDrawing();
        }
        else
        {
            RL.BeginDrawing();
            if (area.x != 0 || area.y != 0)
            {
                RL.ClearBackground(Color.Black);
            }
            DrawPlayArea(world, plan, background, area.x, area.y, area.width, area.height, true);
            RL.EndDrawing();
        }
        FinishFrame();
        return shotWritten;
    }

    /// <summary>The static layer (or the clear colour) and the items after it, at (x, y) of the current target.</summary>
    private void DrawPlayArea(World world, LayerPlan plan, Mathematics.Color background, int x, int y, int width, int height, bool onScreen)
    {
        if (plan.layerItems > 0)
        {
            // The layer is opaque: it replaces the whole play area (no clear under it). A framebuffer copy is the
            // cheapest full-screen pass there is for the software renderer: no texturing, no blending.
            Rlgl.DrawRenderBatchActive();
            var targetId = onScreen ? 0u : target.Id;
            var targetHeight = onScreen ? RL.GetRenderHeight() : target.Texture.Height;
            Rlgl.BindFramebuffer(GL_READ_FRAMEBUFFER, layer.Id);
            Rlgl.BindFramebuffer(GL_DRAW_FRAMEBUFFER, targetId);
            // Framebuffer rows count from the bottom: the play area's top-left (x, y) is (x, height - y - h) there.
            BlitFramebuffer(0, 0, width, height, x, targetHeight - y - height, width, height, GL_COLOR_BUFFER_BIT);
            Rlgl.BindFramebuffer(GL_FRAMEBUFFER, targetId);
        }
        else if (onScreen)
        {
            // A clear is scissored: it colours the play area and leaves the letterbox black.
            RL.BeginScissorMode(x, y, width, height);
            RL.ClearBackground(ToRaylib(background));
            RL.EndScissorMode();
        }
        else
        {
            RL.ClearBackground(ToRaylib(background));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        worldDrawer.Draw(world, renderList, plan.layerItems, renderList.count, width, height, x, y);
        Rlgl.PopMatrix();
    }

    private void FinishFrame()
    {
        closeRequested |= RL.WindowShouldClose();
        input.Drain();
        StartAudioAfterFirstFrame();
        // The mixing thread cannot log; a fault it parked is told here, on the frame after it happened.
        audio?.ReportFault();
    }

    /// <summary>
    /// The device starts pulling the mix once the first frame is drawn, not when the scene is built: building
    /// and the first frame take a while in real time but no game time, and whatever the scene's sources play
    /// on creation would sound until the profile's settings (music off, say) apply in that first frame.
    /// </summary>
    private void StartAudioAfterFirstFrame()
    {
        if (audioWorld != null && audio != null)
        {
            audio.Start(AudioSystem.Of(audioWorld));
            audioWorld = null;
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        audio?.Dispose();
        textures.Dispose();
        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
        }
        if (layer.Id != 0)
        {
            RL.UnloadRenderTexture(layer);
        }
        font.Dispose();
        boldFont?.Dispose();
        RL.CloseWindow();
    }

    /// <summary>(Re)makes the play-area texture for this size; true when it is new (so nothing drawn before survives).</summary>
    private bool EnsureTarget(int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height)
        {
            return false;
        }
        if (target.Id != 0)
        {
            RL.UnloadRenderTexture(target);
        }
        target = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(target.Texture, TextureFilter.Point);
        return true;
    }

    private void EnsureLayer(int width, int height)
    {
        if (layer.Id != 0 && layer.Texture.Width == width && layer.Texture.Height == height)
        {
            return;
        }
        if (layer.Id != 0)
        {
            RL.UnloadRenderTexture(layer);
        }
        layer = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(layer.Texture, TextureFilter.Point);
    }

    /// <summary>What every item's drawing depends on besides itself: the view's size, the camera and the clear colour.</summary>
    private static ulong ViewDigest(World world, PlayArea area, Mathematics.Color background)
    {
        var camera = world.mainCamera;
        var p = camera?.node.worldPosition ?? System.Numerics.Vector3.Zero;
        var h = (ulong)(uint)area.width << 32 | (uint)area.height;
        h = (h * 0x100000001B3UL) ^ ((ulong)(uint)area.x << 32 | (uint)area.y);
        h = (h * 0x100000001B3UL) ^ BitConverter.SingleToUInt32Bits(camera?.orthographicSize ?? 5f);
        h = (h * 0x100000001B3UL) ^ ((ulong)BitConverter.SingleToUInt32Bits(p.X) << 32 | BitConverter.SingleToUInt32Bits(p.Y));
        h = (h * 0x100000001B3UL) ^ ((ulong)background.ToRgba32());
        return h;
    }

    private unsafe bool WriteScreenshot(ILog log, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"Could not write screenshot '{path}' because {e.Message}");
            return false;
        }
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(&image);
        var ok = RL.ExportImage(image, Path.GetFullPath(path));
        RL.UnloadImage(image);
        if (!ok)
        {
            log.Error($"Could not write screenshot '{path}' because the image could not be exported");
        }
        return ok;
    }

    private static void FitToMonitor(int width, int height)
    {
        // A window taller than the monitor would hide part of the play area; shrink it, keeping 9:16.
        var monitor = RL.GetCurrentMonitor();
        var mh = RL.GetMonitorHeight(monitor);
        if (mh > 0 && height > mh - 48)
        {
            var h = mh - 96;
            RL.SetWindowSize(Math.Max(180, h * width / height), h);
        }
    }

    /// <summary>
    /// Raylib's framebuffer copy (glBlitFramebuffer with nearest filtering), bound here because Raylib-cs 7.0.2
    /// declares it without its arguments.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static Color ToRaylib(Mathematics.Color c) =>
        new(GeometryDrawer.ToByte(c.r), GeometryDrawer.ToByte(c.g), GeometryDrawer.ToByte(c.b), (byte)255);
}
