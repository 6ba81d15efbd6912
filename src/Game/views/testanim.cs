/*
 * Clones the coin when the component starts, places it at the starting marker, and hands its
 * movement to the shared tween runner.
 */
using Heartstrings.Engine;

/// <summary>Flies a copy of a coin from one overlay spot to another when it starts.</summary>
#pragma warning disable CS8981 // the game's own lower-case name, kept as scenes name it
public class testanim : Component
#pragma warning restore CS8981
{
    public SceneObject? coinObj;
    public Transform? initialPos;
    public Transform? target;

    protected override void Start() => CoinANimMove();

    public void CoinANimMove()
    {
        if (coinObj == null || initialPos == null || target == null) return;
        var coin = SceneObjects.Instantiate(coinObj, initialPos.SceneObject.Parent);
        coin.Transform.Position = initialPos.Position;
        coin.Transform.LocalScale = coinObj.Transform.LocalScale;
        coin.SetActive(true);
        // The goal is a local position, so it matches the marker's place only where the two
        // parents' spaces agree.
        Runtime.Tweens.MoveLocal(coin, target.LocalPosition, 1f);
    }
}
