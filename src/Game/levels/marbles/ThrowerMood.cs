using Platform;
using Platform.Animation;

namespace Trelk.Levels.Marbles;

/// <summary>A character in the yard: idles while the marbles fly, cheers at a win, drops at a loss.</summary>
public sealed class ThrowerMood : Behaviour
{
    public string idle = "idle";
    public string cheer = "win";
    public string sad = "fall";

    private Animator? animator;
    private lvl5marbleinstant? supply;
    private string playing = "";

    protected override void Start()
    {
        animator = GameObject.GetComponent<Animator>();
        supply = FindObjectOfType<lvl5marbleinstant>();
        Show(idle);
    }

    protected override void Update()
    {
        if (supply is null) return;
        Show(supply.win ? cheer : supply.lose ? sad : idle);
    }

    private void Show(string state)
    {
        if (animator is null || ReferenceEquals(state, playing)) return;
        playing = state;
        animator.Play(state);
        animator.Speed = 1f;
    }
}
