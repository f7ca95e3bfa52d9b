using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The prizes scene as the game composes it, with a known balance, played with the scripted pointer.</summary>
internal sealed class PrizesBed : IDisposable
{
    public static readonly Vector2 Middle = new(640f, 360f);

    public PrizesBed(int coins = 500)
    {
        Host = new GameHost(new GameHostOptions { ThrowOnComponentError = true });
        SnapLoopGame.Compose(World);
        Prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        World.Scenes.LoadSceneNow(PrizesScene.Name);
        Host.Step(2);
        Menu = World.Find("Prizes Menu")!;
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public Platform.Storage.PrefStore Prefs => Host.Prefs;

    /// <summary>The cards' canvas (kept: a hidden object is not found by name).</summary>
    public SceneObject Menu { get; }

    public PrizeBox Prize => PrizeBox.Find(World)!;

    public T Box<T>() where T : LootBox => World.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>The button named <paramref name="name"/> on the card headed <paramref name="card"/>.</summary>
    public Button Button(string card, string name) =>
        World.FindObjectsOfType<Button>().Single(b => b.Name == name && b.Transform.Parent!.SceneObject.Name == "Card " + card);

    /// <summary>A press and release at the point, as a finger taps.</summary>
    public void Tap(Vector2 at)
    {
        Host.Input.Click(at);
        Host.PlayInput();
    }

    /// <summary>Where the prize box's tap area stands on screen.</summary>
    public Vector2 PrizeOnScreen()
    {
        var camera = World.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(Prize.Transform.Position + new Vector3(0f, 0.5f, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Waits until the box takes taps again.</summary>
    public int WaitForTaps(LootBox box) => Host.WaitUntil("the box to take taps again", () => box.isCollectedItem, 400);

    public void Dispose() => Host.Dispose();
}
