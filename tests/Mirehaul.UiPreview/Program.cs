// Draws a sample HUD with the UI widgets in a raylib window and saves a screenshot per window size.
// Usage: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project tests/Mirehaul.UiPreview -- OUTDIR
using System.Numerics;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Ui;
using Raylib_cs;
using Color = Mirehaul.Platform.Core.Color;
using Image = Mirehaul.Platform.Ui.Image;

// The output folder defaults to the current directory and is created up front, because the
// screenshots are written straight into it.
string outDir = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(outDir);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "UI preview");
// Without a display the window never becomes ready, and the later drawing calls need its graphics
// context. The run stops here with exit code 2, before any engine is created.
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}
Raylib.SetTargetFPS(60);

using var engine = new Engine { IsHeadless = false };
var ui = UiSystem.Of(engine);
var hud = SampleHud.Build(engine);

// The clicks on the dropdown happen only in the 1920 pass. Nothing in the loop undoes them, so the
// 1000x800 pass starts from the state they left.
foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (1000, 800) })
{
    Raylib.SetWindowSize(w, h);
    // A resize reaches raylib through window events, which are polled in EndDrawing, so a few
    // frames must pass before GetScreenWidth can be relied on to report the new size.
    for (int i = 0; i < 3; i++) Frame();
    // The last Frame copied the size before its own EndDrawing, which may have changed it. Reading
    // it again gives the click and the file name the actual window size, which can differ from the
    // requested one.
    engine.Screen.Width = Raylib.GetScreenWidth();
    engine.Screen.Height = Raylib.GetScreenHeight();
    if (w == 1920) ui.PressWidget(hud.Dropdown.Object);
    if (w == 1920) ui.ReleaseWidget(hud.Dropdown.Object);
    // These frames let the engine process the click and draw its result before the screen is
    // captured.
    for (int i = 0; i < 3; i++) Frame();
    var shot = Raylib.LoadImageFromScreen();
    string file = Path.Combine(outDir, $"ui-{engine.Screen.Width}x{engine.Screen.Height}.png");
    Raylib.ExportImage(shot, file);
    Raylib.UnloadImage(shot);
    Console.WriteLine(file);
}
// Measuring comes after the last screenshot, so the clicks it makes cannot show up in an image.
Measure(300);
foreach (var line in engine.Log.Recent) Console.WriteLine(line);
Raylib.CloseWindow();
return 0;

// Bytes allocated and time spent per frame by the engine frame (layout, input, ticks) and by drawing the UI.
void Measure(int frames)
{
    ui.PressWidget(hud.Dropdown.Object);
    ui.ReleaseWidget(hud.Dropdown.Object);
    // Warm-up frames keep one-time costs, such as JIT compilation and first-use allocations, out
    // of the averages.
    for (int i = 0; i < 30; i++) Frame();
    long frameBytes = 0, drawBytes = 0;
    var drawTime = new System.Diagnostics.Stopwatch();
    for (int i = 0; i < frames; i++)
    {
        // The readings split each frame in two: b - a is the engine frame, c - b is everything
        // from BeginDrawing to the batch flush. EndDrawing falls after c and outside the
        // stopwatch, so the wait for the 60 FPS target is not counted. Only managed allocations of
        // this thread are seen.
        long a = GC.GetAllocatedBytesForCurrentThread();
        engine.RunFrame(1f / 60f);
        long b = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(70, 90, 80, 255));
        drawTime.Start();
        ui.DrawOverlay();
        // Raylib queues draw calls in a batch. Without this flush, the last of them would be
        // submitted in EndDrawing, after the stopwatch has stopped.
        Rlgl.DrawRenderBatchActive();
        drawTime.Stop();
        long c = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        frameBytes += b - a;
        drawBytes += c - b;
    }
    // The widget search runs after the loop, so whatever it allocates stays out of the totals.
    int widgets = engine.FindComponents<Widget>().Length;
    Console.WriteLine($"{widgets} widgets: frame {frameBytes / (double)frames:0.#} B/frame, UI draw {drawBytes / (double)frames:0.#} B/frame, {drawTime.Elapsed.TotalMilliseconds / frames:0.000} ms/frame");
}

// The window size is copied first so that the engine frame works with the current one, and Animate
// runs after that frame so its values are the last written before drawing. The time step is fixed,
// whatever the real frame time.
void Frame()
{
    engine.Screen.Width = Raylib.GetScreenWidth();
    engine.Screen.Height = Raylib.GetScreenHeight();
    engine.RunFrame(1f / 60f);
    hud.Animate();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(70, 90, 80, 255));
    Raylib.DrawRectangleGradientV(0, 0, engine.Screen.Width, engine.Screen.Height, new Raylib_cs.Color(120, 150, 170, 255), new Raylib_cs.Color(60, 70, 50, 255));
    ui.DrawOverlay();
    Raylib.EndDrawing();
}

