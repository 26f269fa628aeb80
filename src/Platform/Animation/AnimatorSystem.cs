namespace Trilane.Platform;

/// <summary>The scene's animators, evaluated once per frame after the frame steps.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    readonly List<Animator> animators = new();

    public IReadOnlyList<Animator> Animators => animators;

    void IEngineSystem.Register(Component c) { if (c is Animator a) animators.Add(a); }
    void IEngineSystem.Compact() => animators.RemoveAll(static a => a.removed);
    void IEngineSystem.Clear() => animators.Clear();

    internal void Evaluate(float dt)
    {
        // By index: an animator that ends its clip may cause nothing to be added here, but stay safe.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.isActiveAndEnabled) a.Evaluate(dt);
        }
    }
}
