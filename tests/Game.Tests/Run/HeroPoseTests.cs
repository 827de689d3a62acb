using Brakkon;
using Brakkon.Engine;

namespace Brakkon.Tests.Run;

/// <summary>The hero's first pass through any of his states, deep in a run, allocates nothing.</summary>
public class HeroPoseTests : IDisposable
{
    private readonly RunFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void First_showing_of_each_hero_state_allocates_nothing()
    {
        _f.ToRun();
        _f.Host.RunSeconds(2);
        Animator animator = _f.Hero.GameObject.GetComponent<Animator>()!;
        // States whose clips call the game through events are left out: what the game does then is its own.
        var states = new List<AnimatorState>();
        foreach (AnimatorState s in HeroAnimations.Controller.Layers[0].States)
            if (s.Clip is { } clip && clip.SortedEvents.Length == 0) states.Add(s);
        Assert.True(states.Count > 10);
        var hashes = new int[states.Count];
        for (int i = 0; i < hashes.Length; i++) hashes[i] = states[i].NameHash;
        var frames = new FrameAllocations();
        Action update = animator.CallUpdate;
        for (int i = 0; i < hashes.Length; i++)
        {
            animator.Play(hashes[i], 0, 0f);
            string name = states[i].Name;
            frames.Frame(update, () => name);
        }
        frames.AssertMostCounted();
        Assert.True(frames.Bytes == 0, frames.ToString());
    }
}
