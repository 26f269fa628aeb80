namespace Trilane.Platform;

/// <summary>The scene's animators, evaluated once per frame after the frame steps.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    readonly List<Animator> animators = new();

    public IReadOnlyList<Animator> Animators => animators;

    int dead;

    void IEngineSystem.Register(Component c) { if (c is Animator a) animators.Add(a); }
    void IEngineSystem.Unregister(Component c) { if (c is Animator) dead++; }
    void IEngineSystem.Compact()
    {
        if (!Engine.WorthClosing(dead, animators.Count)) return;
        animators.RemoveAll(static a => a.removed);
        dead = 0;
    }
    void IEngineSystem.Clear() { animators.Clear(); dead = 0; }

    /// <param name="dt">The frame's game time.</param>
    /// <param name="realDt">The frame's real time, for the animators that play in it.</param>
    internal void Evaluate(float dt, float realDt)
    {
        // By index: an animator that ends its clip may cause nothing to be added here, but stay safe.
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.isActiveAndEnabled) a.Evaluate(a.UnscaledTime ? realDt : dt);
        }
    }
}
