using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Track;

/// <summary>
/// A trigger across the road: counts a lap each time a car's "Player" collider leaves it, or in a
/// puzzle level stops the car and brings up the prize box.
/// </summary>
public sealed class FinishLine : GameSystem
{
    public const string PlayerTag = "Player";

    private int count;

    public int Count => count;

    /// <summary>A lap counted by a response action; it raises no lap event.</summary>
    public void OnCompletedLap()
    {
        count++;
        DebugLogger.LogMessage("Show particels");
        StartRoutine(ShowParticles());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag))
        {
            return;
        }

        var gm = gameManager;
        var engine = other.SceneObject.GetComponentInParent<Cars.CarEngine>(includeInactive: true);
        if (gm is not null && gm.puzzleMode)
        {
            var body = other.SceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);
            if (body is not null)
            {
                body.isKinematic = true;
            }

            // The race may refuse the crossing (the car rolled back over the line, or got here off
            // the road); it then sends the car on, and there is nothing to celebrate.
            engine?.OnFinished();
            if (engine is { HasFinished: false })
            {
                return;
            }

            var audio = audioManager;
            audio?.PlaySFX(audio.finishLapSFX);
            if (engine is not null && engine.ParticleEffect.IsAlive())
            {
                engine.ParticleEffect.SetActive(true);
            }

            StartRoutine(ShowPrizeBox(gm));
            eventsManager?.OnPlayConfettiEvent?.Raise();
            return;
        }

        count++;
        engine?.OnFinished();
        eventsManager?.OnCompletedLapEvent?.Raise();
        DebugLogger.LogMessage("Show particels");
        StartRoutine(ShowParticles());
    }

    private IEnumerator<Wait> ShowPrizeBox(GameManager gm)
    {
        yield return Wait.Seconds(3f);
        if (gm.IsAlive() && gm.prizeBox.IsAlive())
        {
            gm.prizeBox.SetActive(true);
        }
    }

    private IEnumerator<Wait> ShowParticles()
    {
        SetParticles(true);
        yield return Wait.Seconds(2f);
        SetParticles(false);
    }

    private void SetParticles(bool on)
    {
        var t = Transform;
        for (var i = 0; i < 2 && i < t.ChildCount; i++)
        {
            t.GetChild(i).SceneObject.SetActive(on);
        }
    }
}
