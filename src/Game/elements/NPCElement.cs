/*
 * Drives the girl's reactions from two sources: the game manager's state event and physics
 * contacts. LEVELSTART leads to a delayed ANGRY bubble and LEVELFAIL to DISGUST at once. Touching
 * an "Obstacle" or entering a "GroundFall" trigger sets her ragdoll dead, shows the head effect
 * and reports the loss to the manager; from then on Update keeps that effect above her head. Awake
 * has to run before the event arrives, since the callbacks used later are built there.
 */
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The girl: her emotion bubble and her love heart, her death by an obstacle or a fall, and the head-injury
/// effect after it. The boy knows her by this component on the object his ray hits.</summary>
public class NPCElement : Component
{
    const float LoveScale = 0.17f;
    const float HeadFxLift = 0.2f;
    const float AngryDelay = 1f;

    public ActiveRagdoll? ragdollRig;
    public SceneObject? emojiContent;
    public SceneObject? angryEmoji;
    public SceneObject? disgustEmoji;
    public SceneObject? happyEmoji;
    public SceneObject? loveEmoji;
    public Transform? headTransform;
    public SceneObject? headInjuryFX;
    bool loveEffect;
    /// <summary>
    /// Read once in Start, so later pops have a fixed size to grow to whatever scale the bubble has
    /// by then. Stays zero when there is no emojiContent.
    /// </summary>
    Vector3 originalScale;
    bool canCheckHead;

    Action<GameState, GameState>? onStateChanged;
    Action? showAngry, loveShrunk;

    /// <summary>Set when she dies: the head-injury effect follows her head from then on.</summary>
    public bool CanCheckHead => canCheckHead;
    public Vector3 BubbleScale => originalScale;

    protected override void Awake()
    {
        showAngry = () => ShowEmotion(EmotionType.ANGRY);
        loveShrunk = () => EmotionBubble.Off(loveEmoji);
    }

    protected override void OnEnable()
    {
        // The event is static and outlives this component, so the delegate is kept and OnDisable
        // removes just what was added here. Without that removal a disabled girl would still react
        // to state changes.
        onStateChanged ??= GameManager_GameStateChanged;
        gameManager.GameStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) gameManager.GameStateChanged -= onStateChanged;
    }

    protected override void Start()
    {
        if (emojiContent != null) originalScale = emojiContent.Transform.LocalScale;
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.LEVELSTART:
                Invoke(AngryDelay, showAngry!);
                break;
            case GameState.LEVELFAIL:
                ShowEmotion(EmotionType.DISGUST);
                break;
        }
    }

    protected override void Update()
    {
        // Nothing moves until a death sets canCheckHead. With the head at height 1.5, the effect
        // sits at 1.7.
        if (headInjuryFX != null && canCheckHead && headTransform != null && headTransform.SceneObject.IsAlive)
            headInjuryFX.Transform.Position = headTransform.Position + Vector3.UnitY * HeadFxLift;
    }

    public void ShowEmotion(EmotionType _emotionType)
    {
        loveEffect = false;
        // Everything goes off first, so one emotion replaces another. For LOVE this also leaves
        // the bubble itself off, as only the heart is popped below.
        HideAllEmoji();
        switch (_emotionType)
        {
            case EmotionType.ANGRY: angryEmoji?.SetActive(true); break;
            case EmotionType.HAPPY: happyEmoji?.SetActive(true); break;
            case EmotionType.DISGUST: disgustEmoji?.SetActive(true); break;
            case EmotionType.LOVE: loveEffect = true; break;
        }
        if (!loveEffect)
        {
            if (emojiContent != null) EmotionBubble.Pop(this, emojiContent, originalScale);
        }
        else if (loveEmoji != null)
        {
            // The heart pops on its own, to a fixed size, and is switched off once it has shrunk.
            EmotionBubble.Pop(this, loveEmoji, new Vector3(LoveScale), loveShrunk);
        }
    }

    public void HideAllEmoji()
    {
        EmotionBubble.Off(angryEmoji);
        EmotionBubble.Off(happyEmoji);
        EmotionBubble.Off(loveEmoji);
        EmotionBubble.Off(disgustEmoji);
        EmotionBubble.Off(emojiContent);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var gm = gameManager.instance;
        // Once the level is complete, an obstacle can no longer kill her.
        if (gm != null && gm.GameState == GameState.LEVELCOMPLET) return;
        if (!collision.SceneObject.CompareTag("Obstacle")) return;
        Log.Write("collision" + collision.SceneObject);
        ragdollRig?.SetDead();
        canCheckHead = true;
        headInjuryFX?.SetActive(true);
        // Without a manager she still goes limp and shows the injury; only the reporting of the
        // loss is skipped.
        if (gm == null) return;
        gm.LooseGame();
        // Called after the loss is reported, and only for a death by obstacle; the fall below does
        // not ask for it.
        gm.CheckBoyWhenGirlDeath();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("GroundFall")) return;
        canCheckHead = true;
        ragdollRig?.SetDead();
        headInjuryFX?.SetActive(true);
        gameManager.instance?.LooseGame();
    }
}
