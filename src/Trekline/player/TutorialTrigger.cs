using System.Collections;
using Trekline.Engine;
using Trekline.Game;

namespace Trekline.Player;

/// <summary>
/// A volume on the tutorial stretch: while the character is inside it, the interface shows the
/// instruction of <see cref="tutorialType"/>; leaving it hides the instruction again. The interface
/// is told at the end of the frame of the contact.
/// </summary>
public sealed class TutorialTrigger : Component
{
    public TutorialType tutorialType = TutorialType.Jump;

    private int playerLayer;

    protected override void OnCreated()
    {
        playerLayer = World.Layers.NameToLayer("Player");
        Enabled = false; // contacts arrive all the same; there is no step
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Layer == playerLayer) StartRoutine(nameof(ShowTutorial), ShowTutorial(true));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Entity.Layer == playerLayer) StartRoutine(nameof(ShowTutorial), ShowTutorial(false));
    }

    private IEnumerator ShowTutorial(bool show)
    {
        yield return WaitEndOfFrame.Instance;
        GUIManager.For(World)?.ShowTutorial(show, tutorialType);
    }
}
