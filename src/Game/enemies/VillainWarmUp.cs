using System.Collections;

namespace Brakkon;

/// <summary>
/// Plays each of the villain's animator states for one frame while the menu is up, far below the
/// street where nobody sees it, so a clip's first play in a run does not bind it to the rig then.
/// </summary>
public sealed class VillainWarmUp : Behaviour
{
    [NonSerialized] public GameObject? body;
    [NonSerialized] public Animator? animator;
    [NonSerialized] public AIBrain? brain;

    private static readonly Vector3 OutOfSight = new(0f, -200f, 0f);

    protected override void Start()
    {
        if (body is not null && animator is not null) StartCoroutine(WarmUp());
    }

    private IEnumerator WarmUp()
    {
        yield return null;
        if (brain is not { activeState: AIStates.Inactive }) yield break;
        Vector3 home = Transform.LocalPosition;
        Transform.LocalPosition = home + OutOfSight;
        body!.SetActive(true);
        string[] states = VillainAnimations.States;
        for (int i = 0; i < states.Length; i++)
        {
            animator!.Play(states[i]);
            yield return null;
            // a run that starts meanwhile takes the villain as it is
            if (brain.activeState != AIStates.Inactive) break;
        }
        animator!.Play("Run");
        Vector3 p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, home.Y, p.Z);
        if (brain.activeState == AIStates.Inactive) body.SetActive(false);
    }
}
