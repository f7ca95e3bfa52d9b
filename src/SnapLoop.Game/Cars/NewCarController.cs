using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Cars;

/// <summary>
/// A car on the board: it rides the closed track curve on its spline follower. Without a driver
/// it gains speed only while the player presses or taps on the track and loses speed all the
/// time; with a driver it holds its top speed. A pass over the curve's start is a lap only when
/// the car went all the way round the board's closed track: while the loop is open (before it is
/// accepted, or during a rebuild) the car stands still and no pass of it is paid. Each car times
/// its own laps.
/// </summary>
public sealed class NewCarController : GameSystem
{
    /// <summary>Top speed; replaced by <see cref="SetCarSpeed"/> when the car is placed.</summary>
    public float currentMaxSpeed = 5.0f;

    /// <summary>Speed along the curve, kept within 0..<see cref="currentMaxSpeed"/>.</summary>
    public float currentSpeed;

    /// <summary>Speed gained per second of held input; one tap adds one physics step's worth.</summary>
    public float myAcceleration = 10.0f;

    /// <summary>Speed lost per second, always.</summary>
    public float myDecelleration = 3.0f;

    public SplineFollower? splineController;

    public CarInfo? myInfo;

    public bool IsDriverAdded;

    /// <summary>Seconds after activation before the stored driver flag is read.</summary>
    public const float DriverCheckDelay = 1f;

    /// <summary>Game seconds of the lap this car is driving now, counted on physics steps while its track is closed.</summary>
    public float lapTime;

    /// <summary>A power-up's factor on the top speed, 1 without one; an upgrade bought under it keeps it.</summary>
    public float speedBoost = 1f;

    /// <summary>Some of the lap now being driven ran under a speed boost, so its time says nothing of the car's own pace.</summary>
    public bool boostedLap;

    private static readonly DebugLogger.PreparedLine PartLapLine = DebugLogger.Prepare("Lap not counted: the car did not go all the way round a closed track");

    private string IsDriverAddedPrefName = string.Empty;
    private Action? lapHandler;

    // A tap ends on one frame only; a frame may hold no physics step or several, so each tap is
    // counted once, on the first step that sees it or on the next one after it.
    private int lastTapFrame = -1;
    private bool pendingTap;

    /// <summary>The stored key of this car's driver flag on the current map, set one second after activation.</summary>
    public string DriverPrefName => IsDriverAddedPrefName;

    /// <summary>Recomputes the top speed from the car's configuration record and the map's speed-upgrade level.</summary>
    public void SetCarSpeed()
    {
        myInfo = RemoteConfigManager.Instance.Of(World)?.GetCarInfo(Name);
        if (myInfo is null)
        {
            return;
        }

        var level = World.Prefs.GetInt(PlayerPrefNames.ForMap(PlayerPrefNames.NumberOfSpeedUpgradesBought, GameManager.MapName), 1);
        currentMaxSpeed = (myInfo.BaseSpeed + (myInfo.SpeedIncrement * level)) * speedBoost;
        var ic = CultureInfo.InvariantCulture;
        DebugLogger.LogMessage(myInfo.BaseSpeed.ToString(ic));
        DebugLogger.LogMessage(myInfo.SpeedIncrement.ToString(ic));
        DebugLogger.LogMessage(level.ToString(ic));
        DebugLogger.LogMessage(currentMaxSpeed.ToString(ic));
    }

    /// <summary>Runs the car at <paramref name="factor"/> times its own top speed until <see cref="EndSpeedBoost"/>; a second boost replaces the first rather than stacking.</summary>
    public void BoostSpeed(float factor)
    {
        if (!(factor > 0f) || !float.IsFinite(factor))
        {
            return;
        }

        currentMaxSpeed = currentMaxSpeed / speedBoost * factor;
        speedBoost = factor;
        boostedLap = true;
    }

    /// <summary>Back to the car's own top speed, whatever upgrades were bought while it was boosted.</summary>
    public void EndSpeedBoost()
    {
        currentMaxSpeed /= speedBoost;
        speedBoost = 1f;
    }

