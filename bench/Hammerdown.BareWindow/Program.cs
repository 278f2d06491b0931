using System.Diagnostics;
using Raylib_cs;

// A bare Raylib-cs window of the game's size and flags: open, then clear and present
// every frame at 60 frames a second. It prints the same first-frame line as the game.
int frames = 0;
for (int i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--frames") int.TryParse(args[i + 1], out frames);

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare window");
Raylib.SetTargetFPS(60);
var clock = Stopwatch.StartNew();
int drawn = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(238, 242, 248, 255));
    Raylib.EndDrawing();
    drawn++;
    if (drawn == 1)
    {
        using var p = Process.GetCurrentProcess();
        Console.Error.WriteLine($"first frame drawn after {(DateTime.Now - p.StartTime).TotalMilliseconds:0} ms");
    }
    if (frames > 0 && drawn >= frames) break;
}
Console.Error.WriteLine($"{drawn} frames in {clock.Elapsed.TotalSeconds:0.00} s");
Raylib.CloseWindow();
