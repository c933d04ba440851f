namespace Trekline.App;

/// <summary>Runs a session without a window, frame after frame with a fixed frame time.</summary>
public static class HeadlessHost
{
    /// <summary>Frames run when neither --frames nor --seconds is given.</summary>
    public const int DefaultFrames = 600;

    public static void Run(GameSession session)
    {
        float dt = session.Options.FixedFrameTime;
        int limit = session.FrameLimit ?? DefaultFrames;
        session.World.Screen.Width = 1280;
        session.World.Screen.Height = 720;
        while (session.Frames < limit && !session.World.Application.QuitRequested)
        {
            session.Frame(dt);
        }
    }
}
