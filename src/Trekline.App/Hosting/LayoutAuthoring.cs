using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;

namespace Trekline.App;

/// <summary>
/// Makes a saved start layout from a real generated start: the main scene lays its track out
/// (without any saved layout), the spawn history is written into a record, and the chains with
/// the record are written as a template file.
/// </summary>
public static class LayoutAuthoring
{
    public static int Run(GameSession session, string file)
    {
        World world = session.World;
        world.LoadSceneNow(Trekline.TreklineGame.MainScene);
        InfiniteObjectManager catalogue = InfiniteObjectManager.For(world)!;
        catalogue.startupObjects = null;
        catalogue.tutorialObjects = null;
        session.Frame(session.Options.FixedFrameTime); // the generator lays out a generated start

        string name = Path.GetFileNameWithoutExtension(file);
        Entity root = world.CreateEntity(name);
        var record = root.AddComponent<InfiniteObjectPersistence>();
        Entity scenery = world.CreateEntity("Scene", root);
        Entity platforms = world.CreateEntity("Platforms", root);
        InfiniteObjectHistory history = InfiniteObjectHistory.For(world)!;
        history.SaveInfiniteObjectPersistence(ref record);
        for (int l = 0; l < (int)ObjectLocation.Last; l++)
        {
            history.GetTopInfiniteObject((ObjectLocation)l, true)?.GetTransform().SetParent(scenery.Transform);
            history.GetTopInfiniteObject((ObjectLocation)l, false)?.GetTransform().SetParent(platforms.Transform);
        }
        var writer = new ContentWriter(session.Content.TemplateNameOf, session.Log);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(file, writer.Write(root) + Environment.NewLine);
        Console.WriteLine($"layout: wrote '{name}' to {file}");
        return session.Log.ErrorCount == 0 ? Launcher.ExitOk : Launcher.ExitFailure;
    }
}
