/*
 * Holds one separately created CarInfo per car, so a car absent from the JSON keeps zero numbers
 * and an empty rarity instead of being null. When ConfigJson fills it, members match by exact,
 * case-sensitive field name: renaming a field here makes its JSON member ignored without a
 * warning.
 */
namespace SnapLoop.Game.Services;

/// <summary>One record per car; the field names are the car members of the configuration JSON.</summary>
[Serializable]
public sealed class CarsInfo
{
    public CarInfo Ambulance = new();
    public CarInfo Basic = new();
    public CarInfo BigRig = new();
    public CarInfo Bus = new();
    public CarInfo ChocolateBar = new();
    public CarInfo ChocolateCake = new();
    public CarInfo CupCake = new();
    public CarInfo Dog = new();
    public CarInfo Doughnut = new();
    public CarInfo Elephant = new();
    public CarInfo Giraffe = new();
    public CarInfo GreenVan = new();
    public CarInfo PinkVan = new();
    public CarInfo IceCream = new();
    public CarInfo Lollipop = new();
    public CarInfo MotorBike = new();
    public CarInfo Panda = new();
    public CarInfo Pickup = new();
    public CarInfo Police = new();
    public CarInfo Raccoon = new();
    public CarInfo Rhino = new();
    public CarInfo Taxi = new();
    public CarInfo Tractor = new();
    public CarInfo Turtle = new();
}
