/*
 * A collider tagged Player sets off the pick-up: the item goes into the game manager's state, the
 * content gives way to the effect, and Hide switches the whole object off HideDelay seconds later.
 */
using _Quillmoor._Scripts.ControllerRelated;
using _Quillmoor._Scripts.ElementRelated;
using Heartstrings.Engine;

/// <summary>A pick-up on the boy's path (flower, ring box, heart): it turns the meeting into a proposal. Works once.</summary>
public class CollectElement : Component
{
    const float HideDelay = 0.5f;

    public PickUpItemType itemType;
    public SceneObject? pickupFX;
    public SceneObject? content;

    Action? hide;

    protected override void Awake() => hide = Hide;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag("Player")) return;
        var own = GetComponent<Collider>();
        // Switched off before the rest, so another Player collider entering later does not collect
        // it again.
        if (own != null) own.Enabled = false;
        var gm = gameManager.instance;
        if (gm != null)
        {
            gm.currentItemType = itemType;
            switch (itemType)
            {
                case PickUpItemType.FLOWER:
                    gm.collectedFlower = true;
                    other.SceneObject.GetComponent<PlayerElement>()?.ShowItem(PickUpItemType.FLOWER);
                    break;
                case PickUpItemType.RINGBOX:
                case PickUpItemType.HEART:
                    // Ring box and heart share the flower's flag; only currentItemType tells them
                    // apart, and ShowItem is not called for them.
                    gm.collectedFlower = true;
                    break;
            }
        }
        pickupFX?.SetActive(true);
        content?.SetActive(false);
        Invoke(HideDelay, hide!);
    }

    void Hide() => SceneObject.SetActive(false);
}
