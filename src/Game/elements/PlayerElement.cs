/*
 * Handles the boy's side of a level: moods that follow the game state, items shown in his hand,
 * and the contacts that end or hold his movement. The manager's static state event brings up the
 * THINKING and CRY bubbles, while tagged triggers and collisions freeze his body or kill him and
 * report the loss. Other code calls in to show items, to make him a physical body and to test for
 * the girl ahead, which stops the walk when she is not found. Both kinds of death share one
 * delayed callback, built in Awake, that switches on the head effect.
 */
using System.Collections;
using System.Numerics;
using _Quillmoor._Scripts.ControllerRelated;
using Heartstrings.Engine;

namespace _Quillmoor._Scripts.ElementRelated;

/// <summary>The boy: his emotion bubble, the items in his hand, the switch from a posed figure to a physical body, the
/// check that the girl stands in front of him, and his death by an obstacle or a fall.</summary>
public class PlayerElement : Component
{
    const float GirlRayHeight = 0.5f;
    const float GirlRayLength = 2f;
    const float HeadFxLift = 0.2f;
    const float HeadFxDelay = 0.3f;
    const float ThinkingDelay = 1f;

    public ActiveRagdoll? ragdollRig;
    /// <summary>
    /// Set by a collision with an obstacle; a fall leaves it as it is.
    /// </summary>
    public bool dead;
    Rigidbody? m_Rigidbody;
    public SceneObject? emojiContent;
    public SceneObject? cryEmoji;
    public SceneObject? disgustEmoji;
    public SceneObject? happyEmoji;
    public SceneObject? thinkingEmoji;
    public SceneObject? loveEmoji;
    public SceneObject? flowerItem;
    public SceneObject? ringItem;
    public SceneObject? heartItem;
    public Transform? headTransform;
    public SceneObject? headInjuryFX;
    Vector3 originalScale;
    /// <summary>
    /// Overwritten by each girl check. A ray that finds nothing leaves an empty hit here, so test
    /// its collider before using it.
    /// </summary>
    RaycastHit hit;
    bool headCheck;
    int count;

    Action<GameState, GameState>? onStateChanged;
    Action? checkHeadPos, showThinking;

    /// <summary>Whether the head-injury effect has been switched on.</summary>
    public bool HeadChecked => headCheck;
    /// <summary>How many times the girl check has run.</summary>
    public int GirlChecks => count;
    /// <summary>What the last girl check's ray hit.</summary>
    public RaycastHit GirlCheckHit => hit;
    /// <summary>The size the bubble pops up to.</summary>
    public Vector3 BubbleScale => originalScale;

    /// <summary>
    /// A boy without a ragdoll counts as alive, so he can still cry when the level fails.
    /// </summary>
    bool RagdollAlive => ragdollRig == null || ragdollRig.Alive;

    protected override void Awake()
    {
        checkHeadPos = CheckHeadPos;
        showThinking = () => ShowEmotion(EmotionType.THINKING);
    }

    protected override void OnEnable()
    {
        // Kept in a field so that OnDisable takes the same delegate off the static event, which
        // would otherwise go on calling a disabled boy.
        onStateChanged ??= GameManager_GameStateChanged;
        gameManager.GameStateChanged += onStateChanged;
    }

    protected override void OnDisable()
    {
        if (onStateChanged != null) gameManager.GameStateChanged -= onStateChanged;
    }

    protected override void Start()
    {
        // Must be read before the first pop changes the scale, because every later pop grows to
        // this size.
        if (emojiContent != null) originalScale = emojiContent.Transform.LocalScale;
        m_Rigidbody = GetComponent<Rigidbody>();
    }

