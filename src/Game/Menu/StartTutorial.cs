using Trilane.Platform;

namespace Trilane.Game.Menu;

/// <summary>A one-shot start control: it plays its animation and is gone for good.</summary>
public sealed class StartTutorial : Behaviour
{
    public GameObject? button;
    public Animator? anim;

    public void startTutorial()
    {
        // A second press in the same frame finds the control already on its way out.
        if (button == null || button.IsDestroyRequested) return;
        anim?.SetTrigger("Touch");
        Destroy(button);
        button = null;
    }
}
