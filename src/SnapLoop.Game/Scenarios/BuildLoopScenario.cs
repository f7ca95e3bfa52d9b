using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// Plays a whole build on the board through scripted pointer input, as a player would: each
/// piece is dragged from its palette icon over the open end of the chain until it connects, then
/// let go; when the loop closes, the panel's continue button is pressed. Reports one JSON line.
/// </summary>
public sealed class BuildLoopScenario : Component
{
    public const string ScenarioName = "build-loop";

    /// <summary>
    /// A loop of 14 pieces from the start piece round to its front end: up a ramp, two right
    /// turns, down again, a loop, a left and three right turns, an S-bend and a tight loop home.
    /// </summary>
    public static readonly string[] Plan =
    [
        "Ramp_Up_Start", "Ramp_Up_End", "Curve_Right", "Straight", "Curve_Right", "Ramp_Down_Start", "Ramp_Down_End",
        "Loop_Right", "Curve_Right", "Curve_Left", "Curve_Right", "Curve_Right", "SCurve_Right", "Tight_Loop_Right",
    ];

    private const int DragSteps = 14;

    public ScriptedInputSource? input;

    /// <summary>The pieces to lay, in order; the 14-piece <see cref="Plan"/> unless set.</summary>
    public string[] plan = Plan;

    /// <summary>The scenario has ended, well or not.</summary>
    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>The result line, or what went wrong.</summary>
    public string Result { get; private set; } = string.Empty;

    /// <summary>Tops the stock up to what the plan lays, keeping anything above that.</summary>
    public static void StockFor(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        foreach (var group in Plan.GroupBy(k => k))
        {
            if (world.Prefs.GetInt(group.Key) < group.Count())
            {
                world.Prefs.SetInt(group.Key, group.Count());
            }
        }
    }

    protected override void Start() => StartRoutine(Play());

    private IEnumerator<Wait> Play()
    {
        var gm = World.FindObjectOfType<GameManager>();
        var list = World.FindObjectOfType<PiecesList>();
        if (gm is null || list is null || input is null)
        {
            Fail("the board, its palette or the scripted input is missing");
            yield break;
        }

        yield return Wait.For(StartRoutine(Frames(3)));
        foreach (var kind in plan)
        {
            var icon = FindIcon(list, kind);
            if (icon is null)
            {
                Fail($"no palette icon for {kind}");
                yield break;
            }

            // Turn the palette to the icon's page, then let the layout place it.
            var scroll = list.levelHolder!.GetComponentInParent<ScrollRect>(includeInactive: true)!;
            var page = list.tempPenal.FindIndex(p => ReferenceEquals(p.Transform, icon.Transform.Parent));
            scroll.GoToPage(Math.Max(0, page), instant: true);
            yield return Wait.For(StartRoutine(Frames(2)));

            var failure = new string?[1];
            var lay = LayPiece(input, gm, icon, kind, failure);
            while (lay.MoveNext())
            {
                yield return lay.Current;
            }

            if (failure[0] is { } why)
            {
                Fail(why);
                yield break;
            }
        }

        var panel = gm.ClosedTrackPanel;
        var shown = 0;
        while ((panel is null || !panel.ActiveInHierarchy) && shown++ < 30)
        {
            yield return Wait.NextFrame;
        }

        var proceed = panel?.Transform.Find(PlayableBoard.ContinueButtonName);
        if (panel is null || !panel.ActiveInHierarchy || proceed is null)
        {
            Fail($"the closed-track panel did not appear (ends {Vector3.Distance(gm.front, gm.rear):0.00} apart)");
            yield break;
        }

        yield return Wait.For(StartRoutine(Frames(2)));
        input.Click(proceed.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.For(StartRoutine(Frames(2)));
        if (!gm.completedTrack)
        {
            Fail("pressing continue did not complete the track");
            yield break;
        }

        Succeeded = true;
        Result = Report(gm);
        Done = true;
    }

    private void Fail(string why)
    {
        Result = "build-loop failed: " + why;
        Done = true;
    }

    /// <summary>
    /// Drags <paramref name="icon"/> from the palette onto the chain's open end, waits for it to
    /// connect, lets go and waits for it to snap; <paramref name="failure"/>[0] says what went
    /// wrong, or stays null. Run it inline (<c>while (e.MoveNext()) yield return e.Current;</c>) so
    /// its frames are the caller's own.
    /// </summary>
    internal static IEnumerator<Wait> LayPiece(ScriptedInputSource input, GameManager gm, TrackPieceHolder icon, string kind, string?[] failure)
    {
        var end = OpenEnd(gm);
        if (end is null)
        {
            failure[0] = "the chain has no open end";
            yield break;
        }

        var from = icon.GetComponent<RectTransform>()!.ScreenRect.Center;
        var to = ScreenPoint(gm, end.AimPoint);
        input.Drag(from, to, DragSteps, release: false);
        yield return Wait.Until(() => input.IsIdle);
        var held = icon.trackPiece.IsAlive() ? icon.trackPiece.GetComponent<TrackPiece>() : null;
        if (held is null)
        {
            failure[0] = $"dragging the {kind} icon gave no piece";
            yield break;
        }

        var waited = 0;
        while (!held.snapPoint.IsAlive() && waited++ < 30)
        {
            yield return Wait.NextFrame;
        }

        if (!held.snapPoint.IsAlive())
        {
            failure[0] = $"{kind} never connected to the open end";
            input.Release(to);
            yield break;
        }

        input.Release(to);
        yield return Wait.Until(() => input.IsIdle);
        waited = 0;
        while (!held.IsSnapped() && waited++ < 10)
        {
            yield return Wait.NextFrame;
        }

        if (!held.IsSnapped())
        {
            failure[0] = $"{kind} never snapped";
        }
    }

    internal static IEnumerator<Wait> Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            yield return Wait.NextFrame;
        }
    }

    private static TrackPieceHolder? FindIcon(PiecesList list, string kind)
    {
        foreach (var page in list.tempPenal)
        {
            for (var i = 0; i < page.Transform.ChildCount; i++)
            {
                var child = page.Transform.GetChild(i).SceneObject;
                if (child.Name == kind && child.GetComponent<TrackPieceHolder>() is { } holder)
                {
                    return holder;
                }
            }
        }

        return null;
    }

    /// <summary>The free rear end of the last piece laid (the start piece before any).</summary>
    private static SnapPoint? OpenEnd(GameManager gm)
    {
        for (var i = gm.trackPieces.Count - 1; i >= 0; i--)
        {
            var piece = gm.trackPieces[i];
            if (piece.IsAlive() && !piece.isTemporary && piece.rearSnapPoint is { isEmpty: true } end)
            {
                return end;
            }
        }

        return null;
    }

    /// <summary>A point just past the open end, at its height: on the preview laid there, where a player points.</summary>
    private static Vector2 ScreenPoint(GameManager gm, Vector3 world)
    {
        var s = gm.mainCamera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private string Report(GameManager gm) => ScenarioJson.Object(json =>
    {
        json.WriteNumber("pieces", gm.trackPieces.Count);
        json.WriteBoolean("completedTrack", gm.completedTrack);
        json.WriteNumber("pathNodes", gm.nodes.Count);
        ScenarioJson.Number(json, "curveLength", gm.trackSpline?.Length ?? 0f);
        json.WriteStartObject("stock");
        foreach (var kind in PieceKinds.All)
        {
            json.WriteNumber(kind.Name, World.Prefs.GetInt(kind.Name));
        }

        json.WriteEndObject();
    });
}
