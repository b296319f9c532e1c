using Raylib_cs;

// A bare Raylib-cs window, opened the way the player opens its own (hidden, resizable, 1280x720 unless told,
// no frame-rate cap): one frame cleared and presented, a line saying so, and out.
int width = args.Length > 1 && int.TryParse(args[0], out int w) && w > 0 ? w : 1280;
int height = args.Length > 1 && int.TryParse(args[1], out int h) && h > 0 ? h : 720;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
Raylib.InitWindow(width, height, "Bare window");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("The window could not be opened (is there a display?).");
    return 1;
}
Raylib.SetTargetFPS(0);
Raylib.BeginDrawing();
Raylib.ClearBackground(new Color(7, 10, 18, 255));
Raylib.DrawRectangle(width / 4, height * 3 / 4, width / 2, 8, Color.RayWhite);
Raylib.EndDrawing();
Console.WriteLine("First frame presented.");
Raylib.CloseWindow();
return 0;
