namespace SnapLoop.Game.Garage;

/// <summary>
/// What the player has of a car shown in the car selection, read from the car's stored copy
/// counter (car name + "_Owned"): copies to place, none left, or never had the car at all.
/// </summary>
public enum CarOwnership
{
    /// <summary>At least one copy to place: full colour, and Select places it.</summary>
    Owned = 0,

    /// <summary>The counter is stored but holds no copy: dimmed, and Select says there is none left.</summary>
    NoCopies = 1,

    /// <summary>No counter stored: grey, with a lock, and Select says the car is locked.</summary>
    Locked = 2,
}
