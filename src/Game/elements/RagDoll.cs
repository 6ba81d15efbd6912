using Heartstrings.Engine;

/// <summary>Turns off the animation controller of its object after a random 1 to 4 seconds.</summary>
public class RagDoll : Component
{
    float time;
    float counter;
    Animator? animator;

    protected override void Start()
    {
        time = Rand.Range(1f, 4f);
        animator = GetComponent<Animator>();
    }

    protected override void Update()
    {
        counter += Time.deltaTime;
        if (counter > time && animator != null) animator.Enabled = false;
    }
}
