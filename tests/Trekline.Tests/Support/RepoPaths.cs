namespace Trekline.Tests;

/// <summary>Places of the repository and of the built program, found from the test assembly.</summary>
public static class RepoPaths
{
    public static string Root
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir != null && !File.Exists(Path.Combine(dir, "Trekline.sln"))) dir = Path.GetDirectoryName(dir);
            return dir ?? throw new InvalidOperationException("Trekline.sln not found above " + AppContext.BaseDirectory);
        }
    }

    public static string Content => Path.Combine(Root, "content");

    /// <summary>The program's assembly copied beside the tests.</summary>
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Trekline.App.dll");
}
