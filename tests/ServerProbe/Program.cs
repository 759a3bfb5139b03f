using ContentTool;
using Engine.Platform;
using Microsoft.Win32.SafeHandles;
using zk;

// The player's built-in resource server and file log in a process of their own, so a test can lower its
// descriptor limit, flood the server and fill the descriptor table. Argument: the folder to serve; the
// file log goes under $XDG_DATA_HOME/resident/doc/. Commands on stdin, one a line, each answered with one
// line: "fill" (open /dev/null until no descriptor is left), "free", "log TEXT", "memory", "quit".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: ServerProbe ROOT");
    return 2;
}
// A world, as the player has: the platform bits and the logger's settings are a world's.
using var world = Engine.Scene.World.Create();
PlatformDefined.UnionPlatType(ePlatformType.Android);
// What the player has loaded long before any flood: the engine's log and the memory figures.
Engine.Logging.EngineLog.Log("probe: memory " + Memory.EngineAllocated);
using var server = ContentServer.StartInBackground(args[0]);
var fileLog = new Log2FileThread();
fileLog.Setup();
Console.WriteLine("port " + server.Port + " file " + fileLog.CurWriteRootName);
var held = new List<SafeFileHandle>();
while (Console.ReadLine() is { } line)
{
    var (command, rest) = line.IndexOf(' ') is var space and > 0 ? (line[..space], line[(space + 1)..]) : (line, "");
    switch (command)
    {
        case "fill":
            try
            {
                while (true) held.Add(File.OpenHandle("/dev/null"));
            }
            catch (IOException) { }
            Console.WriteLine("full " + held.Count);
            break;
        case "free":
            foreach (var h in held) h.Dispose();
            held.Clear();
            Console.WriteLine("free");
            break;
        case "log":
            fileLog.Push(rest);
            Console.WriteLine("logged");
            break;
        case "memory":
            try { Console.WriteLine("memory " + Memory.EngineAllocated + " " + Memory.EngineReserved); }
            catch (Exception e) { Console.WriteLine("memory failed: " + e.GetType().Name + ": " + e.Message); }
            break;
        case "quit":
            fileLog.Dispose();
            Console.WriteLine("quit " + fileLog.WrittenCount + " " + fileLog.DroppedCount);
            return 0;
        default:
            Console.WriteLine("unknown " + command);
            break;
    }
}
return 0;
