namespace SnapLoop.Game.Backups;

/// <summary>One backup on disk: its slot (the folder's name under "Backups"), the folder and what it holds.</summary>
public sealed record BackupInfo(string Slot, string Folder, BackupManifest Manifest);