/// <summary>
/// Keeps the parts of the built HUD that the preview clicks or poses; required makes Build supply
/// each one.
/// </summary>
sealed class SampleHud
{
    public required Dropdown Dropdown;
    public required Image Gauge;
    public required RectPlacement Needle;
    public required RectPlacement Wheel;

    /// <summary>
    /// Sets absolute values rather than adding to them, so repeated calls give the same pose and
    /// the number of frames run does not matter. The needle maps a fill of 0 to 90 degrees and 1 to
    /// -90, so 0.35 gives 90 - 63 = 27.
    /// </summary>
    public void Animate()
    {
        Gauge.fillAmount = 0.35f;
        Needle.rotation = 90f - 180f * 0.35f;
        Wheel.rotation = -30f;
    }

    public static SampleHud Build(Engine e)
    {
        var canvasObj = e.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        var panel = Box(e, canvasObj, "Options", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(520f, 380f), new Color(0.08f, 0.09f, 0.1f, 0.85f), 18f);
        Label(e, panel, "Title", "OPTIONS", "fonts/BebasNeue-Regular", 56f, new Vector2(0f, 140f), new Vector2(480f, 60f), TextAlignment.MiddleCenter, new Color(1f, 0.75f, 0.2f));
        Label(e, panel, "Body", "Steering sensitivity, graphics quality and sound. Long lines wrap inside their box; Turkish: çamur, şoför, ağaç, ılık.", "fonts/RobotoCondensed-Regular", 22f, new Vector2(0f, 70f), new Vector2(460f, 70f), TextAlignment.UpperLeft, Color.White);

        var slider = Box(e, panel, "Sens", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(420f, 14f), new Color(0.3f, 0.3f, 0.32f), 7f);
        var fill = Box(e, slider, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(1f, 0.6f, 0.15f), 7f);
        var handle = Box(e, slider, "Handle", Vector2.Zero, Vector2.Zero, new Vector2(34f, 34f), Color.White, 17f);
        var s = slider.AddComponent<Slider>();
        s.fillRect = fill.GetComponent<RectPlacement>();
        s.handleRect = handle.GetComponent<RectPlacement>();
        s.Value = 0.6f;

        var dd = Box(e, panel, "Quality", new Vector2(0.5f, 0.5f), new Vector2(-110f, -70f), new Vector2(200f, 44f), new Color(0.2f, 0.21f, 0.24f), 8f);
        var caption = Label(e, dd, "Caption", "", "fonts/RobotoCondensed-Bold", 24f, Vector2.Zero, new Vector2(180f, 40f), TextAlignment.MiddleLeft, Color.White);
        var dropdown = dd.AddComponent<Dropdown>();
        // The options go in before Value, which is a zero-based index into them: 2 is "High".
        dropdown.options.AddRange(["Low", "Medium", "High", "Ultra"]);
        dropdown.captionText = caption;
        dropdown.Value = 2;

        // The toggles sit at x = 60, 120 and 180, and only the middle one is on.
        for (int i = 0; i < 3; i++)
        {
            var t = Box(e, panel, "Method" + i, new Vector2(0.5f, 0.5f), new Vector2(60f + i * 60f, -70f), new Vector2(44f, 44f), new Color(0.2f, 0.21f, 0.24f), 8f);
            var check = Box(e, t, "Check", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26f, 26f), new Color(0.3f, 0.9f, 0.4f), 5f);
            var tog = t.AddComponent<Toggle>();
            tog.graphic = check.GetComponent<Image>();
            tog.IsOn = i == 1;
        }

        var ok = Box(e, panel, "Ok", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(200f, 56f), new Color(0.95f, 0.55f, 0.1f), 28f);
        ok.AddComponent<Button>();
        Label(e, ok, "Label", "CONTINUE", "fonts/BebasNeue-Regular", 36f, Vector2.Zero, new Vector2(200f, 56f), TextAlignment.MiddleCenter, Color.Black);

