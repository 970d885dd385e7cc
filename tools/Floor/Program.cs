using Korvane.Desktop.Host;
using Raylib_cs;

// The floor the desktop host is measured against: an empty window of the same size that only
// clears, 60 frames a second. Usage: Korvane.Floor [--frames N] [--window WxH]
int frames = 300, width = 540, height = 1170;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (args[i] == "--frames") frames = int.Parse(args[i + 1]);
    else if (args[i] == "--window")
    {
        var wh = args[i + 1].Split('x');
        (width, height) = (int.Parse(wh[0]), int.Parse(wh[1]));
    }
}

var meter = new ProcessMeter();
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
Raylib.InitWindow(width, height, "Korvane Floor");
Raylib.SetTargetFPS(60);
var colour = new Color(24, 26, 30, 255);
for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    if (frame > 0) meter.BeginFrame();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(colour);
    Raylib.EndDrawing();
    if (frame > 0) meter.EndFrame();
    meter.MarkFirstFrame();
}
Raylib.CloseWindow();
Console.WriteLine(meter.Summary("floor"));
