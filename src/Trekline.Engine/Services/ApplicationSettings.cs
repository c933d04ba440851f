namespace Trekline.Engine;

/// <summary>Application-wide switches the game may set.</summary>
public sealed class ApplicationSettings
{
    /// <summary>Keep running the game while the window is in the background.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Frames per second the host aims for; 0 leaves it to the host.</summary>
    public int TargetFrameRate { get; set; }

    /// <summary>Draw shapes in their colour-blind-safe colours where they have one.</summary>
    public bool SafeColours { get; set; }

    /// <summary>
    /// The player wants less movement on screen: looping clips swing less (<see cref="ClipPlayer.calmSwing"/>)
    /// and panels fade in and out where they stand instead of sliding or growing.
    /// </summary>
    public bool ReducedMotion { get; set; }

    /// <summary>Set when the game asks to quit the program.</summary>
    public bool QuitRequested { get; set; }
}
