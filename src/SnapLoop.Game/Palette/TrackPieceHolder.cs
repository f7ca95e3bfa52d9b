using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// One icon of the palette or the deck: a rendered picture of a piece kind and the stock left.
/// Dragging it (palette only) takes one piece from the stock and puts it in the player's hand;
/// the piece then follows the pointer and snaps by itself.
/// </summary>
public sealed class TrackPieceHolder : GameSystem, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The piece kind this icon stands for.</summary>
    public SceneObject? trackPieceObj;

    /// <summary>The piece last made by dragging this icon.</summary>
    public SceneObject? trackPiece;

    public Label? m_Text;

    /// <summary>Shows the kind's player-facing name under the picture.</summary>
    public Label? m_Name;

    /// <summary>The stock of this kind, read every frame.</summary>
    public int amount;

    public Color backgroundColor = new(1f, 1f, 1f, 0f);

    public object[]? icons;

    private int shownAmount = int.MinValue;
    private bool pictured;

    private bool InDeck => GetComponentInParent<TrackDeck>(includeInactive: true) is not null;

    protected override void Start() => ShowPicture();

    /// <summary>Puts the piece's picture on the icon once the picture cache can make it (a few a frame).</summary>
    private void ShowPicture()
    {
        if (pictured || !trackPieceObj.IsAlive())
        {
            return;
        }

        if (!PiecePictures.For(World).TryOf(trackPieceObj, PiecePictures.ViewOf(trackPieceObj.Name), backgroundColor, out var picture))
        {
            return;
        }

        pictured = true;
        if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } image)
        {
            image.sprite = picture;
            image.spriteSize = new System.Numerics.Vector2(picture.Width, picture.Height);
            image.preserveAspect = true;
        }
    }

    protected override void Update()
    {
        ShowPicture();
        amount = gameManager is { } gm ? gm.StockOf(SceneObject.Name) : World.Prefs.GetInt(SceneObject.Name);
        ShowAmount();
    }

    public void OnBeginDrag(PointerEventData e) => DragOut();

    public void OnDrag(PointerEventData e) => DragOut();

    public void OnEndDrag(PointerEventData e)
    {
        var gm = gameManager;
        if (!InDeck)
        {
            if (arManager is { spawnedStartPoint: true } && trackPiece.IsAlive() && trackPiece.GetComponent<TrackPiece>() is { } piece)
            {
                piece.isHolding = false;
                if (piece.snapPoint is null)
                {
                    piece.isFloating = true;
                }

                if (gm is not null)
                {
                    gm.isBuilding = false;
                }
            }
        }

        GameManager.UIOpen = false;
    }

    /// <summary>Gives one back on the icon (an undo); the next frame reads the stored stock again.</summary>
    public void Undo()
    {
        amount++;
        ShowAmount();
    }

    /// <summary>One drag event: makes the held piece the first time it may.</summary>
    private void DragOut()
    {
        var gm = gameManager;

        // Whatever happens next, this drag must not move the camera.
        gm?.DisableCameraMovement();
        // The closed-track panel asks Continue or Undo first: a piece laid behind it would hang off the closed loop.
        if (gm is null || InDeck || arManager is not { spawnedStartPoint: true } ar || gm.isMovingPiece || amount <= 0 || gm.IsClosedTrackPanelOpen)
        {
            return;
        }

        if (trackPiece.IsAlive() && trackPiece.GetComponent<TrackPiece>() is { isHolding: true })
        {
            return;
        }

        if (!trackPieceObj.IsAlive())
        {
            return;
        }

        foreach (var leftover in World.FindObjectsWithTag(GameManager.TransparentPieceTag))
        {
            leftover.Transform.Position = new System.Numerics.Vector3(1000f, 1000f, 1000f);
            World.Destroy(leftover);
        }

        if (World.Find("TrackPieceDrag") is { } dragHint)
        {
            dragHint.SetActive(false);
            World.Find("Hand Image")?.SetActive(false);
        }
        else
        {
            gm.StopTutorialRoutine();
        }

        // The board keeps the icons pieces were dragged from, not every drag: a long session would add up.
        if (!gm.m_TrackPieceHolders.Contains(this))
        {
            gm.m_TrackPieceHolders.Add(this);
        }

        gm.isBuilding = true;

        var board = ar.arObject.IsAlive() ? ar.arObject : gm.startPoint;
        var made = World.Instantiate(trackPieceObj, new System.Numerics.Vector3(-1000f, -1000f, -1000f), System.Numerics.Quaternion.Identity);
        made.Name = trackPieceObj.Name;
        if (made.GetComponent<TrackPiece>() is { } piece)
        {
            piece.isHolding = true;
        }

        if (board.IsAlive())
        {
            made.Transform.SetParent(board.Transform, worldPositionStays: true);
        }

        trackPiece = made;

        gm.AddStock(SceneObject.Name, -1);
        if (board.IsAlive())
        {
            gm.currentRotation = board.Transform.EulerAngles;
        }

        gm.currentTrackPiece = made;
        GameManager.UIOpen = true;
        if (!World.Prefs.HasKey(PlayerPrefNames.Tutorial))
        {
            World.Prefs.SetInt(PlayerPrefNames.Tutorial, 1);
        }
    }

    private void ShowAmount()
    {
        if (amount == shownAmount || m_Text is null)
        {
            return;
        }

        shownAmount = amount;
        m_Text.text = amount.ToString(CultureInfo.InvariantCulture);

        // A kind that ran out keeps its place, faded, so nothing beside it moves.
        if (Transform.ChildCount > 0 && Transform.GetChild(0).SceneObject.GetComponent<Image>() is { } picture)
        {
            picture.color = amount > 0 ? Color.White : new Color(1f, 1f, 1f, 0.35f);
        }
    }
}
