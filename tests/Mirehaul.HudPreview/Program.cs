// Draws the TruckHud prefab over a stand-in truck state in a raylib window and saves a
// screenshot per window size, then measures what a frame allocates.
// Usage: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run --project tests/Mirehaul.HudPreview -- OUTDIR
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Cockpit;
using Mirehaul.Game.Vehicle;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Scenes.Files;
using Mirehaul.Platform.Ui;
using Raylib_cs;

string outDir = args.Length > 0 ? args[0] : ".";
Directory.CreateDirectory(outDir);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(1280, 720, "HUD preview");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}

using var engine = new Engine { IsHeadless = false };
GameSounds.Install(engine);
var ui = UiSystem.Of(engine);
var canvas = engine.CreateObject("Canvas");
canvas.AddComponent<Canvas>();
var level = canvas.AddComponent<GameEngine>();
(level.FanTexture, level.TempTexture) = ("textures/ui/fan", "textures/ui/thermometer");
// The truck's controller, switched off (no wheels): the HUD only reads and writes its fields.
var truck = engine.CreateObject("Truck");
truck.Tag = "Player";
var car = truck.AddComponent<VLK_CarControllerV3>();
var hud = ContentFiles.Install(engine, ContentAssets.TypeAssemblies).Prefabs.Instantiate("TruckHud", canvas.Placement);
hud.Placement.Find("GearKnob/Handlegear")!.Object.SetActive(true);

foreach (var (w, h, steer) in new[] { (1280, 720, 0), (1920, 1080, 1), (1280, 720, 2) })
{
    Raylib.SetWindowSize(w, h);
    car.SteerMethod(steer);
    for (int i = 0; i < 6; i++) Frame();
    var shot = Raylib.LoadImageFromScreen();
    string file = Path.Combine(outDir, $"hud-{engine.Screen.Width}x{engine.Screen.Height}-steer{steer}.png");
    Raylib.ExportImage(shot, file);
    Raylib.UnloadImage(shot);
    Console.WriteLine(file);
}
long before = GC.GetAllocatedBytesForCurrentThread();
const int Frames = 300;
for (int i = 0; i < Frames; i++) Frame();
Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames:0.#} B/frame with drawing");
foreach (var line in engine.Log.Recent) Console.WriteLine(line);
Raylib.CloseWindow();
return 0;

void Frame()
{
    engine.Screen.Width = Raylib.GetScreenWidth();
    engine.Screen.Height = Raylib.GetScreenHeight();
    // A hot engine in six-wheel drive at full throttle.
    (car.speed, car.engineRPM, car.EngineHeat, car.gasInput) = (37.6f, 4200f, 470f, 1f);
    if (car.dangerText != null) car.dangerText.text = "Danger";
    engine.RunFrame(1f / 60f);
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Raylib_cs.Color(70, 90, 80, 255));
    Raylib.DrawRectangleGradientV(0, 0, engine.Screen.Width, engine.Screen.Height, new Raylib_cs.Color(120, 150, 170, 255), new Raylib_cs.Color(60, 70, 50, 255));
    ui.DrawOverlay();
    Raylib.EndDrawing();
}

/// <summary>Stands in for the level controller, which hands the dashboard its icons.</summary>
sealed class GameEngine : Component, ILevelIcons
{
    public string FanTexture = "";
    public string TempTexture = "";

    string? ILevelIcons.FanTexture => FanTexture;

    string? ILevelIcons.TempTexture => TempTexture;
}
