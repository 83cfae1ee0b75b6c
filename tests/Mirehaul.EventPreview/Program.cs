// Plays a stage with the bot in fixed 1/60 s frames, without drawing, up to a moment of its
// roadside event (or, with --see-through, of a tree turning see-through in front of the camera;
// with --from-start, of the stage's start; with --sand, of a wheel's sand spray in full flow; with
// --mover, of a path mover's copy in the middle of the view within 30 m; with --snow, of an object
// with most of its snow built up in view 8 to 16 m ahead, right of the truck, clear of the controls),
// then opens a window and saves what a player sees there. The window host's frames last as long
// as they take, so its --at-frame cannot aim at a moment in game time.
// Usage: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run --project tests/Mirehaul.EventPreview -- [--see-through|--from-start|--sand|--mover|--snow] LEVEL STAGE SECONDS_AFTER_THE_EVENT FILE.png [bot|nobot] [LANGUAGE_INDEX]
using Mirehaul.Content;
using Mirehaul.Content.Sounds;
using Mirehaul.Game.Flow;
using Mirehaul.Game.Levels;
using Mirehaul.Game.Story;
using Mirehaul.Game.World;
using Mirehaul.Platform.Core;
using Mirehaul.Platform.Rendering.Gpu;
using Mirehaul.Platform.Scenes.Files;
using Raylib_cs;

bool seeThrough = args.Contains("--see-through"), fromStart = args.Contains("--from-start"), sand = args.Contains("--sand"), mover = args.Contains("--mover"), snow = args.Contains("--snow");
args = args.Where(a => a is not ("--see-through" or "--from-start" or "--sand" or "--mover" or "--snow")).ToArray();
if (args.Length < 4 || !int.TryParse(args[0], out int level) || !int.TryParse(args[1], out int stage) || !double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out double after))
{
    Console.Error.WriteLine("usage: [--see-through|--from-start|--sand|--mover|--snow] LEVEL STAGE SECONDS_AFTER_THE_EVENT FILE.png [bot|nobot] [LANGUAGE_INDEX]");
    return 2;
}
string file = Path.GetFullPath(args[3]);
bool keepBot = !(args.Length > 4 && args[4] == "nobot");
const float Frame = 1f / 60f;

using var engine = new Engine();
ContentFiles.Install(engine, ContentAssets.TypeAssemblies);
ContentAssets.Register(engine);
GameSounds.Install(engine);
engine.Store.SetInt(StoredKeys.Stage, stage);
if (args.Length > 5 && int.TryParse(args[5], out int language)) engine.Store.SetInt(StoredKeys.Lang, language);
if (!engine.Scenes.LoadNow("Level" + level))
{
    Console.Error.WriteLine(engine.Scenes.LastError);
    return 1;
}
var bot = engine.CreateObject("Bot").AddComponent<StageBot>();
bool Spraying() => engine.FindComponents<SandParticler>()
    .Any(p => p.Object.GetComponentInChildren<Mirehaul.Platform.Rendering.ParticleSystem>() is { emitting: true, ParticleCount: > 30 });
bool InView(Component o, float near, float far, float cosine, float right = -1f)
{
    if (Mirehaul.Platform.Rendering.Camera.Main(engine)?.Placement is not { } eye) return false;
    var to = o.Placement.Position - eye.Position;
    float d = to.Length();
    return d < far && d > near && System.Numerics.Vector3.Dot(to / d, eye.Forward) > cosine && System.Numerics.Vector3.Dot(to / d, eye.Right) > right;
}
bool Fired() => fromStart || (snow ? engine.FindComponents<CoverAPI>().Any(c => c.t > 0.8f && InView(c, 8f, 16f, 0.8f, 0.2f))
    : mover ? engine.FindComponents<TabelaObj>().Any(o => InView(o, 4f, 30f, 0.93f)) : sand ? Spraying() : seeThrough
    ? engine.FindComponents<TreeMatChanger>().Any()
    : engine.FindComponents<TruckStop>().Any(s => s.once) || engine.FindComponents<l2s6zilboz>().Any(b => b.once));
for (int i = 0; i < 60 * 300 && !Fired(); i++) engine.RunFrame(Frame);
if (!Fired())
{
    Console.Error.WriteLine(snow ? "no snowy object came into view" : mover ? "no path mover came into view" : sand ? "no sand spray came" : seeThrough ? "no tree turned see-through" : "the truck never reached the event");
    return 1;
}
double at = engine.Time.Time + after;
Console.WriteLine($"event at {engine.Time.Time:F2} s");
if (!keepBot) engine.Destroy(bot.Object);
// The window opens a second ahead, so textures and the HUD's fonts are up before the shot.
while (engine.Time.Time < at - 1.0) engine.RunFrame(Frame);

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "Event preview");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("no display: run under xvfb-run");
    return 2;
}
engine.IsHeadless = false;
using (var renderer = new RaylibRenderer(engine))
{
    while (engine.Time.Time < at - 1e-6)
    {
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        engine.RunFrame(Frame);
    }
    renderer.RequestCapture(file);
    engine.RunFrame(Frame);
    Console.WriteLine(renderer.LastCaptureWritten == true ? $"{file} at {engine.Time.Time:F2} s" : "the capture was not written");
}
foreach (var line in engine.Log.Recent.Where(l => l.StartsWith("warning", StringComparison.Ordinal) || l.StartsWith("error", StringComparison.Ordinal))) Console.WriteLine(line);
Raylib.CloseWindow();
return 0;
