using Heartstrings.Engine;

/// <summary>Quits the app when the back key (escape) goes down.</summary>
public class Quit : Component
{
    protected override void Update()
    {
        // an open level map takes Escape to close itself
        if (Keys.Down(Key.Escape) && !_Quillmoor._Scripts.ViewRelated.LevelMapView.HoldsEscape(Runtime)) QuitGame();
    }

    public void QuitGame() => Runtime.Quit();
}
