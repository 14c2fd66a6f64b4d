using System.Globalization;
using RingClash.DesktopBench;
using RingClash.Engine;
using RingClash.Engine.Desktop;

// Frame times of the desktop host drawing a level's worth of shapes, with and without the
// lighting shader. Run under Xvfb for the software-GL figures:
//   xvfb-run -a -s "-screen 0 1600x900x24" dotnet run -c Release --project bench/DesktopBench -- [--frames N] [--fps N] [--msaa] [--screenshot PATH]
// raylib keeps MSAA on for every later window of a process, so --msaa measures only MSAA runs.

var frames = 600;
var fps = -1;
var msaa = false;
string? screenshot = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--fps": fps = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--msaa": msaa = true; break;
        case "--screenshot": screenshot = args[++i]; break;
        default:
            Console.Error.WriteLine($"Unknown option '{args[i]}'. Options: --frames N, --fps N (-1 uncapped), --msaa, --screenshot PATH.");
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
Console.WriteLine($"{frames} frames at {(fps > 0 ? fps + " fps" : "uncapped")}, MSAA {(msaa ? "4x" : "off")}, 1280x720");
// The empty scene (a camera and nothing else) shows what clearing and presenting a frame costs.
foreach (var (name, lighting, level) in new[] { ("lighting shader", true, true), ("flat colours", false, true), ("empty scene", true, false) })
{
    EngineRuntime.Reset(data);
    App.TargetFrameRate = fps;
    if (level) LevelScene.Build();
    else SceneObject.Create("Camera").AddComponent<Camera>();
    var stats = new DesktopHost().Run(new DesktopOptions
    {
        MaxFrames = frames,
        Msaa = msaa,
        Lighting = lighting,
        ScreenshotPath = level && lighting ? screenshot : null,
    });
    var shapes = World.AllObjects.Count(o => o.GetComponent<MeshRenderer>() is not null);
    Console.WriteLine($"{name,-15}: {shapes,3} shapes; {stats}");
}
// The same primitives drawn by plain raylib calls, for comparison with the host's drawing.
EngineRuntime.Reset(data);
LevelScene.Build();
World.Step(0f);
Console.WriteLine($"{"bare raylib",-15}: drawing {BareRaylib.Run(frames)}");
Directory.Delete(data, true);
return 0;
