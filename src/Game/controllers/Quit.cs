using Heartstrings.Engine;

/// <summary>Quits the app when the back key (escape) goes down.</summary>
public class Quit : Component
{
    protected override void Update()
    {
        if (Keys.Down(Key.Escape)) QuitGame();
    }

    public void QuitGame() => Runtime.Quit();
}
