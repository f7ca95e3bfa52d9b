using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Slots;

/// <summary>
/// One card of the saved-slot list; its object bears the file name. Shows the track's preview
/// picture stored beside it, opens the board on the track, or deletes the file. The scenes
/// manager is the board's (<see cref="GameSystem"/> finds it).
/// </summary>
public sealed class SavedTrackFile : GameSystem
{
    /// <summary>The preview's side in pixels, as the save stores it.</summary>
    public const int PictureSize = 80;

    /// <summary>A stored picture larger than this a side is not a preview and is not decoded.</summary>
    public const int LargestPicture = 1024;

    public const string DeletedCaption = "Deleted";

    public Camera? camera;

    /// <summary>The card's picture; the first image under the card when not set.</summary>
    public Image? image;

    /// <summary>The controls that act on the file, switched off once it is deleted.</summary>
    public List<Button> fileButtons = new();

    /// <summary>Whether this card's file was deleted since the list was built.</summary>
    public bool deleted;

    /// <summary>The card's file name without its extension: the map the track was saved for.</summary>
    public string TrackName => Path.GetFileNameWithoutExtension(SceneObject.Name);

    protected override void Awake()
    {
        camera = World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        image ??= FirstChildImage();
        ShowPicture();
    }

    /// <summary>Puts the stored preview on the card; a missing or unreadable one leaves the template's picture.</summary>
    private void ShowPicture()
    {
        var text = World.Prefs.GetString(TrackName + "Icon");
        if (string.IsNullOrEmpty(text) || image is null)
        {
            return;
        }

        var picture = Decode(text);
        if (picture is null)
        {
            DebugLogger.LogWarning("The preview of " + SceneObject.Name + " cannot be read");
            return;
        }

        image.sprite = picture;
        image.spriteSize = new System.Numerics.Vector2(picture.Width, picture.Height);
        image.preserveAspect = true;
        image.color = Color.White;
    }

    /// <summary>A Base64 PNG as a picture; null when it is not one (or too large to be a preview).</summary>
    public static Picture? Decode(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        var bytes = new byte[(base64.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(base64, bytes, out var length))
        {
            return null;
        }

        try
        {
            var picture = Picture.DecodePng(bytes.AsSpan(0, length));
            return picture.Width is > 0 and <= LargestPicture && picture.Height is > 0 and <= LargestPicture ? picture : null;
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>
    /// Back to the board on this track. A track the store names as a map's own opens that map's
    /// board (the board loads the map's track as it starts); the pack mode ends first, since the
    /// player chose one of their own tracks.
    /// </summary>
    public void LoadTrack()
    {
        if (deleted)
        {
            return;
        }

        var prefs = World.Prefs;
        var leftPack = PackMode.Clear(prefs);
        var map = TrackName;
        var otherMap = map != GameManager.MapName && prefs.GetString(map) == SceneObject.Name;
        scenesManager?.LoadScene(Board.PlayableBoard.BuildIndex);
        if (!GameManager.isARScene && camera is not null)
        {
            scenesManager?.SetCameraPosition(camera);
        }

        GetComponentInParent<SlotsMenu>(includeInactive: true)?.CloseAll();
        if (otherMap)
        {
            GameManager.MapName = map;
        }

        if (otherMap || leftPack)
        {
            World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
        }
    }

    /// <summary>
    /// Deletes the card's file from the tracks folder. The card stays, greyed and marked
    /// deleted, until the list is built again; the stored picture and file-name keys stay too.
    /// A name that would reach outside the folder is refused. Bound to the card's Delete button.
    /// </summary>
    public void DeleteTrack() => TryDeleteTrack();

    /// <summary>Deletes the card's file as <see cref="DeleteTrack"/> does; false when nothing was deleted.</summary>
    public bool TryDeleteTrack()
    {
        if (deleted)
        {
            return false;
        }

        var path = PathInFolder(World.PersistentDataPath, SceneObject.Name);
        if (path is null)
        {
            DebugLogger.LogWarning("Refused to delete a track named " + SceneObject.Name);
            return false;
        }

        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning("Could not delete " + SceneObject.Name + ": " + e.Message);
            return false;
        }

        DebugLogger.LogMessage("Deleted track " + SceneObject.Name);
        ShowDeleted();
        return true;
    }

    /// <summary>
    /// The full path of a file named <paramref name="name"/> directly in <paramref name="folder"/>;
    /// null for a name that is empty, holds a separator or "..", is rooted or leaves the folder.
    /// </summary>
    public static string? PathInFolder(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Contains("..", StringComparison.Ordinal)
            || name.IndexOfAny(['/', '\\', ':', '\0']) >= 0 || Path.IsPathRooted(name) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
        {
            return null;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name));
        return string.Equals(Path.GetDirectoryName(full), Path.TrimEndingDirectorySeparator(root), StringComparison.Ordinal) ? full : null;
    }

    private void ShowDeleted()
    {
        deleted = true;
        if (GetComponent<Image>() is { } card)
        {
            card.color = new Color(0.82f, 0.83f, 0.86f, 1f);
        }

        if (image is not null)
        {
            image.color = new Color(1f, 1f, 1f, 0.3f);
        }

        if (GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.text = TrackName + " - " + DeletedCaption;
            label.color = Theme.InkSoft;
        }

        foreach (var button in fileButtons)
        {
            button.interactable = false;
        }
    }

    private Image? FirstChildImage()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i).SceneObject.GetComponent<Image>() is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
