using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Sits on the mission announcement's animated entity: the closing event of its clip calls
/// <see cref="AnimationComplete"/>, and one frame later the screens hide the announcement.
/// The frame is waited for by a routine made once, so an announcement allocates nothing.
/// </summary>
public sealed class AnimationEvent : Component
{
    private RoutineBody? panelHidden;

    protected override void OnCreated()
    {
        panelHidden = GUIManager.InGameMissionPanelHidden(World);
        PrepareRoutine(GUIManager.InGameMissionPanelHiddenRoutine, panelHidden);
    }

    /// <summary>The announcement's clip has ended: the screens' routine "InGameMissionPanelHidden" starts on this component.</summary>
    public void AnimationComplete()
    {
        if (panelHidden != null) StartRoutine(GUIManager.InGameMissionPanelHiddenRoutine, panelHidden);
    }

    protected override void OnDisabled()
    {
        // Hidden some other way first: nothing is left to hide.
        StopRoutine(GUIManager.InGameMissionPanelHiddenRoutine);
    }
}
