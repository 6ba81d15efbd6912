/*
 * Checks that testanim makes a shown copy of a hidden coin beside the start spot and moves it to
 * the target within a second, leaving the coin itself hidden.
 */
using System.Numerics;
using Heartstrings.Engine;

namespace Heartstrings.Game.Tests.UI;

public class TestanimTests
{
    [Fact]
    public void A_coin_copy_flies_from_the_start_spot_to_the_target_in_a_second()
    {
        using var rt = GameRunState.NewRuntime(new RuntimeOptions { StrictErrors = true, Seed = 1 });
        var panel = new SceneObject("Panel");
        var coin = new SceneObject("Coin");
        coin.Transform.LocalScale = new Vector3(0.5f);
        coin.AddComponent<OverlayImage>().picture = OverlayPictures.Heart;
        coin.SetActive(false);
        var start = new SceneObject("Start");
        start.SetParent(panel);
        start.Transform.LocalPosition = new Vector3(10, 20, 0);
        var target = new SceneObject("Target");
        target.SetParent(panel);
        target.Transform.LocalPosition = new Vector3(300, 400, 0);
        // The fields are set before the new object wakes, so its start-up code finds the coin and
        // both spots.
        rt.BuildAndWake(() =>
        {
            var anim = new SceneObject("Anim").AddComponent<testanim>();
            anim.coinObj = coin;
            anim.initialPos = start.Transform;
            anim.target = target.Transform;
        });
        rt.Frame(1f / 60f);
        // The copy is looked for under Panel, the parent of both spots, so the local positions can
        // be compared directly.
        var copy = panel.Children.Single(c => c.Name.StartsWith("Coin"));
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(0.5f), copy.Transform.LocalScale);
        Assert.NotEqual(target.Transform.LocalPosition, copy.Transform.LocalPosition);
        // Sixty frames make the second; one more covers rounding of the summed steps.
        for (int i = 0; i < 61; i++) rt.Frame(1f / 60f);
        Assert.Equal(target.Transform.LocalPosition, copy.Transform.LocalPosition);
        Assert.False(coin.ActiveSelf);
    }
}
