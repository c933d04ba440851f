using Trekline.Engine;

namespace Trekline.Game;

/// <summary>
/// Sits on the mission announcement's animated entity: the closing event of its clip calls
/// <see cref="AnimationComplete"/>, and one frame later the screens hide the announcement.
/// The frame is waited for by this component's own step, so an announcement allocates nothing.
/// </summary>
public sealed class AnimationEvent : Component
{
    private bool hidePending;
    private long completedFrame;

    /// <summary>The announcement's clip has ended.</summary>
    public void AnimationComplete()
    {
        hidePending = true;
        completedFrame = Time.FrameCount;
    }

    protected override void OnFrame()
    {
        if (!hidePending || Time.FrameCount <= completedFrame) return;
        hidePending = false;
        GUIManager.For(World)?.InGameMissionPanelHidden();
    }

    protected override void OnDisabled()
    {
        // Hidden some other way first: nothing is left to hide.
        hidePending = false;
    }
}
