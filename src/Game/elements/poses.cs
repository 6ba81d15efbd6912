using Heartstrings.Engine;

/// <summary>Gives an animated figure a posture: the scene's value from 1 to 12, or a random one from 1 to 11.</summary>
#pragma warning disable CS8981 // the game's own lower-case name, kept as scenes name it
public class poses : Component
#pragma warning restore CS8981
{
    public int pose;

    protected override void Start()
    {
        if (pose <= 0) pose = Rand.Range(1, 12);
        if (pose > 12) pose = Rand.Range(1, 12);
        GetComponent<Animator>()?.SetInteger("pose", pose);
    }
}
