namespace SnapLoop.Game.Garage;

/// <summary>
/// The garage's and the shop's figures for each car: its weight, the price of a driver for it
/// and its price in the shop. The car records carry no prices, so both follow the car's rarity,
/// set so the starting coins buy one common car and a few laps more buy its driver.
/// </summary>
public static class CarFigures
{
    /// <summary>The shop price of a car of this rarity ("Common", "Rare", "Epic", "Legendary"); other rarities cost as a common car.</summary>
    public static int ShopPrice(string rarity) => rarity switch
    {
        "Rare" => 900,
        "Epic" => 2500,
        "Legendary" => 6000,
        _ => 300,
    };

    /// <summary>The garage's driver price for a car of this rarity.</summary>
    public static int DriverPrice(string rarity) => rarity switch
    {
        "Rare" => 300,
        "Epic" => 700,
        "Legendary" => 1500,
        _ => 150,
    };

    /// <summary>The car's weight as the garage shows it, or empty for a car it does not know.</summary>
    public static string Mass(string carName) => carName switch
    {
        "Basic" => "1100 kg",
        "Taxi" => "1400 kg",
        "Police" => "1500 kg",
        "Ambulance" => "3000 kg",
        "Pickup" => "2200 kg",
        "Green Van" => "1900 kg",
        "Pink Van" => "1900 kg",
        "Bus" => "11000 kg",
        "Big Rig" => "15000 kg",
        "Tractor" => "4000 kg",
        "Motorcycle" => "220 kg",
        "Dog" => "900 kg",
        "Panda" => "1300 kg",
        "Raccoon" => "800 kg",
        "Turtle" => "1600 kg",
        "Elephant" => "5000 kg",
        "Giraffe" => "1800 kg",
        "Rhino" => "2300 kg",
        "Doughnut" => "600 kg",
        "Cupcake" => "500 kg",
        "Chocolate Cake" => "700 kg",
        "Chocolate Bar" => "650 kg",
        "IceCream" => "550 kg",
        "Lollipop" => "450 kg",
        _ => string.Empty,
    };
}
