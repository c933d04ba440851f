namespace Trekline.App;

/// <summary>The game in a window.</summary>
public static class DesktopHost
{
    public static int Run(Options options)
    {
        throw new NotSupportedException("the window host is being written");
    }
}
