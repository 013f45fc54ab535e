using System.Collections;
using System.Numerics;
using Platform;
using Trelk.Shell;

namespace Trelk.Levels.Marbles;

/// <summary>
/// The marble supply at the spawn point: brings out the five marbles one at a time, hides an icon
/// for each, holds the win and loss flags and runs the loss.
/// </summary>
public sealed class lvl5marbleinstant : Behaviour
{
    public const int MarbleCount = 5;
    public const float LosePanelDelay = 5f;

    public bool insmarble;
    public bool lose;
    public bool win;
    public bool onetime;
    public Prefab? mrbl;
    public int i;
    public GameObject?[] mrbimg = Array.Empty<GameObject?>();

    protected override void Start()
    {
        if (!insmarble) BringOut();
    }

    protected override void Update()
    {
        if (Input.GetKey(Key.Escape)) Engine.Quit();
        if (!insmarble && i <= MarbleCount - 1) BringOut();
        if (lose && !onetime)
        {
            onetime = true;
            StartRoutine(dieplayer());
        }
        if (UiManager.instance is { } h && h.t <= 0f && !win && !lose)
        {
            lose = true;
            LevelEnding.Lose(this, MarblesScene.TimeUpReason);
        }
    }

    private void BringOut()
    {
        if (i >= 0 && i < mrbimg.Length) mrbimg[i]?.SetActive(false);
        i++;
        insmarble = true;
        if (mrbl is not null) Engine.Instantiate(mrbl, Transform.Position, Quaternion.Identity);
    }

    private IEnumerator dieplayer()
    {
        if (UiManager.instance is { } h) h.startcount = false;
        yield return Wait(LosePanelDelay);

        SoundManager.instance?.Play("lose");
        UiManager.instance?.losepanel?.SetActive(true);
    }
}
