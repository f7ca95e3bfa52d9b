namespace SnapLoop.Game.Services;

/// <summary>
/// The first-launch stock: the starting coin balance, then one count per track piece kind, each
/// field named as the kind (which is also the stored key of that kind's stock).
/// </summary>
[Serializable]
public sealed class StartingPack
{
    public int StartingCoins;
    public int Boost;
    public int Cross;
    public int Curve_Left;
    public int Curve_Right;
    public int Curved_Tunnel;
    public int Flying_Ramp_Down;
    public int Flying_Ramp_Extra_Long;
    public int Flying_Ramp_Long;
    public int Flying_Ramp_Medium;
    public int Flying_Ramp_Up;
    public int Loop_Left;
    public int Loop_Right;
    public int Ramp_Down_End;
    public int Ramp_Down_Middle;
    public int Ramp_Down_Start;
    public int Ramp_Up_End;
    public int Ramp_Up_Middle;
    public int Ramp_Up_Start;
    public int Ring_Down;
    public int Ring_Up;
    public int SCurve_Left;
    public int SCurve_Right;
    public int Straight;
    public int Straight_Short;
    public int Tight_Loop_Left;
    public int Tight_Loop_Right;
    public int Triple_Loop_Left;
    public int Triple_Loop_Right;
    public int Tunnel;
}
