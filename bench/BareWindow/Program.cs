using System.Diagnostics;
using Raylib_cs;

// Opens a 1280 x 720 window, draws one frame and quits; prints the milliseconds from process start to the end of
// that frame. With --headless it prints the same for a program that only starts (no window).
var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
if (args is ["--headless"])
{
    Console.WriteLine($"first frame {(DateTime.UtcNow - started).TotalMilliseconds:0} ms (no window)");
    return;
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.SkyBlue);
Raylib.DrawText("bare", 20, 20, 20, Color.Black);
Raylib.EndDrawing();
Console.WriteLine($"first frame {(DateTime.UtcNow - started).TotalMilliseconds:0} ms");
Raylib.CloseWindow();
