using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The board in pack mode: while "UsingPack" exists the chosen premade track is laid on the board
/// whole, from its recipe's pieces, and accepted at once, so the player goes straight to choosing
/// a car and racing on it. The palette stays empty meanwhile (there is nothing to build) and the
/// map's own track is left alone, in the store and in its file. <see cref="Leave"/> ends the mode
/// and brings the player's own track back.
/// </summary>
public sealed class PackMode : GameSystem
{
    /// <summary>The premade track the pack mode lays (its template's name).</summary>
    public static readonly string PackTrackKey = "PackTrack";

    /// <summary>The control that leaves the pack mode, shown only in it.</summary>
    public SceneObject? leaveButton;

    /// <summary>The palette's tray and the undo button: neither has a use on a premade track.</summary>
    public SceneObject? palette;

    public SceneObject? undo;

    /// <summary>The premade track laid on this board; null outside the pack mode.</summary>
    public SceneObject? track;

    public static bool IsOn(PrefStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        return prefs.HasKey(PlayerPrefNames.UsingPack);
    }

    /// <summary>Ends the pack mode in the store: its flag, its track, its piece counts and recipe text. True when it was on.</summary>
    public static bool Clear(PrefStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var wasOn = prefs.HasKey(PlayerPrefNames.UsingPack);
        prefs.DeleteKey(PlayerPrefNames.UsingPack);
        prefs.DeleteKey(PackTrackKey);
        prefs.DeleteKey(LoadTrackPack.RecipeKey);
        foreach (var (_, kinds) in PremadeTracks.Plans)
        {
            foreach (var kind in kinds)
            {
                prefs.DeleteKey(kind + LoadTrackPack.PackSuffix);
            }
        }

        return wasOn;
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        leaveButton?.SetActive(false);
        if (!IsOn(prefs))
        {
            return;
        }

        var name = prefs.GetString(PackTrackKey);
        track = PremadeTracks.Ensure(World).Find(t => t.Name == name);
        if (track is null)
        {
            // A pack flag without a track it names (left by an older version) would keep the
            // palette empty for ever: the mode ends and the palette fills from the stock again.
            Clear(prefs);
            if (palette.IsAlive() && palette.ActiveSelf)
            {
                palette.SetActive(false);
                palette.SetActive(true);
            }

            return;
        }

        leaveButton?.SetActive(true);
        StartRoutine(LayTrack(track));
    }

    /// <summary>Back to the player's own track: the mode ends and the board starts again (outside it, the track screens close).</summary>
    public void Leave()
    {
        // Outside the pack mode the player's own track is on the board already, perhaps half built.
        if (!Clear(World.Prefs))
        {
            World.FindObjectOfType<SlotsMenu>()?.CloseAll();
            return;
        }

        World.Scenes.LoadScene(World.Scenes.ActiveScene.Name);
    }

    private IEnumerator<Wait> LayTrack(SceneObject template)
    {
        // The board manager takes its start piece on its own first frame.
        yield return Wait.NextFrame;
        var gm = gameManager;
        var board = gm?.startPoint;
        var premade = template.GetComponent<PremadeTrack>();
        if (gm is null || !board.IsAlive() || premade is null || gm.completedTrack)
        {
            yield break;
        }

        palette?.SetActive(false);
        undo?.SetActive(false);
        var laid = Lay(World, gm, premade);
        DebugLogger.LogMessage("Pack track " + template.Name + ": " + laid.ToString(System.Globalization.CultureInfo.InvariantCulture) + " pieces");
        if (laid != premade.pieces.Count)
        {
            yield break;
        }

        FrameCamera(gm);

        // Accepted as a finished track is: the curve is built. The island's cars already placed
        // come back onto the pack's track at once, as after a loaded track; with none yet, the
        // car selection opens as for a new track.
        var events = eventsManager;
        events?.OnTrackCompletedEvent?.Raise();
        var cars = World.FindObjectOfType<Cars.CarList>();
        if (cars is not null && World.Prefs.GetInt(GameManager.MapName + PlayerPrefNames.NumberOfCarsInMap) > 0)
        {
            Storage.SaveAndLoadTrack.isSaveTrackLoaded = true;
            cars.SelectCarEvent();
        }
        else
        {
            events?.OnSavedTrackEvent?.Raise();
        }
    }

    /// <summary>
    /// Slides the board camera, at its height and tilt, until the middle of the screen looks at
    /// the middle of the laid track: a premade loop is laid from the start piece on, mostly away
    /// from the spot the camera first looks at, and would run off the screen.
    /// </summary>
    private static void FrameCamera(GameManager gm)
    {
        var camera = gm.mainCamera;
        if (camera is null || !camera.IsAlive())
        {
            return;
        }

        var min = new System.Numerics.Vector3(float.MaxValue);
        var max = new System.Numerics.Vector3(float.MinValue);
        foreach (var piece in gm.trackPieces)
        {
            if (piece.IsAlive() && !piece.isTemporary)
            {
                foreach (var end in new[] { piece.frontSnapPoint, piece.rearSnapPoint })
                {
                    if (end is not null)
                    {
                        min = System.Numerics.Vector3.Min(min, end.ContactPosition);
                        max = System.Numerics.Vector3.Max(max, end.ContactPosition);
                    }
                }
            }
        }

        var t = camera.Transform;
        var forward = t.Forward;
        if (min.X > max.X || forward.Y > -0.1f)
        {
            return;
        }

        var looked = t.Position + (forward * (-t.Position.Y / forward.Y));
        var middle = (min + max) / 2f;
        t.Position += new System.Numerics.Vector3(middle.X - looked.X, 0f, middle.Z - looked.Z);
    }

    /// <summary>
    /// Lays the premade track's pieces under the board as a saved track is loaded: each from its
    /// piece template, placed where the track says, its way points added to the car path in
    /// order. Returns how many pieces were laid.
    /// </summary>
    public static int Lay(World world, GameManager gm, PremadeTrack premade)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(gm);
        ArgumentNullException.ThrowIfNull(premade);
        var board = gm.startPoint;
        if (!board.IsAlive())
        {
            return 0;
        }

        var path = Track.TrackWaypointsHandler.Instance.Of(world) ?? world.FindObjectOfType<Track.TrackWaypointsHandler>();
        var laid = 0;
        var last = gm.StartPiece_;
        foreach (var p in premade.pieces)
        {
            var template = gm.FindTrackPieceResourceByName(p.Kind);
            if (template is null)
            {
                continue;
            }

            var made = world.Instantiate(template, board.Transform);
            made.Name = template.Name;
            made.Transform.LocalPosition = p.Position;
            made.Transform.LocalRotation = p.Rotation;
            if (made.GetComponent<Track.TrackPiece>() is { } piece)
            {
                path?.AddWaypoints(piece.WayPoints);

                // Joined end to end as snapping joins them: a finished track drops pieces joined to nothing.
                if (last.IsAlive() && last.rearSnapPoint is { } rear && piece.frontSnapPoint is { } front)
                {
                    rear.Occupy(piece);
                    front.Occupy(last);
                }

                last = piece;
            }

            laid++;
        }

        if (last?.rearSnapPoint is { } end)
        {
            gm.rear = end.ContactPosition;
        }

        return laid;
    }
}
