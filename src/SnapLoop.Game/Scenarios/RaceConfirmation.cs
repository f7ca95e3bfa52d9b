using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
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
