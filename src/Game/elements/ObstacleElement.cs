using System.Collections;
using System.Globalization;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>A level object a rope can be drawn onto: blinks as a drawing hint, carries the rope settings,
/// reacts to the release of physics by its type and carries the boy when he starts on it.</summary>
public class ObstacleElement : Component
{
    const float BlinkHalf = 0.5f;
    const float BalloonRiseSpeed = 5f;
    const float BalloonStepPerFrame = 0.08f;
    const float BalloonSeconds = 4f;

    // The routines wait the same half second again and again; the wait only carries its length.
    static readonly WaitSeconds halfBlink = Wait.Seconds(BlinkHalf);

    public ObstacleType obstacleType;
    public Transform? anchorPoint;
    public DirectionPath directionPath;
    public SceneObject? connectedObject;
    public bool canFixUp;
    public Vector3 upFixedPosition;
    public bool canMove;
    public Axis movingAxis;
    public Vector3 holdPosition;
    Rigidbody? _rigidBody;
    public Axis rollingAxis;
    public bool canDynamic;
    public ObstacleElement? attachedObstacle;
    float currentDirection = 1;
    public SceneObject? currentPlayer;
    public bool canBlink;
    public Material? normalMaterial;
    public Material? outlineMat;
    public SceneObject? currentRopeConnector;
    public bool canUnlockRotationY;
    LiftElement? liftElement;
    MeshRenderer? _renderer;

    // Every renderer of the object takes the look, so a shape drawn in several parts blinks as one.
    MeshRenderer[] renderers = Array.Empty<MeshRenderer>();
    Action? makeChildPlayer, startBlinkIfAllowed, checkLiftMovement;

    protected override void Awake()
    {
        _rigidBody = GetComponent<Rigidbody>();
        _renderer = GetComponent<MeshRenderer>();
        renderers = SceneObject.GetComponents<MeshRenderer>().ToArray();
        liftElement = GetComponent<LiftElement>();
        makeChildPlayer = MakeChildPlayer;
        startBlinkIfAllowed = () => { if (_renderer != null && canBlink) StartBlink(); };
        checkLiftMovement = () => liftElement?.CheckLiftMovement();
    }

    protected override void OnEnable()
    {
        Invoke(1f, makeChildPlayer!);
        Invoke(1f, startBlinkIfAllowed!);
    }

    // ---- blinking ----

    public void StartBlink()
    {
        if (_renderer == null || !canBlink) return;
        StartRoutine(BlinkCo());
    }

    /// <summary>Ends every routine of this obstacle (blink, balloon drift, fix-up check) and restores the normal look.</summary>
    public void StopBlink()
    {
        StopAllRoutines();
        if (_renderer == null || !canBlink) return;
        SetLook(normalMaterial);
    }

    IEnumerator BlinkCo()
    {
        SetLook(outlineMat);
        yield return halfBlink;
        SetLook(normalMaterial);
        yield return halfBlink;
        StartRoutine(BlinkCo());
    }

    void SetLook(Material? material)
    {
        // A missing material leaves the current look rather than blanking the shape.
        if (material == null) return;
        for (int i = 0; i < renderers.Length; i++)
            if (!renderers[i].IsDestroyed) renderers[i].material = material;
    }

    // ---- physics ----

    public void MakeFallObject()
    {
        if (_rigidBody != null) _rigidBody.isKinematic = false;
    }

    public void StopPhysics()
    {
        if (_rigidBody != null) _rigidBody.isKinematic = true;
    }

    /// <summary>The release of this obstacle when Play is pressed, by its type.</summary>
    public void AllowPhysics()
    {
        switch (obstacleType)
        {
            case ObstacleType.BALLON:
                Sfx.Play(Sounds.BalloonRise);
                if (_rigidBody != null)
                {
                    _rigidBody.useGravity = false;
                    _rigidBody.velocity = new Vector3(0, BalloonRiseSpeed, 0);
                }
                StartRoutine(UpwardForceCo());
                break;
            case ObstacleType.GRAVITY_FALL:
                Sfx.Play(Sounds.CrateFall, 0.7f);
                if (_rigidBody != null)
                {
                    _rigidBody.useGravity = true;
                    _rigidBody.isKinematic = false;
                    if (canUnlockRotationY) _rigidBody.constraints &= ~RigidbodyConstraints.FreezeRotationY;
                }
                if (connectedObject != null)
                {
                    var body = connectedObject.GetComponent<Rigidbody>();
                    if (body != null) body.isKinematic = false;
                    connectedObject.GetComponent<ObstacleElement>()?.LiftCheck();
                }
                if (canFixUp) StartRoutine(CheckUpwardFixedPosition());
                break;
        }
    }

    IEnumerator UpwardForceCo()
    {
        float t = 0;
        while (true)
        {
            // Moved by hand each frame on top of the body's own rise: per frame, so it depends on the frame rate.
            Transform.Position += Transform.TransformDirection(new Vector3(0, BalloonStepPerFrame * currentDirection, 0));
            t += Time.deltaTime;
            yield return null;
            if (!(t < BalloonSeconds)) break;
        }
        Log.Write("t==>" + t.ToString(CultureInfo.InvariantCulture));
        if (_rigidBody != null) _rigidBody.isKinematic = true;
    }

    IEnumerator CheckUpwardFixedPosition()
    {
        while (Transform.Position.Y < upFixedPosition.Y) yield return null;
        if (_rigidBody != null) _rigidBody.isKinematic = true;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, upFixedPosition.Y, p.Z);
    }

    /// <summary>On the connected object of a released gravity-fall obstacle: starts its lift's stop check 1 s later when
    /// the boy rides on it, or its landing check at once when he does not.</summary>
    public void LiftCheck()
    {
        if (currentPlayer != null) Invoke(1f, checkLiftMovement!);
        else liftElement?.CheckLiftHitGround();
    }

    // ---- the boy ----

    public void MakeChildPlayer()
    {
        if (currentPlayer == null || currentPlayer.IsDestroyed) return;
        currentPlayer.SetParent(SceneObject, keepWorldPose: true);
    }

    /// <summary>Called when the lift under the boy has stopped: restarts his walk, or clears the checkpoint first.</summary>
    public void AllowPlayerMove()
    {
        if (currentPlayer == null) return;
        var manager = gameManager.instance;
        if (manager == null) return;
        if (manager.GameState == GameState.CHECKPOINTCLEAR) manager.StartWalk();
        else manager.CheckPointClearGame();
    }

    public void HideRopeConnector()
    {
        if (currentRopeConnector == null || currentRopeConnector.IsDestroyed) return;
        // Gone from view and physics now; the engine frees it at the end of the frame.
        currentRopeConnector.SetActive(false);
        currentRopeConnector.Destroy();
    }
}
