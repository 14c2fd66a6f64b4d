using System.Globalization;
using RingClash.DesktopBench;
using RingClash.Engine;
using RingClash.Engine.Desktop;
using RingClash.Game.Content;
using RingClash.Game.Shell;

// Frame times of the desktop host drawing a level's worth of shapes, with and without the
// lighting shader. Run under Xvfb for the software-GL figures:
//   xvfb-run -a -s "-screen 0 1600x900x24" dotnet run -c Release --project bench/DesktopBench -- [--frames N] [--fps N] [--msaa] [--screenshot PATH] [--only game|level|empty|"ROW NAME"] [--size WxH] [--result]
// --result shows the game's result screen ("You win!") over the arena from the third frame on.
// raylib keeps MSAA on for every later window of a process, so --msaa measures only MSAA runs.
// Later windows of one process draw shadows more slowly than the first: for figures to compare,
// run each row in its own process with --only "ROW NAME".

var frames = 600;
var fps = -1;
var msaa = false;
var result = false;
string? screenshot = null;
string? only = null;
int width = 1280, height = 720;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--msaa": msaa = true; break;
        case "--result": result = true; break;
        case "--screenshot": screenshot = args[++i]; break;
        case "--only": only = args[++i]; break;
        case "--size":
            var wh = args[++i].Split('x');
            (width, height) = (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --frames N, --fps N (-1 uncapped), --msaa, --screenshot PATH, --only game|level|empty|ROW NAME, --size WxH, --result.");
            return 2;
    }
}
if (!DesktopHost.DisplayAvailable)
{
    Console.Error.WriteLine("No display: run under xvfb-run.");
    return 1;
}

Log.ToConsole = false;
var data = Directory.CreateTempSubdirectory("ringclash-bench-").FullName;
Console.WriteLine($"{frames} frames at {(fps > 0 ? fps + " fps" : "uncapped")}, MSAA {(msaa ? "4x" : "off")}, {width}x{height}{(result ? ", result screen shown" : "")}");
// The game's own scene (start pressed, all 36 units on the rings in the countdown) is the full
// level as a player sees it; the synthetic level and the empty scene (a camera and nothing else,
// what clearing and presenting a frame costs) stay for comparison with earlier figures.
foreach (var (name, lighting, shadows, scene) in new[]
{
    ("game, soft shadows", true, ShadowQuality.Soft, "game"),
    ("game, hard shadows", true, ShadowQuality.Hard, "game"),
    ("game, lit, no shadows", true, ShadowQuality.Off, "game"),
    ("game, flat", false, ShadowQuality.Off, "game"),
    ("synthetic, lit", true, ShadowQuality.Soft, "level"),
    ("synthetic, flat", false, ShadowQuality.Off, "level"),
    ("empty scene", true, ShadowQuality.Soft, "empty"),
})
{
    if (only is not null && only != scene && only != name) continue;
    EngineRuntime.Reset(data, seed: 1);
    App.TargetFrameRate = fps;
    switch (scene)
    {
        case "game":
            GameContent.Register();
            Scenes.LoadNow(1);
            break;
        case "level":
            LevelScene.Build();
            break;
        default:
            SceneObject.Create("Camera").AddComponent<Camera>();
            break;
    }
    var host = new DesktopHost();
    var stats = host.Run(new DesktopOptions
    {
        MaxFrames = frames,
        Width = width,
        Height = height,
        Msaa = msaa,
        Lighting = lighting,
        Shadows = shadows,
        ScreenshotPath = scene == "game" && shadows == ShadowQuality.Soft ? screenshot : null,
        BeforeFrame = scene == "game" ? () =>
        {
            if (host.FramesRun == 2) UIManager.instance.ClickStartBtn();
            if (result && host.FramesRun == 3) UIManager.instance.ShowResult(true);
        }
        : null,
    });
    var shapes = World.AllObjects.Count(o => o.Shown && o.GetComponent<MeshRenderer>() is not null);
    Console.WriteLine($"{name,-21}: {shapes,3} shapes; {stats}");
}
// The same primitives drawn by plain raylib calls, for comparison with the host's drawing.
if (only is not null) return 0;
EngineRuntime.Reset(data);
LevelScene.Build();
World.Step(0f);
Console.WriteLine($"{"bare raylib",-21}: drawing {BareRaylib.Run(frames)}");
Directory.Delete(data, true);
return 0;
