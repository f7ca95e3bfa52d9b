using System.Globalization;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

// A stand-in game for the store's crash tests: frame after frame it writes the frame number to
// "a" and "b" and prints it once the frame is handed to storage. With --save-at K, frame K also
// writes a bulky set of texts and saves instead of ending the frame, then prints "saved K".
// The test kills it at some point and checks what survived. With --lock it first takes the data
// folder's lock as the game does: it prints "locked", or "in use" and ends with code 5 when
// another process holds it.
if (args.Length < 1)
{
    EngineLog.Print("usage: SnapLoop.StoreProbe <folder> [--lock] [--save-at K] [--bulk N] [--frame-ms MS] [--max-frames N]");
    return 2;
}

var folder = args[0];
var saveAt = Option("--save-at", -1);
var bulk = Option("--bulk", 4000);
var frameMs = Option("--frame-ms", 5);
var maxFrames = Option("--max-frames", 4000);

DataFolderLock? folderLock = null;
if (args.Contains("--lock"))
{
    folderLock = DataFolderLock.TryAcquire(folder, out var inUse, out var problem);
    if (folderLock is null)
    {
        EngineLog.Print(inUse ? "in use" : "no lock: " + problem);
        return inUse ? 5 : 1;
    }

    EngineLog.Print("locked");
}

using var held = folderLock;
using var store = SqlitePrefStore.OpenInFolder(folder);
using var ticks = new PeriodicTimer(TimeSpan.FromMilliseconds(frameMs));
var padding = new string('x', 200);
for (var frame = 1; frame <= maxFrames; frame++)
{
    store.SetInt("a", frame);
    store.SetInt("b", frame);
    var text = frame.ToString(CultureInfo.InvariantCulture);
    if (frame == saveAt)
    {
        for (var i = 0; i < bulk; i++)
        {
            store.SetString("bulk" + i.ToString(CultureInfo.InvariantCulture), text + padding);
        }

        store.Save();
        EngineLog.Print(text);
        EngineLog.Print("saved " + text);
    }
    else
    {
        store.EndFrame();
        EngineLog.Print(text);
    }

    await ticks.WaitForNextTickAsync();
}

return 0;

int Option(string name, int fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}
