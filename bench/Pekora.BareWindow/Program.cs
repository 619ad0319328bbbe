using Raylib_cs;

// The yardstick of the program's start-up: a bare Raylib window of the same size that draws one frame and closes.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
Raylib.InitWindow(540, 960, "Pekora");
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(0xF4, 0xF6, 0xFB, 255));
Raylib.EndDrawing();

Raylib.CloseWindow();
