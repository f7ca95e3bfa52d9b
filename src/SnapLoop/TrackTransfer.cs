using SnapLoop.Game.Storage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop;

/// <summary>
/// --export-track MAP FILE and --import-track FILE MAP: one saved track out of the data folder or
/// into it, with the checks a track file gets when it is loaded, one line saying what happened,
/// and an exit code (0 done, 1 the track could not be exported or imported, 2 a map name that
/// cannot name a track file).
/// </summary>
internal static class TrackTransfer
{
    public static int Run(World world, GameSettings settings)
    {
        var map = settings.ExportTrackMap ?? settings.ImportTrackMap ?? string.Empty;
        if (!TrackFile.IsSafeFileName(TrackFile.FileNameOf(map)))
        {
            EngineLog.Error($"'{map}' is not a map name a track file can be named after (a plain name such as \"Map 1\").");
            return 2;
        }

        var files = world.CreateObject("Track Transfer").AddComponent<SaveAndLoadTrack>();
        if (settings.ExportTrackMap is not null)
        {
            var to = Path.GetFullPath(settings.ExportTrackFile!);
            if (!files.ExportTrack(map, to))
            {
                EngineLog.Error($"The track of {map} was not exported: {files.LastProblem?.TrimEnd('.')}.");
                return 1;
            }

            EngineLog.Print($"Exported the track of {map} to {to}.");
            return 0;
        }

        var from = Path.GetFullPath(settings.ImportTrackFile!);
        if (!files.ImportTrack(from, map))
        {
            EngineLog.Error($"The track was not imported; {map} keeps the track it had: {files.LastProblem?.TrimEnd('.')}.");
            return 1;
        }

        EngineLog.Print($"Imported {from} as the track of {map} ({files.data.gameObjectList.Count} pieces).");
        return 0;
    }
}
