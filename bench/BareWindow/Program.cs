using Raylib_cs;

// The floor of a windowed start on this machine: a bare window that draws one frame and says so.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(1280, 720, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkGreen);
Raylib.EndDrawing();
Console.WriteLine("first frame");
Console.Out.Flush();
Raylib.CloseWindow();
