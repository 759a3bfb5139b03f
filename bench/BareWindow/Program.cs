using Raylib_cs;

// Opens a window the size of the player's, draws one frame, says so on standard output and closes. When a
// benchmark drives it (standard input redirected), it waits for a line first, so its memory can be read
// while it is still running.
var width = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 750;
var height = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1334;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(width, height, "bare window");
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("bare window", 20, 20, 20, Color.RayWhite);
Raylib.EndDrawing();
Console.Out.WriteLine("bare window: first frame shown");
Console.Out.Flush();
if (Console.IsInputRedirected) Console.In.ReadLine();
Raylib.CloseWindow();
