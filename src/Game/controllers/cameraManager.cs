using System.Numerics;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ControllerRelated;

/// <summary>Chooses the level's live shot by switching virtual cameras on and off with the game state,
/// and moves the play view after the boy while he is in play.</summary>
public class cameraManager : Component
{
    /// <summary>The camera director of the level scene now running.</summary>
    public static cameraManager? instance { get => GameRunState.Current.cameraManager; set => GameRunState.Current.cameraManager = value; }

    [Stored] bool runScript;
    public Transform? playerTransform;
    public Vector3 playerOffset;
    [Stored, MinValue(0)] float cameraSmoothSpeed = 0.4f;
    public VirtualCamera? startCam;
    public VirtualCamera? gameCam;
    public VirtualCamera? endCam;
    public VirtualCamera? firstViewCam;
    public VirtualCamera? failViewCam;

    Action<GameState, GameState>? onStateChanged;
    // Reused by HideAll so a switch does not allocate.
    readonly List<VirtualCamera> switchedOn = new();

    /// <summary>True while the play view follows the boy.</summary>
    public bool IsFollowing => runScript;

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnEnable()
    {
        FindPlayer();
        if (endCam != null && endCam.follow == null) endCam.follow = playerTransform;
        onStateChanged ??= GameManager_GameStateChanged;
        gameManager.GameStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) gameManager.GameStateChanged -= onStateChanged;
    }

    void FindPlayer()
    {
        if (playerTransform != null) return;
        if (Runtime.FindFirst<PlayerElement>() is { IsAlive: true } boy) playerTransform = boy.Transform;
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.LEVELSTART:
                PlayFirstGameCam();
                FindPlayer();
                if (endCam != null && endCam.follow == null) endCam.follow = playerTransform;
                if (gameCam != null && playerTransform != null)
                    playerOffset = gameCam.Transform.Position - playerTransform.Position;
                break;
            case GameState.CHECKPOINTCLEAR:
                PlayGameCam();
                break;
            case GameState.LEVELFAIL:
                runScript = false;
                PlayFailCam();
                break;
        }
    }

    protected override void LateUpdate()
    {
        if (!runScript || gameCam == null || playerTransform is not { SceneObject.IsAlive: true }) return;
        var target = playerTransform.Position + playerOffset;
        float t = MathUtil.Clamp01(Time.smoothDeltaTime * cameraSmoothSpeed);
        var cam = gameCam.Transform;
        var pos = cam.Position;
        pos.X += (target.X - pos.X) * t;
        pos.Y += (target.Y - pos.Y) * t;
        cam.Position = pos;
    }

    /// <summary>Play was pressed: the play view goes live and follows the boy.</summary>
    public void StartFollowPlayer()
    {
        runScript = true;
        PlayGameCam();
    }

    public void StopFollowPlayer() => runScript = false;

    /// <summary>The close view of the couple's meeting.</summary>
    public void gotoEndCam()
    {
        HideAll();
        endCam?.SceneObject.SetActive(true);
    }

    public void PlayFirstGameCam()
    {
        HideAll();
        firstViewCam?.SceneObject.SetActive(true);
    }

    public void PlayGameCam()
    {
        HideAll();
        gameCam?.SceneObject.SetActive(true);
    }

    public void PlayFailCam()
    {
        HideAll();
        failViewCam?.SceneObject.SetActive(true);
    }

    /// <summary>Switches off every virtual camera that is on anywhere, not only this director's five.</summary>
    void HideAll()
    {
        switchedOn.Clear();
        var on = VirtualCamera.AllOn(Runtime);
        for (int i = 0; i < on.Count; i++) switchedOn.Add(on[i]);
        foreach (var cam in switchedOn)
            if (cam.IsAlive) cam.SceneObject.SetActive(false);
        switchedOn.Clear();
    }
}
