using Trekline.Engine;
using Trekline.InfiniteGenerator;
using Trekline.InfiniteObjects;
using Trekline.Player;

namespace Trekline.App;

/// <summary>
/// Makes a saved start layout from a real generated start: the main scene lays its track out
/// (without any saved layout), the spawn history is written into a record, and the chains with
/// the record are written as a template file. The instruction volumes placed by hand in the layout
/// that is there (the tutorial's) are carried over, each under the platform at the same place of
/// the chain. Given the layouts' folder, every shipped layout is made again from its own seed.
/// </summary>
public static class LayoutAuthoring
{
    /// <summary>The shipped start layouts and the seeds their generated starts come from.</summary>
    public static readonly (string Name, int Seed)[] Layouts = { ("StartLayout", 3), ("TutorialLayout", 11) };

    /// <summary>Makes every shipped layout in <paramref name="folder"/> again, each from its seed.</summary>
    public static int RunFolder(Options options, Action<LogLevel, string>? sink)
    {
        int status = Launcher.ExitOk;
        foreach ((string name, int seed) in Layouts)
        {
            var o = new Options { Headless = true, Seed = seed, ContentDir = options.ContentDir, PrefsFile = options.PrefsFile };
            GameSession session = GameSession.Create(o, new NullScreenCapture(), null, new RecordingUrlOpener(), windowed: false, sink);
            int one = Run(session, Path.Combine(options.AuthorLayout!, name + ".json"));
            if (one != Launcher.ExitOk) status = one;
        }
        return status;
    }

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
        int carried = CarryVolumes(session.Content.GetTemplate(name), root, world, session.Log);
        var writer = new ContentWriter(session.Content.TemplateNameOf, session.Log);
        string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllText(file, writer.Write(root) + Environment.NewLine);
        Console.WriteLine($"layout: wrote '{name}' to {file}" + (carried > 0 ? $", with {carried} hand-placed volumes and objects" : ""));
        return session.Log.ErrorCount == 0 ? Launcher.ExitOk : Launcher.ExitFailure;
    }

    private static void KeepSwitches(Entity from, Entity to)
    {
        for (int i = 0; i < from.ComponentCount && i < to.ComponentCount; i++) to.GetComponentAt(i).Enabled = from.GetComponentAt(i).Enabled;
        for (int i = 0; i < from.Transform.ChildCount && i < to.Transform.ChildCount; i++) KeepSwitches(from.Transform.GetChild(i).Entity, to.Transform.GetChild(i).Entity);
    }

    /// <summary>
    /// Copies the instruction volumes of the layout there was into the new one: each goes under the
    /// entity at the same path (the platform at the same place of the chain) with its own local pose.
    /// An object marked <see cref="HandPlaced"/> gives its place to the object at its path in the new one,
    /// or goes over as it was when the new one has no object there.
    /// </summary>
    private static int CarryVolumes(Entity? old, Entity root, World world, ILog log)
    {
        if (old == null) return 0;
        int carried = 0;
        foreach (TutorialTrigger volume in old.GetComponentsInChildren<TutorialTrigger>(true))
        {
            Entity e = volume.Entity;
            string parentPath = e.Parent == null || e.Parent == old ? "" : e.Parent.Path[(old.Name.Length + 1)..];
            Entity? parent = parentPath.Length == 0 ? root : root.Transform.Find(parentPath)?.Entity;
            if (parent == null)
            {
                log.Warning($"layout: '{e.Name}' stood under {parentPath}, which the new layout doesn't have; place it again by hand");
                continue;
            }
            Entity copy = world.Instantiate(e, parent);
            KeepSwitches(e, copy); // a volume switches itself off until its time; the layout keeps it as written
            carried++;
        }
        foreach (HandPlaced placed in old.GetComponentsInChildren<HandPlaced>(true))
        {
            Entity e = placed.Entity;
            string path = e.Path[(old.Name.Length + 1)..];
            Entity? now = root.Transform.Find(path)?.Entity;
            if (now == null)
            {
                // Nothing of that name there in the new layout: the object goes over as it was, under the
                // same platform, as the volumes do.
                string parentPath = e.Parent == null || e.Parent == old ? "" : e.Parent.Path[(old.Name.Length + 1)..];
                Entity? parent = parentPath.Length == 0 ? root : root.Transform.Find(parentPath)?.Entity;
                if (parent == null)
                {
                    log.Warning($"layout: '{path}' was placed by hand, and the new layout has nothing there; place it again by hand");
                    continue;
                }
                world.Instantiate(e, parent);
                carried++;
                continue;
            }
            now.Transform.LocalPosition = e.Transform.LocalPosition;
            now.Transform.LocalRotation = e.Transform.LocalRotation;
            now.Transform.LocalScale = e.Transform.LocalScale;
            if (now.GetComponent<HandPlaced>() == null) now.AddComponent<HandPlaced>();
            carried++;
        }
        return carried;
    }
}