    void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            case GameState.LEVELSTART:
                Invoke(ThinkingDelay, showThinking!);
                break;
            case GameState.LEVELFAIL:
                // Both death paths call SetDead before LooseGame, so this test can tell a dead boy
                // from one who lost while still standing.
                if (RagdollAlive) ShowEmotion(EmotionType.CRY);
                break;
        }
    }

    protected override void Update()
    {
        // The effect rides on the head whether or not it shows, so once on it stays with the limp body.
        if (headInjuryFX != null && headTransform != null && headTransform.SceneObject.IsAlive)
            headInjuryFX.Transform.Position = headTransform.Position + Vector3.UnitY * HeadFxLift;
    }

    // ---- emotions ----

    public void ShowEmotion(EmotionType _emotionType)
    {
        // Clears the previous emotion, so two emojis never show together after this call.
        HideAllEmoji();
        var emoji = _emotionType switch
        {
            EmotionType.CRY => cryEmoji,
            EmotionType.HAPPY => happyEmoji,
            EmotionType.DISGUST => disgustEmoji,
            EmotionType.LOVE => loveEmoji,
            EmotionType.THINKING => thinkingEmoji,
            _ => null,
        };
        // Unlike the girl's heart, LOVE gets no special case: whichever emoji is chosen, it is the
        // bubble that pops. An emotion not listed above, such as ANGRY, pops the bubble with no
        // emoji switched on.
        emoji?.SetActive(true);
        if (emojiContent == null) return;
        EmotionBubble.Pop(this, emojiContent, originalScale);
    }

    public void HideAllEmoji()
    {
        EmotionBubble.Off(cryEmoji);
        EmotionBubble.Off(happyEmoji);
        EmotionBubble.Off(disgustEmoji);
        EmotionBubble.Off(loveEmoji);
        EmotionBubble.Off(thinkingEmoji);
        EmotionBubble.Off(emojiContent);
    }

    // ---- held items ----

    public void ShowItem(PickUpItemType itemType)
    {
        // Items add up: FLOWER followed by RINGBOX leaves both showing until HideItems is called.
        switch (itemType)
        {
            case PickUpItemType.FLOWER: flowerItem?.SetActive(true); break;
            case PickUpItemType.RINGBOX: ringItem?.SetActive(true); break;
            case PickUpItemType.HEART: heartItem?.SetActive(true); break;
        }
    }

    public void HideItems()
    {
        EmotionBubble.Off(flowerItem);
        EmotionBubble.Off(ringItem);
        EmotionBubble.Off(heartItem);
    }

    // ---- body ----

    /// <summary>From a posed figure to a physical body: ragdoll on, own collider on, body dynamic under gravity.</summary>
    public void AllowGravity()
    {
        if (ragdollRig != null) ragdollRig.Enabled = true;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = true;
        // Start fills the field, so the lookup covers a call that comes before it.
        var body = m_Rigidbody ?? GetComponent<Rigidbody>();
        if (body == null) return;
        body.mass = 1;
        body.isKinematic = false;
        body.useGravity = true;
    }

    // ---- the girl in front ----

    public void CheckGirlInfront() => StartRoutine(CheckGirlForwardCo());

    /// <summary>
    /// The test completes in the routine's first step. Only a hit on an object carrying NPCElement
    /// leaves gm.walk alone; a hit on anything else and a miss both end the walk and show
    /// frustration.
    /// </summary>
    IEnumerator CheckGirlForwardCo()
    {
        Log.Write("CheckGirlForwardCo");
        var gm = gameManager.instance;
        // Starts 0.5 above his origin, so the ray does not run along the ground. A girl 1.5 units
        // ahead is within reach; at 2.5 the ray ends before her and counts as a miss.
        if (Physics.Raycast(Transform.Position + Vector3.UnitY * GirlRayHeight, Transform.Forward, out hit, GirlRayLength))
        {
            Log.Write("infront" + hit.Collider);
            // Only the collider on the girl's own object counts, not one of her limbs.
            if (hit.SceneObject!.GetComponent<NPCElement>() == null && gm != null)
            {
                gm.walk = false;
                gm.ShowFrustration();
            }
        }
        else if (gm != null)
        {
            gm.walk = false;
            gm.ShowFrustration();
        }
        // Counts finished checks whatever their result, so a change in the number shows that the
        // stored hit is new.
        count++;
        yield return null;
    }

    // ---- death ----

    void CheckHeadPos()
    {
        // Reached through Invoke 0.3 s after a death. Update has been moving the effect with the
        // head all along, so it appears in the right place.
        headCheck = true;
        headInjuryFX?.SetActive(true);
    }

    /// <summary>
    /// No manager counts as not failed, so the end area still holds and frees the body without one.
    /// </summary>
    static bool Failed(gameManager? gm) => gm != null && gm.GameState == GameState.LEVELFAIL;

    protected override void OnTriggerEnter(Collider other)
    {
        var gm = gameManager.instance;
        if (other.SceneObject.CompareTag("EndArea"))
        {
            // Holds him still inside the end area. After a failed level the body is left alone, so
            // a limp figure landing there keeps its physics.
            if (!Failed(gm) && m_Rigidbody != null) m_Rigidbody.isKinematic = true;
        }
        else if (other.SceneObject.CompareTag("GroundFall"))
        {
            // The collider goes off and the body is held, so the root neither falls further nor
            // touches anything while the ragdoll takes over.
            var col = GetComponent<Collider>();
            if (col != null) col.Enabled = false;
            if (m_Rigidbody != null) m_Rigidbody.isKinematic = true;
            ragdollRig?.SetDead();
            if (gm != null)
            {
                // Only the fall asks for the death animation; the obstacle death below goes
                // straight to LooseGame.
                gm.ShowDeathAnimation();
                gm.LooseGame();
            }
            Invoke(HeadFxDelay, checkHeadPos!);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.SceneObject.CompareTag("EndArea")) return;
        var gm = gameManager.instance;
        // Undoes the hold from entering, under the same test. If the level failed while he was
        // inside, the body stays kinematic.
        if (!Failed(gm) && m_Rigidbody != null) m_Rigidbody.isKinematic = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var gm = gameManager.instance;
        // A finished level can no longer be lost to an obstacle that is still moving.
        if (gm != null && gm.GameState == GameState.LEVELCOMPLET) return;
        if (!collision.SceneObject.CompareTag("Obstacle")) return;
        Log.Write("collision" + collision.SceneObject);
        dead = true;
        // Comes before LooseGame so that the handler for LEVELFAIL does not make a dead boy cry.
        ragdollRig?.SetDead();
        Invoke(HeadFxDelay, checkHeadPos!);
        gm?.LooseGame();
    }
}