    /// <summary>
    /// The follower passed the curve's start: one lap of this car, raised with the car's own lap
    /// time, when the car drove all the way round the board's track and that track is closed now.
    /// A car that left the track, was put down part way round, or rode a curve that has since
    /// been replaced starts a fresh lap here instead.
    /// </summary>
    public void TriggerLap()
    {
        var seconds = lapTime;
        lapTime = 0f;
        var gm = gameManager;
        var follower = splineController;
        if (gm is null || !gm.completedTrack || follower is null || !follower.WholeLap || !ReferenceEquals(follower.spline, gm.trackSpline))
        {
            DebugLogger.LogMessage(PartLapLine);
            boostedLap = speedBoost != 1f;
            return;
        }

        gm.RaiseCarLap(seconds, this);

        // Read while the lap was paid; the next lap starts boosted only if the boost still runs.
        boostedLap = speedBoost != 1f;
    }

    /// <summary>Gives the follower the board's track curve.</summary>
    public void OnStartRacing()
    {
        var gm = gameManager;
        if (splineController is not null && gm?.trackSpline is { } spline)
        {
            splineController.spline = spline;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        StartRoutine(CheckDriver());
        splineController = GetComponent<SplineFollower>();
        if (splineController is not null)
        {
            lapHandler ??= TriggerLap;
            splineController.EndReached.RemoveAllListeners();
            splineController.EndReached.AddListener(lapHandler);
        }

        OnStartRacing();
    }

    protected override void FixedUpdate()
    {
        // An open loop has no road round: the car waits, its lap clock stopped, until the loop is closed again.
        if (gameManager is { completedTrack: false })
        {
            currentSpeed = 0f;
            pendingTap = false;
            return;
        }

        lapTime += Time.FixedDeltaTime;
        if (IsDriverAdded)
        {
            currentSpeed = currentMaxSpeed;
            return;
        }

        if (GameManager.IsDialogue)
        {
            return;
        }

        var gain = myAcceleration * Time.FixedDeltaTime;
        var press = TrackPress.For(World);
        if (pendingTap)
        {
            pendingTap = false;
            currentSpeed += gain;
        }

        if (TapEndedThisFrame() && press.EndedOnTrack())
        {
            currentSpeed += gain;
        }

        if (Input.GetMouseButton(0) && press.HeldOnTrack())
        {
            currentSpeed += gain;
        }

        currentSpeed -= myDecelleration * Time.FixedDeltaTime;
        if (currentSpeed < 0f)
        {
            currentSpeed = 0f;
        }
    }

    protected override void Update()
    {
        if (gameManager is { completedTrack: false })
        {
            currentSpeed = 0f;
        }

        // A tap whose frame ran no physics step waits for the next step.
        if (!IsDriverAdded && !GameManager.IsDialogue && TapEndedThisFrame() && TrackPress.For(World).EndedOnTrack())
        {
            pendingTap = true;
        }

        if (currentSpeed > currentMaxSpeed)
        {
            currentSpeed = currentMaxSpeed;
        }

        if (currentSpeed < 0f)
        {
            currentSpeed = 0f;
        }

        if (splineController is not null)
        {
            splineController.speed = currentSpeed;
        }
    }

    /// <summary>True the first time this frame's ended touch is looked at.</summary>
    private bool TapEndedThisFrame()
    {
        var input = Input;
        if (input.TouchCount == 0 || input.GetTouch(0).Phase != TouchPhase.Ended || lastTapFrame == Time.FrameCount)
        {
            return false;
        }

        lastTapFrame = Time.FrameCount;
        return true;
    }

    private IEnumerator<Wait> CheckDriver()
    {
        yield return Wait.Seconds(DriverCheckDelay);
        IsDriverAddedPrefName = PlayerPrefNames.DriverOnMap(Name, GameManager.MapName);
        DebugLogger.LogMessage("My log : is driver added pref name : " + IsDriverAddedPrefName);
        IsDriverAdded = World.Prefs.HasKey(IsDriverAddedPrefName);
    }
}
