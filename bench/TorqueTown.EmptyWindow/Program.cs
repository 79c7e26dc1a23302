using Raylib_cs;
using static Raylib_cs.Raylib;

// Opens a 1280x720 window, shows one cleared frame and closes: the least a Raylib game does before its first frame.
SetTraceLogLevel(TraceLogLevel.Warning);
SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
InitWindow(1280, 720, "EmptyWindow");
if (!IsWindowReady())
{
    return 3;
}
BeginDrawing();
ClearBackground(Color.DarkGray);
EndDrawing();
CloseWindow();
return 0;