        var gauge = Box(e, canvasObj, "Temp", new Vector2(1f, 1f), new Vector2(-110f, -110f), new Vector2(160f, 160f), new Color(0.9f, 0.25f, 0.15f), 0f);
        var g = gauge.GetComponent<Image>()!;
        g.fillMethod = FillMethod.Radial360;
        g.fillOrigin = 3;
        var needle = Box(e, gauge, "Needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 70f), Color.White, 4f);
        var nr = needle.GetComponent<RectPlacement>()!;
        // With the pivot at the middle of one short end, and that point anchored to the gauge's
        // centre, the needle swings around the centre instead of spinning about its own middle.
        nr.pivot = new Vector2(0.5f, 0f);

        // The key must match the sprite name given to the wheel's Image below.
        e.Assets.Add("ui/wheel", WheelSprite(128));
        var wheel = Box(e, canvasObj, "Wheel", Vector2.Zero, new Vector2(150f, 150f), new Vector2(220f, 220f), Color.White, 0f);
        wheel.GetComponent<Image>()!.sprite = "ui/wheel";
        var tilted = Label(e, canvasObj, "Tilted", "TILTED 20", "fonts/BebasNeue-Regular", 40f, new Vector2(0f, -250f), new Vector2(300f, 50f), TextAlignment.MiddleCenter, Color.White);
        tilted.Rect.rotation = 20f;
        // Being a child of the wheel, the spoke shows whether a parent's rotation carries over to
        // its children.
        Box(e, wheel, "Spoke", new Vector2(0.5f, 0.5f), new Vector2(0f, 60f), new Vector2(20f, 100f), new Color(1f, 0.75f, 0.2f), 6f);
        var missing = Box(e, canvasObj, "MissingIcon", new Vector2(1f, 0f), new Vector2(-90f, 90f), new Vector2(100f, 100f), Color.White, 0f);
        // Build adds no asset under this name, so the box shows what Image does with an unknown
        // sprite.
        missing.GetComponent<Image>()!.sprite = "ui/not-there";
        var bar = Box(e, canvasObj, "Fuel", new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(400f, 24f), new Color(0.2f, 0.8f, 0.3f), 12f);
        var bi = bar.GetComponent<Image>()!;
        bi.fillMethod = FillMethod.Horizontal;
        bi.fillAmount = 0.7f;
        return new SampleHud { Dropdown = dropdown, Gauge = g, Needle = nr, Wheel = wheel.GetComponent<RectPlacement>()! };
    }

    /// <summary>
    /// Draws a ring, a hub and one spoke into an n by n RGBA buffer. The single spoke makes the
    /// picture asymmetric, so its rotation can be seen.
    /// </summary>
    static Sprite WheelSprite(int n)
    {
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The half-pixel shift measures from pixel centres: for n = 128, dx runs from
                // -63.5 to 63.5. Dividing by n / 2 makes r equal 1 at the middle of each edge, so
                // the shape limits below scale with n.
                float dx = x - n / 2f + 0.5f, dy = y - n / 2f + 0.5f, r = MathF.Sqrt(dx * dx + dy * dy) / (n / 2f);
                bool ring = r is > 0.78f and < 0.98f, hub = r < 0.22f, spoke = MathF.Abs(dx) < n * 0.05f && dy < 0f && r < 0.8f;
                int i = (y * n + x) * 4;
                byte v = ring || hub ? (byte)40 : spoke ? (byte)230 : (byte)0;
                // Pixels outside the three shapes get alpha 0, which leaves the sprite's
                // background transparent.
                px[i] = v; px[i + 1] = spoke ? (byte)180 : v; px[i + 2] = spoke ? (byte)40 : v; px[i + 3] = ring || hub || spoke ? (byte)255 : (byte)0;
            }
        return Sprite.FromPixels("ui/wheel", n, n, px);
    }

    /// <summary>
    /// Every box carries an Image, which callers rely on when they fetch it with GetComponent to
    /// change its fill or sprite.
    /// </summary>
    static SceneObject Box(Engine e, SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color, float rounded)
    {
        var o = e.CreateObject(name, parent.Placement);
        var r = RectPlacement.For(o);
        // Both anchors are the same point, so the box does not stretch with its parent and
        // sizeDelta is its full size.
        r.anchorMin = r.anchorMax = anchor;
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        var img = o.AddComponent<Image>();
        img.color = color;
        img.rounded = rounded;
        return o;
    }

    /// <summary>
    /// Unlike Box, this leaves the anchors at their defaults. It returns the Text itself, which the
    /// dropdown needs as its caption and the tilted label needs for its rotation.
    /// </summary>
    static Text Label(Engine e, SceneObject parent, string name, string text, string font, float size, Vector2 pos, Vector2 box, TextAlignment align, Color color)
    {
        var o = e.CreateObject(name, parent.Placement);
        var r = RectPlacement.For(o);
        r.anchoredPosition = pos;
        r.sizeDelta = box;
        var t = o.AddComponent<Text>();
        t.text = text;
        t.font = font;
        t.fontSize = size;
        t.alignment = align;
        t.color = color;
        return t;
    }
}
