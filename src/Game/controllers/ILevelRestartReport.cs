namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Whoever reports a level restart to analytics; found as a runtime service by the retry buttons.</summary>
public interface ILevelRestartReport
{
    void OnLevelRestart();
}
