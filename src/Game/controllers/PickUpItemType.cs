/// <summary>What a pick-up gives the boy; anything but NONE turns the meeting into a proposal.</summary>
public enum PickUpItemType
{
    NONE = 0,
    FLOWER = 1,
    RINGBOX = 2,
    HEART = 3,
}
