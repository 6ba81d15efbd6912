/*
 * Names the game's phases; gameManager.GameStateChanged passes handlers the new and old one.
 */
namespace _Quillmoor._Scripts.ControllerRelated;

public enum GameState
{
    NONE = 0,
    CREATE = 1,
    LEVELSTART = 2,
    PLAYING = 3,
    PAUSE = 4,
    CHECKPOINT = 5,
    CHECKPOINTCLEAR = 6,
    LEVELCOMPLET = 7,
    LEVELFAIL = 8,
    TUTORIAL = 9,
    FIRSTCAM_MOVE_COMPLETE = 10,
}
