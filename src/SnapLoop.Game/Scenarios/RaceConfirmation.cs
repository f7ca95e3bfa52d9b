using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// The step a scripted player takes after pressing Select on a board's first car: the race asks
/// to be confirmed (it costs energy), and the player presses Race! as a player would.
/// </summary>
public static class RaceConfirmation
{
    /// <summary>
    /// The car selection's part of a first race: waits for the selection to open, for the carousel
    /// to settle on <paramref name="carName"/>, presses Select and then Race!; <paramref name="fail"/>
    /// is told what did not happen.
    /// </summary>
    public static IEnumerator<Wait> PickAndRace(World world, UIManager ui, ScriptedInputSource input, string carName, Func<float> now, float started, Action<string> fail)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(now);
        ArgumentNullException.ThrowIfNull(fail);
        yield return Wait.Until(() => ui.CarSelectionUI is { ActiveInHierarchy: true } || now() - started > 10f);
        var scroller = CharacterScroller.Instance.Of(world);
        if (ui.CarSelectionUI is not { ActiveInHierarchy: true } || !scroller.IsAlive())
        {
            fail("the car selection did not open after the track was accepted");
            yield break;
        }

        // Let the carousel lay itself out and settle on its first car.
        yield return Wait.Seconds(0.5f);
        if (scroller.currentCharacter?.Name != carName || scroller.SelectButton is not { interactable: true } select)
        {
            fail($"the carousel shows '{scroller.currentCharacter?.Name}' and no selectable {carName}");
            yield break;
        }

        input.Click(select.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);

        // The first car asks before the race starts, and the race is paid in energy.
        var race = PressRace(ui, input, now, started, fail);
        while (race.MoveNext())
        {
            yield return race.Current;
        }
    }

    /// <summary>Waits for the confirm panel and presses its Race button; <paramref name="fail"/> is told when no panel came.</summary>
    public static IEnumerator<Wait> PressRace(UIManager ui, ScriptedInputSource input, Func<float> now, float started, Action<string> fail)
    {
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(now);
        ArgumentNullException.ThrowIfNull(fail);
        yield return Wait.Until(() => ui.ConfirmRacePanel is { ActiveInHierarchy: true } || now() - started > 20f);
        var race = ui.ConfirmRacePanel?.Transform.Find(BoardRace.RaceButtonName);
        if (ui.ConfirmRacePanel is not { ActiveInHierarchy: true } || race is null)
        {
            fail("choosing the first car did not ask to confirm the race");
            yield break;
        }

        yield return Wait.NextFrame;
        input.Click(race.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
    }
}
